/*
 * Gives interface tests a complete runtime without a window: a recording screen, silent audio,
 * in-memory settings and input set by the test. The UIRig constructor loads one scene from the
 * caller's builder; the pointer helpers then change the input and run a frame, so the interface
 * has reacted by the time they return. ButtonLog counts what a button raises, and RecordingBackend
 * turns each drawing call into a record that tests can query. Dispose closes the runtime, so a rig
 * belongs in a using.
 */
using System.Numerics;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Input;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.Storage;
using Gorivo.Engine.UI;

namespace Gorivo.Engine.Tests.UI;

/// <summary>A runtime with one interface scene, a screen of a chosen size that records what is drawn, and scripted pointers.</summary>
internal sealed class UIRig : IDisposable
{
    /// <summary>
    /// Widgets assigned in build are ready once the constructor returns, because loading the scene
    /// runs it. No frame has been run by then.
    /// </summary>
    public UIRig(Action build, int width = 1280, int height = 720)
    {
        Screen = new RecordingBackend(width, height);
        Input = new ScriptedInput();
        Runtime = Runtime.Create(new Backends
        {
            Render = Screen,
            Audio = new NullAudioBackend(),
            Input = Input,
            Store = new MemorySettingsStore(),
        });
        Runtime.RegisterScene(1, "ui", build);
        Runtime.LoadScene(1);
    }

    public Runtime Runtime { get; }
    public ScriptedInput Input { get; }
    public RecordingBackend Screen { get; }

    /// <summary>
    /// The step is a fixed 1/60 s whatever the real time, so 60 frames are one second of game time.
    /// </summary>
    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(1f / 60f);
    }

    /// <summary>Draws the interface alone, keeping only its calls.</summary>
    public void Draw()
    {
        // Drops what earlier frames recorded, so that the list holds this drawing pass only.
        Screen.Calls.Clear();
        Runtime.UI.Draw(Screen);
    }

    public void Down(int pointer, Vector2 at)
    {
        Input.PointerDown(pointer, at);
        Frame();
    }

    public void Up(int pointer)
    {
        Input.PointerUp(pointer);
        Frame();
    }

    /// <summary>
    /// Press and release fall on separate frames, so the interface sees the pointer held for one
    /// frame.
    /// </summary>
    public void Tap(int pointer, Vector2 at)
    {
        Down(pointer, at);
        Up(pointer);
    }

    /// <summary>Moves a held pointer in equal steps, one frame each.</summary>
    public void Drag(int pointer, Vector2 from, Vector2 to, int steps)
    {
        // Starts at 1 because the pointer is already at from, and ends exactly on to: four steps
        // give 0.25, 0.5, 0.75 and 1. The pointer stays held, so the caller must lift it with Up.
        for (int i = 1; i <= steps; i++)
        {
            Input.PointerDown(pointer, Vector2.Lerp(from, to, i / (float)steps));
            Frame();
        }
    }

    /// <summary>
    /// The widget must carry a UIRect; without one this throws.
    /// </summary>
    public static Vector2 CenterOf(Component widget) => widget.GetComponent<UIRect>()!.ScreenCenter;

    public void Dispose() => Runtime.Close();
}

/// <summary>Counts a button's events.</summary>
internal sealed class ButtonLog
{
    public int Presses, Releases, Clicks;

    /// <summary>
    /// Counting starts here, so events raised before the log was made are missed.
    /// </summary>
    public ButtonLog(Button b)
    {
        b.OnPress += () => Presses++;
        b.OnRelease += () => Releases++;
        b.OnClick += () => Clicks++;
    }

    public (int Presses, int Releases, int Clicks) Counts => (Presses, Releases, Clicks);
}

/// <summary>A headless screen that keeps the drawing calls of the last frame.</summary>
internal sealed class RecordingBackend : IRenderBackend
{
    /// <summary>
    /// One shape for all kinds of call, so the meaning of a member depends on Kind: Value is a
    /// radius, a thickness, a text size, a rotation or a clip flag.
    /// </summary>
    public sealed record Call(string Kind, RectF Rect = default, Color Color = default, Vector2 At = default,
                              Vector2 Size = default, float Value = 0, string? Text = null, Vector2[]? Points = null);

    public RecordingBackend(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public List<Call> Calls { get; } = new();
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public bool HasDisplay => false;

    /// <summary>
    /// Evaluated lazily: a result enumerated after the list is cleared shows the new calls, so copy
    /// it to keep it across frames.
    /// </summary>
    public IEnumerable<Call> Of(string kind) => Calls.Where(c => c.Kind == kind);

    /// <summary>
    /// Clearing at the start and not at the end leaves a finished frame's calls readable.
    /// </summary>
    public void BeginFrame(Color clear) => Calls.Clear();
    public void EndFrame() { }
    public void BeginWorld(in WorldView view) { }
    public void EndWorld() { }
    /// <summary>
    /// Value tells a removed clip (0) from a clip to an empty rectangle (1), as both store a
    /// default Rect.
    /// </summary>
    public void SetClip(RectF? pixels) => Calls.Add(new Call("Clip", pixels ?? default, Value: pixels is null ? 0 : 1));

    /// <summary>
    /// Keeps the size only; the pixels and sampling options are dropped.
    /// </summary>
    public Texture2D CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool repeat = false, bool smooth = true)
        => new(width, height, null);

    public void ReleaseTexture(Texture2D texture) => texture.IsReleased = true;

    /// <summary>
    /// Rect holds the source area within the texture; the place on screen is in At and Size.
    /// </summary>
    public void DrawTexture(Texture2D texture, RectF source, Vector2 center, Vector2 size, float rotationDegrees, Color tint)
        => Calls.Add(new Call("Texture", source, tint, center, size, rotationDegrees));

    /// <summary>
    /// Points holds the four corners first, then their four texture coordinates at indexes 4 to 7.
    /// </summary>
    public void DrawQuad(Texture2D texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint)
        => Calls.Add(new Call("Quad", Color: tint, Points: new[] { p0, p1, p2, p3, uv0, uv1, uv2, uv3 }));

    /// <summary>
    /// A span cannot be stored in a record, so the vertices are copied. Only the first colour is
    /// kept, or the default when there is none.
    /// </summary>
    public void DrawTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Color> colors)
        => Calls.Add(new Call("Triangles", Color: colors.Length > 0 ? colors[0] : default, Points: vertices.ToArray()));

    public void DrawRect(RectF rect, Color color) => Calls.Add(new Call("Rect", rect, color));
    public void DrawRoundedRect(RectF rect, float radius, Color color) => Calls.Add(new Call("RoundedRect", rect, color, Value: radius));
    public void DrawCircle(Vector2 center, float radius, Color color) => Calls.Add(new Call("Circle", Color: color, At: center, Value: radius));
    /// <summary>
    /// The line's end point is stored in Size, not a width and height.
    /// </summary>
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) => Calls.Add(new Call("Line", Color: color, At: a, Size: b, Value: thickness));
    public void DrawText(string text, Vector2 topLeft, float size, Color color) => Calls.Add(new Call("Text", Color: color, At: topLeft, Value: size, Text: text));

    /// <summary>Half the size per letter, one size tall: simple enough to work alignments out by hand.</summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);

    /// <summary>
    /// Fractions of a pixel are cut off: a width of 10.9 gives 10.
    /// </summary>
    public Texture2D CaptureScreen(RectF pixels) => new((int)pixels.Width, (int)pixels.Height, null);
    public bool SaveScreenshot(string path) => false;
}
