using System.Numerics;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.Tests.Support;

namespace Gorivo.Engine.Tests.Physics;

/// <summary>Records every contact call with the physics step it arrived in.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<(string Call, string Other, long Step)> Journal = new();
    /// <summary>The first continuing collision: the enter's manifold is computed before that step moves anything.</summary>
    public Collision2D FirstStay;
    private bool _stayed;

    public int Count(string call) => Journal.Count(c => c.Call == call);

    public long StepOf(string call) => Journal.First(c => c.Call == call).Step;

    public long[] StepsOf(string call) => Journal.Where(c => c.Call == call).Select(c => c.Step).ToArray();

    private void Add(string call, Collider2D other) => Journal.Add((call, other.GameObject.Name, Time.FixedStepCount));

    private void Add(string call, Collision2D c)
    {
        if (call == "collision-stay" && !_stayed)
        {
            FirstStay = c;
            _stayed = true;
        }
        Add(call, c.Collider);
    }

    protected internal override void OnTriggerEnter2D(Collider2D other) => Add("trigger-enter", other);
    protected internal override void OnTriggerStay2D(Collider2D other) => Add("trigger-stay", other);
    protected internal override void OnTriggerExit2D(Collider2D other) => Add("trigger-exit", other);
    protected internal override void OnCollisionEnter2D(Collision2D c) => Add("collision-enter", c);
    protected internal override void OnCollisionStay2D(Collision2D c) => Add("collision-stay", c);
    protected internal override void OnCollisionExit2D(Collision2D c) => Add("collision-exit", c);
}

/// <summary>A runtime whose frames each run exactly one physics step of 0.02 s.</summary>
internal sealed class PhysicsRig : IDisposable
{
    public const float Step = 0.02f;
    private readonly TestRuntime _runtime;

    public PhysicsRig(Action build) => _runtime = new TestRuntime(build);

    public Runtime Runtime => _runtime.Runtime;
    public PhysicsWorld2D World => Runtime.Active.Physics;

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(Step);
    }

    /// <summary>Steps until the condition holds; fails after the limit so a broken rig cannot hang.</summary>
    public void StepUntil(Func<bool> done, int limit = 1000)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done()) return;
            Runtime.Frame(Step);
        }
        Assert.Fail($"condition not reached in {limit} steps");
    }

    public void Dispose() => _runtime.Dispose();

    public static GameObject Body(string name, Vector2 position, RigidbodyType2D type = RigidbodyType2D.Dynamic, float gravityScale = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.BodyType = type;
        rb.GravityScale = gravityScale;
        return go;
    }

    public static T With<T>(GameObject go, Action<T>? setup = null) where T : Component, new()
    {
        var c = go.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    /// <summary>A static box collider without a rigid body, the way ground and pickups are placed.</summary>
    public static GameObject StaticBox(string name, Vector2 center, Vector2 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        With<BoxCollider2D>(go, b => { b.Size = size; b.IsTrigger = trigger; });
        return go;
    }
}
