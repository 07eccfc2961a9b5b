/*
 * Runs a Runtime without a display for the rendering tests: the fixture joins a recording render
 * backend to null audio, scripted input and in-memory settings, then registers and loads the one
 * scene the test builds. Frames updates and draws, and the drawing reaches RecordingBackend
 * through IRenderBackend, where the test reads it back. The recorder leaves texture creation, view
 * state and text measuring to an inner NullRenderBackend, but logs draws without passing them on.
 * A fixture belongs in a using, since Dispose closes the runtime.
 */
using System.Numerics;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Input;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Storage;

namespace Gorivo.Engine.Tests.Rendering;

/// <summary>A runtime whose render backend records what is drawn, with one scene built by the test.</summary>
internal sealed class RenderFixture : IDisposable
{
    public RenderFixture(Action build, int width = 1280, int height = 720)
    {
        Backend = new RecordingBackend(width, height);
        Runtime = Runtime.Create(new Backends
        {
            Render = Backend,
            Audio = new NullAudioBackend(),
            Input = new ScriptedInput(),
            Store = new MemorySettingsStore(),
        });
        Runtime.RegisterScene(1, "render test", build);
        Runtime.LoadScene(1);
    }

    public Runtime Runtime { get; }
    public RecordingBackend Backend { get; }

    /// <summary>
    /// Each round is one update of 1/60 s and then one draw, so 60 rounds are about a second of
    /// game time at time scale 1.
    /// </summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Runtime.Frame(1f / 60f);
            Runtime.DrawFrame();
        }
    }

    public void Dispose() => Runtime.Close();
}

/// <summary>The null backend's behaviour, plus a log of the textured draws of the last frame.</summary>
internal sealed class RecordingBackend : IRenderBackend
{
    private readonly NullRenderBackend _inner;

    public RecordingBackend(int width, int height) => _inner = new NullRenderBackend(width, height);

    /// <summary>
    /// Which fields are filled depends on Kind: Center and Size stay zero for both kinds of
    /// triangles and for blend switches, Source is kept only for "texture", and Vertices only for
    /// "textured triangles".
    /// </summary>
    public readonly record struct Call(string Kind, Texture2D? Texture, WorldView View, Vector2 Center, Vector2 Size, Vector2[] Uvs, RectF Source = default, Vector2[]? Vertices = null);

    public List<Call> Calls { get; } = new();
    public List<WorldView> Views { get; } = new();
    /// <summary>
    /// The view last begun, copied into each logged call. EndWorld does not reset it, so a call
    /// made outside a world still carries the previous view.
    /// </summary>
    private WorldView _view;

    public int ScreenWidth => _inner.ScreenWidth;
    public int ScreenHeight => _inner.ScreenHeight;
    public bool HasDisplay => false;

    /// <summary>The colour the last frame was cleared with.</summary>
    public Color Cleared { get; private set; }

    public void BeginFrame(Color clear)
    {
        // The lists are emptied in place, so a test that wants to compare two frames must copy the
        // entries before running the second.
        Calls.Clear();
        Views.Clear();
        Cleared = clear;
        _inner.BeginFrame(clear);
    }

    public void EndFrame() => _inner.EndFrame();

    public void BeginWorld(in WorldView view)
    {
        _view = view;
        Views.Add(view);
        _inner.BeginWorld(view);
    }

    public void EndWorld() => _inner.EndWorld();
    /// <summary>
    /// Logged among the draws, so its position in Calls shows which of them were made opaque and
    /// which blended.
    /// </summary>
    public void SetOpaque(bool opaque) => Calls.Add(new Call(opaque ? "opaque" : "blended", null, _view, default, default, []));

    public void SetClip(RectF? pixels) => _inner.SetClip(pixels);
    public Texture2D CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool repeat = false, bool smooth = true)
        => _inner.CreateTexture(width, height, rgba, repeat, smooth);
    public void ReleaseTexture(Texture2D texture) => _inner.ReleaseTexture(texture);

    public void DrawTexture(Texture2D texture, RectF source, Vector2 center, Vector2 size, float rotationDegrees, Color tint)
        => Calls.Add(new Call("texture", texture, _view, center, size, Array.Empty<Vector2>(), source));

    /// <summary>
    /// The centre and size come from the diagonal p0 to p2: corners (0, 2) and (4, 0) give centre
    /// (2, 1) and size (4, -2), the sign telling which way the diagonal runs.
    /// </summary>
    public void DrawQuad(Texture2D texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint)
        => Calls.Add(new Call("quad", texture, _view, (p0 + p2) / 2, p2 - p0, new[] { uv0, uv1, uv2, uv3 }));

    public void DrawTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Color> colors)
        => Calls.Add(new Call("triangles", null, _view, default, default, Array.Empty<Vector2>()));

    /// <summary>
    /// The spans are valid only during the call, so their contents are copied into arrays before
    /// they go into the log.
    /// </summary>
    public void DrawTexturedTriangles(Texture2D texture, ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors)
        => Calls.Add(new Call("textured triangles", texture, _view, default, default, uvs.ToArray(), default, vertices.ToArray()));

    public void DrawRect(RectF rect, Color color) => Calls.Add(new Call("rect", null, _view, rect.Center, new Vector2(rect.Width, rect.Height), Array.Empty<Vector2>()));
    /// <summary>
    /// Rounded rectangles, circles, lines and text leave no entry, so an assertion over Calls says
    /// nothing about them.
    /// </summary>
    public void DrawRoundedRect(RectF rect, float radius, Color color) { }
    public void DrawCircle(Vector2 center, float radius, Color color) { }
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) { }
    public void DrawText(string text, Vector2 topLeft, float size, Color color) { }
    public Vector2 MeasureText(string text, float size) => _inner.MeasureText(text, size);
    public Texture2D CaptureScreen(RectF pixels) => _inner.CaptureScreen(pixels);
    public bool SaveScreenshot(string path) => false;

    /// <summary>
    /// A blank texture at four bytes a pixel: the default 4 × 4 takes 64 bytes.
    /// </summary>
    public Texture2D Texture(int w = 4, int h = 4) => CreateTexture(w, h, new byte[w * h * 4]);
}
