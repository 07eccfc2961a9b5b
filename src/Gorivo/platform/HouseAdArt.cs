using System.Numerics;
using Gorivo.Engine.Rendering;
using Gorivo.art;

namespace Gorivo.platform;

/// <summary>One house advert: what it says and what it shows.</summary>
internal sealed record HouseCreative(string Headline, string Line, int CarNumber, HouseScene Scene);

internal enum HouseScene
{
    Hills,
    Workshop,
}

/// <summary>
/// The house adverts' pictures and texts: the cars the player has not driven yet (the cars themselves are drawn by
/// <see cref="PlatformServices.HouseAdCars"/>), the levels, the workshop.
/// </summary>
internal static class HouseAdArt
{

    public static readonly HouseCreative[] Creatives =
    {
        new("The Pickup is waiting in the garage", "More power and more grip. Unlock car 2 with the coins you collect.", 2, HouseScene.Hills),
        new("Eight levels to the treasure", "Hills, bridges, water and logs. Finish a level to open the next one on the map.", 0, HouseScene.Hills),
        new("Tune it up", "Engine, suspension, tires and all-wheel drive: ten steps each in the workshop.", 0, HouseScene.Workshop),
        new("Climb anything in the Jeep", "Big wheels for big hills. Car 3 is in the garage.", 3, HouseScene.Hills),
        new("Meet the Monster", "The heaviest car of them all rolls over logs and rocks. Car 4 is in the garage.", 4, HouseScene.Hills),
    };

    public static Texture2D Picture(HouseScene scene) => ArtCache.Get(Key(scene), PictureWidth, PictureHeight, Painter(scene));

    /// <summary>
    /// Paints a picture into the cache of pictures if it is not there yet, without taking it into the renderer: an
    /// advert shows now and then, and its picture holds no memory until it is first shown, when it is read back.
    /// </summary>
    public static void Prepare(HouseScene scene) => ArtCache.Prepare(Key(scene), PictureWidth, PictureHeight, Painter(scene));

    private const int PictureWidth = 920, PictureHeight = 320;

    private static string Key(HouseScene scene) => scene == HouseScene.Hills ? "ad.hills" : "ad.workshop";

    private static Action<PixelCanvas> Painter(HouseScene scene) => scene == HouseScene.Hills ? PaintHills : PaintWorkshop;

    private static void PaintHills(PixelCanvas c)
    {
        c.FillRect(new RectF(0, 0, 920, 320), Paint.Linear(new Vector2(0, 0), new Vector2(0, 320), Color.Hex(0x5EB8F0), Color.Hex(0xCDEBFF)));
        c.FillCircle(new Vector2(780, 70), 44, Paint.Radial(new Vector2(770, 60), 60, Color.Hex(0xFFF6B0), Color.Hex(0xFFC93C)));
        var far = new VectorPath().MoveTo(0, 220).CubicTo(new Vector2(160, 120), new Vector2(300, 240), new Vector2(460, 170))
            .CubicTo(new Vector2(620, 100), new Vector2(760, 230), new Vector2(920, 150)).LineTo(920, 320).LineTo(0, 320).Close();
        c.Fill(far, Color.Hex(0x7FCB6A));
        var near = new VectorPath().MoveTo(0, 270).CubicTo(new Vector2(200, 200), new Vector2(380, 300), new Vector2(560, 250))
            .CubicTo(new Vector2(700, 210), new Vector2(820, 260), new Vector2(920, 230)).LineTo(920, 320).LineTo(0, 320).Close();
        c.Fill(near, Paint.Linear(new Vector2(0, 220), new Vector2(0, 320), Color.Hex(0x5CC443), Color.Hex(0x3C8F2E)));
        c.Stroke(near, 5, Color.Hex(0x2F7A24));
        // the chest at the end of every level
        var chest = new RectF(800, 196, 70, 46);
        c.FillRoundedRect(chest, 8, Color.Hex(0x9A5B22));
        c.FillRect(new RectF(800, 210, 70, 8), Color.Hex(0xF2B705));
        c.FillRect(new RectF(829, 206, 12, 16), Color.Hex(0xFFE066));
        c.StrokeRoundedRect(chest, 8, 4, Palette.Ink);
        c.FillCircle(new Vector2(835, 190), 12, Color.Hex(0xFFF3A0).WithAlpha(0.7f));
    }

    private static void PaintWorkshop(PixelCanvas c)
    {
        c.FillRect(new RectF(0, 0, 920, 320), Paint.Linear(new Vector2(0, 0), new Vector2(0, 320), Color.Hex(0x38405A), Color.Hex(0x1C2133)));
        for (int i = 0; i < 4; i++)
        {
            // one gauge per component, each a step further round
            var m = new Vector2(130 + i * 220, 170);
            c.FillCircle(m, 86, Color.Hex(0x10131E));
            c.FillCircle(m, 78, Paint.Radial(m - new Vector2(20, 24), 110, Color.Hex(0xF4F6FA), Color.Hex(0xB8C0D0)));
            c.StrokeCircle(m, 80, 6, Palette.Ink);
            var arc = new VectorPath().Arc(m, 60, 150, 150 + 60 + i * 50);
            c.Stroke(arc, 14, Color.Hex(0xFF7A1A));
            float a = (150 + 60 + i * 50) * MathF.PI / 180f;
            c.StrokeLine(m, m + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 56, 6, Palette.Ink);
            c.FillCircle(m, 10, Palette.Ink);
        }
    }
}
