using System.Numerics;
using Gorivo.Engine;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Storage;

namespace Gorivo.art;

/// <summary>
/// The one picture cache every painter goes through. Pictures drawn in code are made once per process and
/// kept: scene loads stay quick and reloading a level a hundred times does not make a hundred copies of the
/// same car. Interface art is drawn at twice its usual size so it stays sharp on big windows, and its pixels
/// can be painted ahead on other cores while the window opens.
/// </summary>
internal static class ArtCache
{
    /// <summary>How many pixels interface art has per reference unit.</summary>
    public const float Res = 2f;

    // textures belong to the backend that made them: a new runtime (a test, a restart of the host) has its own store
    private static readonly PerBackend<Dictionary<string, Texture2D>> TexturesOf = new();

    // interface art's pixels outlive the renderer that showed them: a new host (each test has one) only uploads them again
    private static readonly Dictionary<string, (int W, int H, byte[] Rgba)> Pixels = new(StringComparer.Ordinal);

    // set on the painting threads of PaintAhead: paint the pixels, upload nothing (textures belong to the game thread)
    [ThreadStatic] private static bool _paintOnly;
    [ThreadStatic] private static bool _readAhead;

    private static readonly int Painters = Math.Clamp(Environment.ProcessorCount - 1, 1, 4);

    /// <summary>A picture of this many pixels, painted the first time it is asked for.</summary>
    public static Texture2D Get(string key, int width, int height, Action<PixelCanvas> draw, bool repeat = false)
    {
        var (backend, textures) = Owner();
        if (textures.TryGetValue(key, out var tex) && !tex.IsReleased) return tex;
        tex = backend.CreateTexture(width, height, BakeCache.Picture(key, width, height, draw), repeat);
        textures[key] = tex;
        return tex;
    }

    /// <summary>
    /// Makes sure a picture is painted and kept on disk, without taking it into the renderer (where a software renderer
    /// holds it in memory): for a picture shown now and then, which <see cref="Get"/> then reads back when it is first
    /// shown. Without a cache on disk it is left to be painted then.
    /// </summary>
    public static void Prepare(string key, int width, int height, Action<PixelCanvas> draw)
    {
        var (_, textures) = Owner();
        if (textures.TryGetValue(key, out var tex) && !tex.IsReleased) return;
        if (!BakeCache.IsOpen || BakeCache.HasPixels(key)) return;
        _ = BakeCache.Picture(key, width, height, draw);
    }

    /// <summary>
    /// Interface art of this size in reference units, painted at <see cref="Res"/> pixels per unit: the painter
    /// draws in reference units. On a painting thread of <see cref="PaintAhead"/> it only paints and returns null.
    /// </summary>
    public static Texture2D Interface(string key, float width, float height, Action<PixelCanvas> draw)
        => Kept(key, (int)MathF.Ceiling(width * Res), (int)MathF.Ceiling(height * Res), c =>
        {
            c.Transform = Matrix3x2.CreateScale(Res);
            draw(c);
        });

    /// <summary>As <see cref="Interface"/>, but the painter draws in the picture's own pixels.</summary>
    public static Texture2D Kept(string key, int w, int h, Action<PixelCanvas> draw)
    {
        // its own names, apart from the other pictures', and the names the disk has kept them under since the first start
        key = "menu." + key;
        (int W, int H, byte[] Rgba) px;
        bool have;
        lock (Pixels) have = Pixels.TryGetValue(key, out px);
        if (!have)
        {
            // what is missing is painted ahead; of what the last start kept, only the main menu's own pictures are read
            // ahead (while the window opens), the map's when the map asks for them
            if (_paintOnly && !_readAhead && BakeCache.HasPixels(key)) return null!;
            px = (w, h, BakeCache.Picture(key, w, h, draw));
            // a picture painted ahead for the map is read back from the cache when the map opens, as on every later
            // start; held here, the map's pictures kept about 15 MB of a first start's menu that never shows them
            if (_paintOnly && !_readAhead && BakeCache.HasPixels(key)) return null!;
            lock (Pixels) Pixels[key] = px;
        }
        if (_paintOnly) return null!;

        var (backend, textures) = Owner();
        if (textures.TryGetValue(key, out var tex) && !tex.IsReleased) return tex;
        tex = backend.CreateTexture(px.W, px.H, px.Rgba);
        textures[key] = tex;
        // a window has its copy now; only the headless hosts of tests come back for the pixels
        if (backend.HasDisplay) lock (Pixels) Pixels.Remove(key);
        return tex;
    }

    /// <summary>
    /// Runs the painting jobs on a few other cores, or on one, painting interface art's pixels without uploading
    /// them. <paramref name="readAhead"/> also reads what the last start kept on disk, not only what is missing.
    /// </summary>
    public static void PaintAhead(IEnumerable<Action> jobs, bool readAhead, bool oneAtATime = false)
    {
        // a few cores are enough to have it done while the window opens; every painter at once would hold all their
        // canvases and sound buffers at the same moment, and the first start's resident size with them
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = oneAtATime ? 1 : Painters }, job =>
        {
            _paintOnly = true;
            _readAhead = readAhead;
            try { job(); }
            finally { _paintOnly = false; _readAhead = false; }
        });
    }

    private static (IRenderBackend Backend, Dictionary<string, Texture2D> Textures) Owner()
    {
        var backend = Runtime.Current.Render.Backend;
        return (backend, TexturesOf.For(backend));
    }
}
