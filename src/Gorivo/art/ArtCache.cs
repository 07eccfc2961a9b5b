using Gorivo.Engine;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Storage;

namespace Gorivo.art;

/// <summary>
/// Pictures drawn in code are made once per process and kept: scene loads stay quick and reloading a level
/// a hundred times does not make a hundred copies of the same car.
/// </summary>
internal static class ArtCache
{
    private static readonly Dictionary<string, Texture2D> Textures = new(StringComparer.Ordinal);
    private static IRenderBackend? _owner;

    public static Texture2D Get(string key, int width, int height, Action<PixelCanvas> draw, bool repeat = false)
    {
        var backend = Runtime.Current.Render.Backend;
        if (!ReferenceEquals(backend, _owner))
        {
            // a new runtime (a test, a restart of the host) has its own texture store
            Textures.Clear();
            _owner = backend;
        }
        if (Textures.TryGetValue(key, out var tex) && !tex.IsReleased) return tex;
        tex = backend.CreateTexture(width, height, BakeCache.Picture(key, width, height, draw), repeat);
        Textures[key] = tex;
        return tex;
    }
}
