using System.Numerics;
using Gorivo.art;
using Gorivo.Engine;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;

namespace Gorivo.world;

/// <summary>
/// A text label standing in the level (the coin's floating value). The text is drawn once into a picture per
/// distinct value and shown by the object's sprite renderer.
/// </summary>
public class WorldLabel : Component
{
    private string _value = "";
    private SpriteRenderer? _renderer;

    public Color Fill { get; set; } = Color.Hex(0xFFE14D);
    public Color Outline { get; set; } = Color.Hex(0x3A2400);

    /// <summary>Line height in world units.</summary>
    public float Height { get; set; } = 0.42f;

    public string Value
    {
        get => _value;
        set
        {
            if (_value == value) return;
            _value = value ?? "";
            Refresh();
        }
    }

    protected override void Awake() => Refresh();

    private void Refresh()
    {
        _renderer ??= GetComponent<SpriteRenderer>();
        if (_renderer is null) return;
        _renderer.Sprite = _value.Length == 0 ? null : Picture(_value, Fill, Outline, Height);
    }

    private const float PixelsPerLine = 64f;
    // their textures belong to the backend that made them: one store per backend
    private static readonly PerBackend<Dictionary<(string, Color, Color, float), Sprite>> PicturesOf = new();

    private static Sprite Picture(string text, Color fill, Color outline, float height)
    {
        var backend = Runtime.Current.Render.Backend;
        var pictures = PicturesOf.For(backend);
        if (pictures.TryGetValue((text, fill, outline, height), out var s) && !s.Texture.IsReleased) return s;
        var size = backend.MeasureText(text, PixelsPerLine);
        int pad = 10;
        int w = (int)MathF.Ceiling(size.X) + 2 * pad, h = (int)MathF.Ceiling(PixelsPerLine) + 2 * pad;
        var pixels = PixelCanvas.SkipPainting ? PixelCanvas.Blank(w * h * 4) : Paint(text, fill, outline, w, h, pad);
        s = Sprite.Create(backend.CreateTexture(w, h, pixels), new Vector2(0.5f, 0.5f), h / (height * (h / PixelsPerLine)));
        pictures[(text, fill, outline, height)] = s;
        return s;
    }

    private static byte[] Paint(string text, Color fill, Color outline, int w, int h, int pad)
    {
        var canvas = new PixelCanvas(w, h);
        var at = new Vector2(pad, pad);
        // a dark rim all round keeps the value readable over sky, ground and water alike
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4f;
            canvas.DrawText(text, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 4f, PixelsPerLine, outline);
        }
        canvas.DrawText(text, at, PixelsPerLine, fill);
        return canvas.ToRgba();
    }
}
