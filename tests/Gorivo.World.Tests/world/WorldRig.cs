using System.Numerics;
using Gorivo.Engine.Scenes;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.world;

/// <summary>A game rig with one extra scene built by the test, for the world scripts on their own.</summary>
internal static class WorldRig
{
    public const int TestScene = 60;

    public static GameRig With(Action build, Action<Engine.Storage.ISettingsStore>? store = null)
    {
        var rig = new GameRig();
        store?.Invoke(rig.Store);
        rig.Runtime.RegisterScene(TestScene, "world test", build);
        rig.Load(TestScene);
        return rig;
    }

    /// <summary>A trigger sensor with a tag, on a body the test moves by hand.</summary>
    public static GameObject Toucher(string tag, Vector2 at, float radius = 0.2f)
    {
        var o = new GameObject("toucher") { Tag = tag };
        o.Transform.Position = at;
        var rb = o.AddComponent<Engine.Physics.Rigidbody2D>();
        rb.BodyType = Engine.Physics.RigidbodyType2D.Kinematic;
        var c = o.AddComponent<Engine.Physics.CircleCollider2D>();
        c.Radius = radius;
        c.IsTrigger = true;
        return o;
    }
}
