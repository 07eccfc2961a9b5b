using System.Runtime.CompilerServices;
using Gorivo.Engine.Rendering;

namespace Gorivo.art;

/// <summary>
/// A store kept for each render backend, for what belongs to the backend that made it (its textures): a restart of the
/// host, each test, and tests run side by side each have their own. The last one asked for is kept at hand, since the
/// game only ever has one.
/// </summary>
internal sealed class PerBackend<T> where T : class, new()
{
    private readonly ConditionalWeakTable<IRenderBackend, T> _of = new();
    private Kept? _last;

    private sealed record Kept(IRenderBackend Backend, T Value);

    public T For(IRenderBackend backend)
    {
        var last = _last;
        if (last is not null && ReferenceEquals(last.Backend, backend)) return last.Value;
        var value = _of.GetValue(backend, static _ => new T());
        _last = new Kept(backend, value);
        return value;
    }
}
