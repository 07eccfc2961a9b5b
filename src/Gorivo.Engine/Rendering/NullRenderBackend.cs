using System.Numerics;

namespace Gorivo.Engine.Rendering;

/// <summary>
/// Draws nothing, for headless runs and tests: textures are plain objects, text is measured with the real
/// font's metrics, and draw calls are counted so tests can see what would have been drawn.
/// </summary>
public sealed class NullRenderBackend : IRenderBackend
{
    private bool _inFrame;
    private bool _inWorld;

    public NullRenderBackend(int width = 1280, int height = 720)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public bool HasDisplay => false;

    /// <summary>Frames ended so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Primitive draw calls since the frame began (textures, quads, triangle lists, shapes, text).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Draw calls of the last finished frame.</summary>
    public int DrawCallsLastFrame { get; private set; }

    /// <summary>Textures created and not yet released.</summary>
    public int LiveTextures { get; private set; }

    /// <summary>The view of the last <see cref="BeginWorld"/>.</summary>
    public WorldView LastView { get; private set; }

    public RectF? Clip { get; private set; }

    /// <summary>Called with each texture drawn, for tests that check draw order; null by default.</summary>
    public Action<Texture2D>? OnDrawTexture { get; set; }

    public void BeginFrame(Color clear)
    {
        if (_inFrame) throw new InvalidOperationException("BeginFrame called twice without EndFrame.");
        _inFrame = true;
        DrawCalls = 0;
    }

    public void EndFrame()
    {
        if (_inWorld) throw new InvalidOperationException("EndFrame inside world mode.");
        _inFrame = false;
        DrawCallsLastFrame = DrawCalls;
        FramesDrawn++;
        Clip = null;
    }

    public void BeginWorld(in WorldView view)
    {
        _inWorld = true;
        LastView = view;
    }

    public void EndWorld() => _inWorld = false;

    public void SetClip(RectF? pixels) => Clip = pixels;

    public Texture2D CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool repeat = false, bool smooth = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a size.");
        if (rgba.Length < width * height * 4) throw new ArgumentException("Fewer pixels than the size needs.", nameof(rgba));
        LiveTextures++;
        return new Texture2D(width, height, null, repeat, smooth);
    }

    public void ReleaseTexture(Texture2D texture)
    {
        if (texture.IsReleased) return;
        texture.IsReleased = true;
        LiveTextures--;
    }

    public void DrawTexture(Texture2D texture, RectF source, Vector2 center, Vector2 size, float rotationDegrees, Color tint)
    {
        DrawCalls++;
        OnDrawTexture?.Invoke(texture);
    }

    public void DrawQuad(Texture2D texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint)
    {
        DrawCalls++;
        OnDrawTexture?.Invoke(texture);
    }

    public void DrawTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Color> colors)
    {
        if (colors.Length < vertices.Length) throw new ArgumentException("One colour per vertex is needed.", nameof(colors));
        DrawCalls++;
    }

    public void DrawTexturedTriangles(Texture2D texture, ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors)
    {
        if (colors.Length < vertices.Length || uvs.Length < vertices.Length)
            throw new ArgumentException("One colour and one texture coordinate per vertex are needed.");
        DrawCalls++;
        OnDrawTexture?.Invoke(texture);
    }

    public void DrawRect(RectF rect, Color color) => DrawCalls++;
    public void DrawRoundedRect(RectF rect, float radius, Color color) => DrawCalls++;
    public void DrawCircle(Vector2 center, float radius, Color color) => DrawCalls++;
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) => DrawCalls++;
    public void DrawText(string text, Vector2 topLeft, float size, Color color) => DrawCalls++;

    public Vector2 MeasureText(string text, float size) => StrokeFont.Measure(text, size);

    public Texture2D CaptureScreen(RectF pixels)
    {
        var r = ClipToScreen(pixels, ScreenWidth, ScreenHeight);
        LiveTextures++;
        return new Texture2D(r.W, r.H, null);
    }

    public bool SaveScreenshot(string path) => false;

    /// <summary>The whole pixels of a request that lie on the screen, at least one.</summary>
    internal static (int X, int Y, int W, int H) ClipToScreen(RectF pixels, int screenWidth, int screenHeight)
    {
        int x0 = Math.Clamp((int)MathF.Round(pixels.X), 0, Math.Max(0, screenWidth - 1));
        int y0 = Math.Clamp((int)MathF.Round(pixels.Y), 0, Math.Max(0, screenHeight - 1));
        int x1 = Math.Clamp((int)MathF.Round(pixels.X + pixels.Width), 0, screenWidth);
        int y1 = Math.Clamp((int)MathF.Round(pixels.Y + pixels.Height), 0, screenHeight);
        return (x0, y0, Math.Max(1, x1 - x0), Math.Max(1, y1 - y0));
    }
}
