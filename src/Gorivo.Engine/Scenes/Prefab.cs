using System.Numerics;

namespace Gorivo.Engine.Scenes;

/// <summary>
/// A template that scripts instantiate. Templates are built by code, so a copy is made by running the
/// template's builder again rather than cloning an object graph: every copy gets fresh bodies, emitters and
/// buffers and nothing is shared by accident.
/// </summary>
public sealed class Prefab
{
    private readonly Func<Transform?, GameObject> _build;

    public Prefab(string name, Func<Transform?, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public GameObject Create(Vector2 position, float rotation = 0f, Transform? parent = null)
    {
        // wake calls wait until the copy stands where it was asked to, as scripts expect of a new copy
        var runtime = Runtime.Current;
        runtime.BeginDeferredWake();
        try
        {
            var obj = _build(parent);
            obj.Transform.Position = position;
            obj.Transform.Rotation = rotation;
            return obj;
        }
        finally
        {
            runtime.EndDeferredWake();
        }
    }
}
