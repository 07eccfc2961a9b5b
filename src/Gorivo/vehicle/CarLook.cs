using System.Numerics;
using Gorivo.art;
using Gorivo.Engine.Rendering;

namespace Gorivo.vehicle;

/// <summary>
/// What a car looks like: the art painter of its row. It gives the body's outline (which is also the hull the car
/// collides with), the cab and its windows, paints the body over them, and picks the wheels' tread and hub, the
/// driver's suit and where the antenna stands. Everything else of a car's pictures (the driver, the tyres, the
/// antenna, the whole car for the menus) <see cref="CarArt"/> paints alike for every car from these. The shipped
/// cars' looks are <see cref="CarArt.Buggy"/> .. <see cref="CarArt.Monster"/>; a new car brings its own.
/// </summary>
internal abstract class CarLook
{
    /// <summary>The body's outline in the chassis' metres (origin at its centre, y up): one convex shape.</summary>
    public abstract Vector2[] BodyOutline(CarBuild b);

    /// <summary>The body's collider; the drawn outline unless part of the car's art must touch the ground too.</summary>
    public virtual Vector2[] HullOutline(CarBuild b) => BodyOutline(b);

    /// <summary>The cab's outline, painted round its windows with the driver behind; null for an open car (a bucket seat).</summary>
    public virtual Vector2[]? CabOutline(CarBuild b) => null;

    /// <summary>The cab's windows, which the driver shows through.</summary>
    public virtual Vector2[][] Windows(CarBuild b) => [];

    /// <summary>Paints the body, in the chassis' metres, over the cabin's back wall and the driver.</summary>
    public abstract void PaintBody(PixelCanvas c, CarBuild b);

    /// <summary>Tread blocks round the tyre and how deep they are cut (metres).</summary>
    public virtual int Lugs => 10;
    public virtual float LugDepth => 0.06f;

    /// <summary>The rim's radius as a share of the wheel's.</summary>
    public virtual float RimShare => 0.58f;

    /// <summary>The hub inside the rim (of radius <paramref name="rim"/>), about the axle.</summary>
    public virtual void PaintHub(PixelCanvas c, CarBuild b, float rim)
    {
        c.FillCircle(Vector2.Zero, rim * 0.85f, b.Trim);
        for (int i = 0; i < 5; i++) CarArt.Spoke(c, i * 72f + 18f, rim * 0.85f, rim * 0.2f, CarArt.Chrome);
    }

    /// <summary>The driver's suit.</summary>
    public virtual Color Suit(CarBuild b) => Palette.Darken(b.Helmet, 0.85f);

    /// <summary>Where the antenna stands, in the chassis' frame: on the cab roof.</summary>
    public virtual float AntennaBaseY(CarBuild b) => b.RoofY - 0.03f;
}
