using System.Numerics;
using Gorivo.art;
using Gorivo.Engine.Rendering;

namespace Gorivo.ui;

/// <summary>The faces of the kit's glossy buttons and of the dark pills behind numbers, drawn as interface art.</summary>
internal static class UiArt
{
    /// <summary>A glossy rounded button face with an ink outline; the drop shadow sits inside the bottom edge.</summary>
    public static Texture2D Button(int w, int h, (Color Top, Color Bottom) colour)
        => ArtCache.Interface($"button.{w}x{h}.{colour.Top}", w, h, c =>
        {
            float r = MathF.Min(h * 0.32f, 26f);
            c.FillRoundedRect(new RectF(2, 6, w - 4, h - 7), r, Color.Black.WithAlpha(0.35f));
            var face = new RectF(2, 1, w - 4, h - 8);
            c.FillRoundedRect(face, r, Paint.Linear(new Vector2(0, face.Y), new Vector2(0, face.Bottom), colour.Top, colour.Bottom));
            c.FillRoundedRect(new RectF(face.X + 6, face.Y + 4, face.Width - 12, face.Height * 0.42f), r * 0.7f, Color.White.WithAlpha(0.28f));
            c.StrokeRoundedRect(face, r, 3.2f, Palette.Ink);
        });

    /// <summary>A round button face.</summary>
    public static Texture2D RoundButton(int size, (Color Top, Color Bottom) colour)
        => ArtCache.Interface($"round.{size}.{colour.Top}", size, size, c =>
        {
            float m = size / 2f, r = size / 2f - 3f;
            c.FillCircle(new Vector2(m, m + 3), r, Color.Black.WithAlpha(0.35f));
            c.FillCircle(new Vector2(m, m - 1), r, Paint.Linear(new Vector2(0, 0), new Vector2(0, size), colour.Top, colour.Bottom));
            c.FillEllipse(new Vector2(m, m - r * 0.45f), r * 0.7f, r * 0.38f, Color.White.WithAlpha(0.28f));
            c.StrokeCircle(new Vector2(m, m - 1), r, 3.2f, Palette.Ink);
        });

    /// <summary>A pill behind a number, such as the balances.</summary>
    public static Texture2D Pill(int w, int h) => ArtCache.Interface($"pill.{w}x{h}", w, h, c =>
    {
        var face = new RectF(2, 2, w - 4, h - 4);
        c.FillRoundedRect(face, h / 2f - 2, Color.Hex(0x141B30, 210));
        c.StrokeRoundedRect(face, h / 2f - 2, 2.5f, Color.White.WithAlpha(0.18f));
    });
}
