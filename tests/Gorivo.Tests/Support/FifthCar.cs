using System.Numerics;
using Gorivo.art;
using Gorivo.Engine.Rendering;
using Gorivo.vehicle;

namespace Gorivo.Tests.Support;

/// <summary>
/// A car the game does not ship, for tests that prove a new car is its row, its subclass and its art: a low wedge
/// on car 2's drive, wheels and masses, with a paint, a name and a look of its own. <see cref="Add"/> puts it in the car
/// table for the current session (a new rig's session has the shipped cars again).
/// </summary>
internal static class FifthCar
{
    public const int Number = 5;

    /// <summary>The fifth car's own class, as each shipped car has its own.</summary>
    public sealed class car5 : car
    {
        protected override int CarNumber => Number;
    }

    public static CarTable Row { get; } = CarTable.Car2 with
    {
        Number = Number,
        Price = 300000,
        Controller = () => new car5(),
        Body = CarTable.Car2.Body with
        {
            Number = Number,
            Name = "Wedge",
            Look = new WedgeLook(),
            Paint = Color.Hex(0x14B8A6),
            Trim = Color.Hex(0xFDE047),
            Helmet = Color.Hex(0xF472B6),
            // the driver sits on the high rear deck, behind the slope, the antenna behind him
            SeatX = -0.3f,
            RoofY = 0.66f,
            AntennaX = -0.62f,
            BestOn = "Best in tests",
        },
    };

    /// <summary>Adds the fifth car to the table of the current session.</summary>
    public static void Add() => CarTable.Add(Row);

    /// <summary>A low open wedge: a sloping deck, a stripe, a spoiler, plain six-spoke hubs.</summary>
    private sealed class WedgeLook : CarLook
    {
        public override Vector2[] BodyOutline(CarBuild b)
        {
            float hl = b.Length / 2f, hh = b.Height / 2f;
            return
            [
                new Vector2(-hl, -hh * 0.5f), new Vector2(-hl * 0.9f, -hh), new Vector2(hl * 0.9f, -hh),
                new Vector2(hl, -hh * 0.6f), new Vector2(-hl * 0.2f, hh), new Vector2(-hl, hh),
            ];
        }

        public override void PaintBody(PixelCanvas c, CarBuild b)
        {
            float hl = b.Length / 2f, hh = b.Height / 2f;
            var hull = new VectorPath().AddPolygon(BodyOutline(b));
            c.Fill(hull, Paint.Linear(new Vector2(0, hh), new Vector2(0, -hh), Palette.Lighten(b.Paint, 0.3f), Palette.Darken(b.Paint, 0.6f)));
            c.Stroke(hull, 0.022f, Palette.Ink);
            c.Fill(new VectorPath().AddPolygon([new Vector2(-hl, -hh * 0.1f), new Vector2(hl * 0.6f, -hh * 0.1f), new Vector2(hl * 0.7f, -hh * 0.3f), new Vector2(-hl, -hh * 0.3f)]), b.Trim);
            c.StrokeLine(new Vector2(-hl + 0.05f, hh), new Vector2(-hl - 0.05f, hh + 0.16f), 0.05f, Palette.Ink);
            c.FillRoundedRect(new RectF(-hl - 0.16f, hh + 0.12f, 0.3f, 0.06f), 0.02f, b.Trim);
        }

        public override int Lugs => 16;

        public override void PaintHub(PixelCanvas c, CarBuild b, float rim)
        {
            c.FillCircle(Vector2.Zero, rim * 0.8f, b.Paint);
            for (int i = 0; i < 6; i++) CarArt.Spoke(c, i * 60f + 30f, rim * 0.8f, rim * 0.14f, b.Trim);
        }

        public override float AntennaBaseY(CarBuild b) => b.Height / 2f;
    }
}
