using System.Numerics;
using Gorivo.Engine.Scenes;
using Gorivo.ui;

namespace Gorivo.vehicle;

/// <summary>The cars of the car table as the house adverts draw them: each as the level draws it, both wheels on.</summary>
internal sealed class HouseAdCars : platform.IHouseAdCars
{
    public static readonly HouseAdCars Table = new();

    public int Count => CarTable.Count;

    /// <summary>
    /// A car as the level draws it, its chassis picture with both wheels on, built as interface images under
    /// the parent and scaled to the given height; returns the car's root, its centre at the given point.
    /// </summary>
    public GameObject Car(Transform parent, int number, Vector2 position, float height)
    {
        var b = CarTable.For(number).Body;
        var body = CarArt.Body(b);
        var wheel = CarArt.Wheel(b);
        float pw = body.Texture.Width, ph = body.Texture.Height;
        float scale = height / ph;
        var image = UiKit.Picture(parent, $"Ad car {number}", UiKit.Center, position, new Vector2(pw, ph) * scale, body.Texture);
        // the chassis centre sits at the sprite's pivot; axles are in metres from it, y up as in the interface
        var centre = new Vector2(body.Pivot.X * pw, body.Pivot.Y * ph) - new Vector2(pw, ph) / 2f;
        float ppu = body.PixelsPerUnit;
        foreach (float axle in new[] { b.RearAxleX, b.FrontAxleX })
        {
            var at = (centre + new Vector2(axle, b.AxleY) * ppu) * scale;
            UiKit.Picture(image.Transform, "Ad wheel", UiKit.Center, at, new Vector2(wheel.Texture.Width, wheel.Texture.Height) * scale, wheel.Texture);
        }
        return image.GameObject;
    }
}
