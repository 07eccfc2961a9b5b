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
    internal Texture2D(int width, int height, object? handle, bool repeat = false, bool smooth = true)
    {
        Width = width;
        Height = height;
        Handle = handle;
        Repeat = repeat;
        Smooth = smooth;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Texture coordinates beyond 0..1 wrap around (scrolling backdrops, terrain fills).</summary>
    public bool Repeat { get; }
    /// <summary>Sampled with filtering (and mipmaps when drawn smaller); false keeps hard texel edges.</summary>
    public bool Smooth { get; }
    internal object? Handle { get; set; }
    public bool IsReleased { get; internal set; }
    public Vector2 Size => new(Width, Height);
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
/// <para>
/// Texture coordinates: (0, 0) is the first row of the pixels given to <see cref="CreateTexture"/>, i.e. the
/// top of the picture, in both modes; a picture drawn in world mode appears upright, not mirrored.
/// Shapes (rectangles, circles, lines) are antialiased by the backend; triangle lists are not.
/// </para>
/// <para>
/// Screenshots: <see cref="RequestScreenshot"/> before a frame is drawn makes that frame's
/// <see cref="EndFrame"/> write the file just before the frame is shown, which always works.
/// <see cref="SaveScreenshot"/> after a frame writes the last finished frame at once: it returns the frame
/// captured by a pending request when there was one, and otherwise reads the window back, which holds the
/// last frame on the usual desktop drivers.
/// </para>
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

    /// <summary>
    /// Draws what follows over the pixels below without blending (true) or blended as usual (false): for pictures
    /// without a see-through pixel, which look the same either way and cost a software renderer less unblended.
    /// A frame begins blended. A backend that cannot tell the two apart ignores it.
    /// </summary>
    void SetOpaque(bool opaque) { }

    Texture2D CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool repeat = false, bool smooth = true);
    void ReleaseTexture(Texture2D texture);

    /// <summary>
    /// Draws a part of a texture (source rectangle in texels, y down) centred at a point, rotated about its centre.
    /// A negative width or height of <paramref name="size"/> or of <paramref name="source"/> mirrors the picture on that axis.
    /// </summary>
    void DrawTexture(Texture2D texture, RectF source, Vector2 center, Vector2 size, float rotationDegrees, Color tint);

    /// <summary>Draws a textured quad with explicit texture coordinates (0..1, beyond 1 repeats on repeating textures).</summary>
    void DrawQuad(Texture2D texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint);

    /// <summary>Filled triangles, three vertices each, with a colour per vertex. Either winding draws.</summary>
    void DrawTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Color> colors);

    /// <summary>Textured triangles, three vertices each, with texture coordinates and a colour (tint) per vertex.</summary>
    void DrawTexturedTriangles(Texture2D texture, ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors)
        => DrawTriangles(vertices, colors);

    void DrawRect(RectF rect, Color color);
    void DrawRoundedRect(RectF rect, float radius, Color color);
    void DrawCircle(Vector2 center, float radius, Color color);

    /// <summary>A thick line with round ends.</summary>
    void DrawLine(Vector2 a, Vector2 b, float thickness, Color color);

    /// <summary>
    /// Screen-space text, top-left anchored. <paramref name="size"/> is the line height in pixels: capitals
    /// stand about 0.72 of it tall, the baseline sits 0.8 of it below the top. '\n' starts a new line.
    /// </summary>
    void DrawText(string text, Vector2 topLeft, float size, Color color);

    /// <summary>The width and height <see cref="DrawText"/> covers; the same on every backend, so layouts match headless.</summary>
    Vector2 MeasureText(string text, float size);

    /// <summary>
    /// Copies a pixel rectangle (screen pixels, y down) of what has been drawn so far this frame into a new
    /// texture. The rectangle is first clipped to the screen; the texture has the clipped size, at least 1 × 1.
    /// </summary>
    Texture2D CaptureScreen(RectF pixels);

    /// <summary>Asks the next <see cref="EndFrame"/> to save the frame it finishes as a PNG file at this path.</summary>
    void RequestScreenshot(string path) { }

    /// <summary>Saves the last finished frame as a PNG file; false when there is nothing to save (no window).</summary>
    bool SaveScreenshot(string path);
}
