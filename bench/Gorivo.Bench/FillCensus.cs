/*
 * Measures painted area by wrapping the null backend in a counter that passes each draw on and
 * then adds its on-screen pixels to a tally keyed by kind. Shapes are turned into convex polygons,
 * converted to screen pixels while a world view is open, cut to the screen and measured. Run
 * drives a scene under the autopilot, clears the tallies after the warm-up frames, and prints
 * averages per frame as multiples of the screen's area. Textures are tracked separately from
 * creation to release, so those made while the scene loads still appear in the memory report.
 */
using System.Numerics;
using Gorivo.Engine;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Input;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Storage;
using Gorivo.app;

namespace Gorivo.Bench;

/// <summary>
/// How many pixels a frame paints, by kind of draw and by texture size, clipped to the screen. A software
/// renderer's frame time follows the painted area, so this says what bounds the window's frame rate. Its last line,
/// "overdraw N", is the pixels blended in a frame (all but the clear) over the window's pixels.
/// Usage: fill SCENE [FRAMES]
/// </summary>
internal static class FillCensus
{
    private sealed class Counting(NullRenderBackend inner) : IRenderBackend
    {
        /// <summary>
        /// Sums over all frames since the last clear, not per-frame values; Run divides by its
        /// frame count when printing.
        /// </summary>
        public readonly Dictionary<string, (double Pixels, long Calls)> ByKind = new();
        /// <summary>
        /// Meaningful only while _world is true, that is between BeginWorld and EndWorld.
        /// </summary>
        private WorldView _view;
        private bool _world;
        /// <summary>
        /// Working polygon and scratch output, reused by every Clipped call to save allocations.
        /// Clipped therefore must not be entered again before it has finished.
        /// </summary>
        private readonly List<Vector2> _a = new(), _b = new();

        private Vector2 ToScreen(Vector2 p) => _world ? _view.WorldToScreen(p) : p;

        /// <summary>Area in screen pixels of a convex polygon after clipping it to the screen.</summary>
        private double Clipped(ReadOnlySpan<Vector2> poly)
        {
            _a.Clear();
            foreach (var p in poly) _a.Add(ToScreen(p));
            // Each pass keeps one side of one screen edge and feeds its result to the next. The
            // division cannot meet a zero, because Cut runs only when one end is inside and the
            // other outside, so their coordinates on that axis differ.
            ClipAgainst(0, v => v.X >= 0, (p, q) => Cut(p, q, (0 - p.X) / (q.X - p.X)));
            ClipAgainst(0, v => v.X <= ScreenWidth, (p, q) => Cut(p, q, (ScreenWidth - p.X) / (q.X - p.X)));
            ClipAgainst(0, v => v.Y >= 0, (p, q) => Cut(p, q, (0 - p.Y) / (q.Y - p.Y)));
            ClipAgainst(0, v => v.Y <= ScreenHeight, (p, q) => Cut(p, q, (ScreenHeight - p.Y) / (q.Y - p.Y)));
            // Shoelace sum over the remaining corners; a polygon wholly off the screen has none
            // left and gives 0.
            double area = 0;
            for (int i = 0; i < _a.Count; i++)
            {
                var p = _a[i];
                var q = _a[(i + 1) % _a.Count];
                area += p.X * q.Y - q.X * p.Y;
            }
            // The sum's sign depends on the winding, which callers need not keep to, so only its
            // size counts.
            return Math.Abs(area) / 2;
        }

        private static Vector2 Cut(Vector2 p, Vector2 q, float t) => p + (q - p) * t;

        /// <summary>
        /// Walks the edges of _a, keeping inside corners and adding a point where an edge crosses
        /// the limit. For the left edge, p at X = -10 and q at X = 30 give t = 10 / 40 = 0.25,
        /// which lands on X = 0.
        /// </summary>
        private void ClipAgainst(int _, Func<Vector2, bool> inside, Func<Vector2, Vector2, Vector2> cut)
        {
            _b.Clear();
            for (int i = 0; i < _a.Count; i++)
            {
                var p = _a[i];
                var q = _a[(i + 1) % _a.Count];
                bool pi = inside(p), qi = inside(q);
                if (pi) _b.Add(p);
                if (pi != qi) _b.Add(cut(p, q));
            }
            _a.Clear();
            _a.AddRange(_b);
        }

        private double Triangles(ReadOnlySpan<Vector2> v)
        {
            double a = 0;
            // Each three vertices form a separate triangle and leftovers are ignored. Overlapping
            // triangles each count in full, as overdraw should.
            for (int i = 0; i + 2 < v.Length; i += 3) a += Clipped([v[i], v[i + 1], v[i + 2]]);
            return a;
        }

        private double Box(Vector2 center, Vector2 size, float degrees)
        {
            float r = degrees * MathF.PI / 180f, c = MathF.Cos(r), sn = MathF.Sin(r);
            Vector2 Corner(float x, float y) => center + new Vector2(x * c - y * sn, x * sn + y * c);
            // Absolute values, so a negative size gives the same box as a positive one.
            float hx = MathF.Abs(size.X) / 2, hy = MathF.Abs(size.Y) / 2;
            return Clipped([Corner(-hx, -hy), Corner(hx, -hy), Corner(hx, hy), Corner(-hx, hy)]);
        }

        private double Rect(RectF r) => Clipped([new(r.X, r.Y), new(r.Right, r.Y), new(r.Right, r.Bottom), new(r.X, r.Bottom)]);

        /// <summary>
        /// Stays in force until the next SetOpaque call, across draws and frames.
        /// </summary>
        private bool _opaque;

        public void SetOpaque(bool opaque) { ((IRenderBackend)inner).SetOpaque(opaque); _opaque = opaque; }

        private void Add(string kind, double pixels)
        {
            // Run recognises this exact prefix when it leaves opaque draws out of the overdraw
            // figure, so the two must change together.
            if (_opaque) kind = "opaque " + kind;
            var (p, c) = ByKind.GetValueOrDefault(kind);
            ByKind[kind] = (p + pixels, c + 1);
        }

        /// <summary>
        /// One long side is enough: 1024 x 16 is big, 256 x 8 is mid, 255 x 255 is small.
        /// </summary>
        private static string Tex(Texture2D t) => $"{(t.Width >= 1024 || t.Height >= 1024 ? "big" : t.Width >= 256 || t.Height >= 256 ? "mid" : "small")} texture";

        public int ScreenWidth => inner.ScreenWidth;
        public int ScreenHeight => inner.ScreenHeight;
        public bool HasDisplay => false;
        public void BeginFrame(Color clear) { inner.BeginFrame(clear); Add("clear", ScreenWidth * ScreenHeight); }
        public void EndFrame() => inner.EndFrame();
        public void BeginWorld(in WorldView view) { inner.BeginWorld(view); _world = true; _view = view; }
        public void EndWorld() { inner.EndWorld(); _world = false; }
        public void SetClip(RectF? pixels) => inner.SetClip(pixels);
        /// <summary>Pictures made and not yet released, and their pixels' bytes (a software renderer holds them in memory).</summary>
        public readonly Dictionary<Texture2D, long> Live = new();

        /// <summary>
        /// The long cast keeps the byte count from overflowing an int. A 512 x 512 picture is
        /// entered as 1,048,576 bytes, or 1,398,101 with its smaller copies.
        /// </summary>
        public Texture2D CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool repeat = false, bool smooth = true)
        {
            var t = inner.CreateTexture(width, height, rgba, repeat, smooth);
            // smaller copies a third again for the pictures that get them
            Live[t] = width * (long)height * 4 * (smooth && MipChain.Wanted(width, height) ? 4 : 3) / 3;
            return t;
        }

        public void ReleaseTexture(Texture2D texture)
        {
            inner.ReleaseTexture(texture);
            Live.Remove(texture);
        }
        /// <summary>
        /// Box turns the corners before ToScreen converts them, so the angle's sign has to suit the
        /// space the draw is given in.
        /// </summary>
        public void DrawTexture(Texture2D texture, RectF source, Vector2 center, Vector2 size, float rotationDegrees, Color tint)
        { inner.DrawTexture(texture, source, center, size, rotationDegrees, tint); Add((_world ? "world " : "ui ") + Tex(texture), Box(center, size, _world ? -rotationDegrees : rotationDegrees)); }
        public void DrawQuad(Texture2D texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint)
        {
            inner.DrawQuad(texture, p0, p1, p2, p3, uv0, uv1, uv2, uv3, tint);
            Add((_world ? "world quad " : "ui quad ") + Tex(texture), Clipped([p0, p1, p2, p3]));
        }
        public void DrawTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Color> colors) { inner.DrawTriangles(vertices, colors); Add(_world ? "world triangles" : "ui triangles", Triangles(vertices)); }
        public void DrawTexturedTriangles(Texture2D texture, ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors)
        { inner.DrawTexturedTriangles(texture, vertices, uvs, colors); Add((_world ? "world textured triangles " : "ui textured triangles ") + Tex(texture), Triangles(vertices)); }
        public void DrawRect(RectF rect, Color color) { inner.DrawRect(rect, color); Add(_world ? "world rect" : "ui rect", Rect(rect)); }
        /// <summary>
        /// Counts the full rectangle, rounded-off corners included.
        /// </summary>
        public void DrawRoundedRect(RectF rect, float radius, Color color) { inner.DrawRoundedRect(rect, radius, color); Add("rounded rect", Rect(rect)); }
        /// <summary>
        /// Takes the clipped bounding square times pi / 4: radius 10 wholly on screen gives 400 *
        /// 0.785, about 314 pixels. For a circle partly off screen this is an estimate.
        /// </summary>
        public void DrawCircle(Vector2 center, float radius, Color color) { inner.DrawCircle(center, radius, color); Add("circle", Box(center, new Vector2(radius * 2), 0) * Math.PI / 4); }
        public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) { inner.DrawLine(a, b, thickness, color); Add("line", Vector2.Distance(ToScreen(a), ToScreen(b)) * thickness); }
        /// <summary>
        /// Counts the measured box of the text, not the glyphs' own pixels.
        /// </summary>
        public void DrawText(string text, Vector2 topLeft, float size, Color color) { inner.DrawText(text, topLeft, size, color); var m = inner.MeasureText(text, size); Add("text", Rect(new RectF(topLeft.X, topLeft.Y, m.X, m.Y))); }
        public Vector2 MeasureText(string text, float size) => inner.MeasureText(text, size);
        public Texture2D CaptureScreen(RectF pixels) => inner.CaptureScreen(pixels);
        public bool SaveScreenshot(string path) => false;
    }

    public static int Run(string[] args)
    {
        // args[0] is the command's name, so the scene is args[1].
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: fill SCENE [FRAMES]");
            return 2;
        }
        int scene = int.Parse(args[1]);
        int frames = args.Length > 2 ? int.Parse(args[2]) : 300;
        core.GameSession.Begin();
        var store = new MemorySettingsStore();
        Game.ApplyTuningFloors(store);
        var backend = new Counting(new NullRenderBackend(1280, 720));
        var runtime = Runtime.Create(new Backends { Render = backend, Audio = new NullAudioBackend(), Input = new ScriptedInput(), Store = store });
        GameScenes.Register(runtime);
        Autopilot.AttachTo(runtime);
        runtime.LoadScene(scene);
        for (int i = 0; i < 120; i++) { runtime.Frame(1f / 60f); runtime.DrawFrame(); }
        // Drops the 120 warm-up frames from the tallies, but leaves Live alone, since pictures
        // made during loading are still held.
        backend.ByKind.Clear();
        for (int i = 0; i < frames; i++) { runtime.Frame(1f / 60f); runtime.DrawFrame(); }
        // Must match the size given to the null backend above. With 300 frames, 552,960,000 pixels
        // print as 2.00 screens.
        double screen = 1280.0 * 720.0, total = 0, blended = 0;
        foreach (var (kind, (pixels, calls)) in backend.ByKind.OrderByDescending(k => k.Value.Pixels))
        {
            total += pixels;
            // everything but the frame's clear and what is drawn opaque is drawn with blending
            if (kind != "clear" && !kind.StartsWith("opaque ", StringComparison.Ordinal)) blended += pixels;
            Console.WriteLine($"{kind,-40} {pixels / frames / screen,7:F2} screens {calls / (double)frames,8:F1} draws a frame");
        }
        Console.WriteLine($"{"in all",-40} {total / frames / screen,7:F2} screens");
        Console.WriteLine($"pictures held: {backend.Live.Count}, {backend.Live.Values.Sum() / 1048576.0:F1} MB with their smaller copies");
        // the picture cache's names for them
        var names = new Dictionary<Texture2D, string>();
        // Reads a non-public static field by name. If it is renamed or changes type the pattern
        // fails quietly and the pictures are listed without names.
        if (typeof(art.ArtCache).GetField("TexturesOf", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)?.GetValue(null) is art.PerBackend<Dictionary<string, Texture2D>> of)
            foreach (var (key, t) in of.For(backend)) names[t] = key;
        // Only the 60 largest are listed; the total above covers them all.
        foreach (var (t, bytes) in backend.Live.OrderByDescending(k => k.Value).Take(60))
            Console.WriteLine($"  {t.Width,5} x {t.Height,-5} {bytes / 1048576.0,6:F2} MB  {names.GetValueOrDefault(t, "")}");
        // the overdraw the budget judges: pixels blended in a frame over the window's pixels
        Console.WriteLine(FormattableString.Invariant($"overdraw {blended / frames / screen:F2}"));
        Runtime.Close();
        return 0;
    }
}
