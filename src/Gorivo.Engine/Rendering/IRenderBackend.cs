using System.Numerics;

namespace Gorivo.Engine.Rendering;

/// <summary>An RGBA colour with byte channels.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color FromFloats(float r, float g, float b, float a = 1f)
        => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public static Color Hex(uint rgb, byte alpha = 255)
        => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public float Af => A / 255f;

    public Color WithAlpha(float a) => this with { A = ToByte(a) };

    /// <summary>Channel-wise product, as a tint multiplies a sprite's colour.</summary>
    public Color Multiply(Color o) => new((byte)(R * o.R / 255), (byte)(G * o.G / 255), (byte)(B * o.B / 255), (byte)(A * o.A / 255));

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>An axis-aligned rectangle; in screen space y grows downwards, in world space upwards.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>A texture held by the backend. Created from pixels made in code; released with its owner.</summary>
public sealed class Texture2D
{
    internal Texture2D(int width, int height, object? handle)
    {
        Width = width;
        Height = height;
        Handle = handle;
    }

    public int Width { get; }
    public int Height { get; }
    internal object? Handle { get; set; }
    public bool IsReleased { get; internal set; }
}

/// <summary>What a camera shows: a centre and a half height in world units, into a pixel viewport.</summary>
public readonly record struct WorldView(Vector2 Center, float HalfHeight, RectF ViewportPixels)
{
    public float HalfWidth => ViewportPixels.Height <= 0 ? HalfHeight : HalfHeight * ViewportPixels.Width / ViewportPixels.Height;
    public float PixelsPerUnit => ViewportPixels.Height <= 0 ? 1 : ViewportPixels.Height / (2 * HalfHeight);

    public Vector2 WorldToScreen(Vector2 w)
        => new(ViewportPixels.X + ViewportPixels.Width / 2 + (w.X - Center.X) * PixelsPerUnit,
               ViewportPixels.Y + ViewportPixels.Height / 2 - (w.Y - Center.Y) * PixelsPerUnit);

    public Vector2 ScreenToWorld(Vector2 s)
        => new(Center.X + (s.X - ViewportPixels.X - ViewportPixels.Width / 2) / PixelsPerUnit,
               Center.Y - (s.Y - ViewportPixels.Y - ViewportPixels.Height / 2) / PixelsPerUnit);
}

/// <summary>
/// Drawing primitives. Between <see cref="BeginWorld"/> and <see cref="EndWorld"/> coordinates are world units
/// with y up and angles counter-clockwise; outside, they are screen pixels with y down and angles clockwise.
/// A null implementation stands in when there is no window.
/// </summary>
public interface IRenderBackend
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    bool HasDisplay { get; }

    void BeginFrame(Color clear);
    void EndFrame();

    void BeginWorld(in WorldView view);
    void EndWorld();

    /// <summary>Limits drawing to a pixel rectangle (letterboxing, scroll views); null lifts the limit.</summary>
    void SetClip(RectF? pixels);

    Texture2D CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool repeat = false, bool smooth = true);
    void ReleaseTexture(Texture2D texture);

    /// <summary>Draws a part of a texture (source rectangle in texels, y down) centred at a point, rotated about its centre.</summary>
    void DrawTexture(Texture2D texture, RectF source, Vector2 center, Vector2 size, float rotationDegrees, Color tint);

    /// <summary>Draws a textured quad with explicit texture coordinates (0..1, beyond 1 repeats on repeating textures).</summary>
    void DrawQuad(Texture2D texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint);

    /// <summary>Filled triangles, three vertices each, with a colour per vertex.</summary>
    void DrawTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Color> colors);

    void DrawRect(RectF rect, Color color);
    void DrawRoundedRect(RectF rect, float radius, Color color);
    void DrawCircle(Vector2 center, float radius, Color color);
    void DrawLine(Vector2 a, Vector2 b, float thickness, Color color);

    /// <summary>Screen-space text, top-left anchored, height in pixels.</summary>
    void DrawText(string text, Vector2 topLeft, float size, Color color);
    Vector2 MeasureText(string text, float size);

    /// <summary>Copies a pixel rectangle of what has been drawn this frame into a new texture.</summary>
    Texture2D CaptureScreen(RectF pixels);

    /// <summary>Saves the last finished frame as a PNG file; false when there is nothing to save.</summary>
    bool SaveScreenshot(string path);
}
