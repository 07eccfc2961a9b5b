/*
 * These tests check that state reached through statics, such as Time, Settings, AudioListener, Log
 * and Runtime.Current, belongs to the context of the calling flow. The isolation tests call
 * EngineContext.Enter on a new thread, let it work there, join it, and then compare what it saw
 * with what the test's own flow still sees. Results come back through captured locals, which are
 * read only after Join. Bounce is a fixed physics workload for the last test, run once alone and
 * then on four threads at once.
 */
using Gorivo.Engine.Audio;
using System.Numerics;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.Tests.Physics;
using Gorivo.Engine.Storage;
using Gorivo.Engine.Tests.Support;

namespace Gorivo.Engine.Tests;

/// <summary>A context of its own keeps a flow's engine apart from every other flow's, and follows the work it starts.</summary>
public class EngineContextTests
{
    // what a thread that carries no flow of work sees: the process's context
    private static EngineContext Unflowed()
    {
        // A thread captures the flow at Start, so Start has to sit inside the suppressed block;
        // outside it the thread would inherit the caller's context and the comparison would prove
        // nothing.
        EngineContext? seen = null;
        using (ExecutionContext.SuppressFlow())
        {
            var t = new Thread(() => seen = EngineContext.Current);
            t.Start();
            t.Join();
        }
        return seen!;
    }

    [Fact]
    public void Each_test_class_runs_in_a_context_of_its_own_not_the_process_one()
    {
        Assert.NotSame(Unflowed(), EngineContext.Current);
    }

    [Fact]
    public async Task A_context_entered_holds_its_own_runtime_clock_flags_store_and_listener_and_follows_threads_and_tasks()
    {
        var outerStore = new MemorySettingsStore();
        using var outer = new TestRuntime(store: outerStore);
        // Each outer value differs from what a fresh context should show (3 frames against 0,
        // scale 0.5 against 1, volume 0.25 against 1), so a leak in either direction fails an
        // assertion.
        outer.Frames(3);
        Time.TimeScale = 0.5f;
        Application.Unattended = true;
        AudioListener.Volume = 0.25f;

        EngineContext inner = null!;
        Runtime? innerRuntime = null;
        (bool Runtime, long Frames, float Scale, bool Unattended, float Volume, ISettingsStore Store) fresh = default;
        EngineContext? inTask = null;
        // No frame count is negative, so -1 left in place would mean the child thread never wrote
        // its reading.
        long framesOnChild = -1;
        // entered on a thread of its own, as a test class of its own is: what it does there is not seen here
        var worker = new Thread(() =>
        {
            inner = EngineContext.Enter();
            // Read before the inner runtime is made, while Runtime.Exists should still be false
            // and the frame count 0.
            fresh = (Runtime.Exists, Time.FrameCount, Time.TimeScale, Application.Unattended, AudioListener.Volume, Settings.Store);
            var rt = new TestRuntime();
            rt.Frames(10);
            innerRuntime = rt.Runtime;
            Settings.SetInt("inner", 7);
            // the work it starts carries it along
            inTask = Task.Run(() => EngineContext.Current).Result;
            // Flow is not suppressed here, so the child inherits the worker's context and should
            // read its 10 frames, not the outer 3.
            var child = new Thread(() => framesOnChild = Time.FrameCount);
            child.Start();
            child.Join();
        });
        worker.Start();
        worker.Join();

        Assert.Equal((false, 0L, 1f, false, 1f), (fresh.Runtime, fresh.Frames, fresh.Scale, fresh.Unattended, fresh.Volume));
        Assert.NotSame(outerStore, fresh.Store);
        Assert.Same(inner, inTask);
        Assert.Equal(10, framesOnChild);
        Assert.Same(inner, innerRuntime!.Context);
        Assert.NotSame(inner, EngineContext.Current);
        Assert.Same(outer.Runtime, Runtime.Current);
        Assert.NotSame(innerRuntime, Runtime.Current);
        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.True(Application.Unattended);
        Assert.Equal(0.25f, AudioListener.Volume);
        Assert.Same(outerStore, Settings.Store);
        Assert.False(Settings.HasKey("inner"));
        // What follows may resume on another pool thread, so the last two checks show that the
        // context travels with the async flow rather than with the thread.
        await Task.Yield();
        Assert.Same(outer.Runtime, Runtime.Current);
        Assert.Same(outer.Runtime.Context, EngineContext.Current);
    }

    [Fact]
    public void A_log_subscriber_hears_the_lines_of_its_own_context_and_none_of_another()
    {
        var here = new List<string>();
        var there = new List<string>();
        // A named function lets the later -= remove the very handler added here; the lock covers
        // lines arriving from several threads.
        void Here(string line) { lock (here) here.Add(line); }
        Log.LineWritten += Here;
        try
        {
            var worker = new Thread(() =>
            {
                EngineContext.Enter();
                // This list goes without a lock because the worker waits for its task and the test
                // reads only after Join, so the writes come one after another.
                Log.LineWritten += line => there.Add(line);
                Log.Info("context test: from the other context");
                // a task it starts logs in its context too
                Task.Run(() => Log.Info("context test: from the other context's task")).Wait();
            });
            worker.Start();
            worker.Join();
            Log.Info("context test: from this context");
        }
        finally
        {
            Log.LineWritten -= Here;
        }
        Log.Info("context test: after unsubscribing");
        // The prefix filter drops lines the engine itself may log in this context. The line logged
        // after unsubscribing carries the prefix too, so a handler still attached would fail here.
        Assert.Equal(["context test: from this context"], here.Where(l => l.StartsWith("context test:", StringComparison.Ordinal)));
        Assert.Equal(["context test: from the other context", "context test: from the other context's task"], there);
    }

    // balls bouncing along a hilly chain of edges: every step evaluates chain contacts
    private static Vector2[] Bounce()
    {
        using var rig = new PhysicsRig(() =>
        {
            var ground = new GameObject("ground");
            // The points run from x = -5 to 44.75, 0.25 apart, with heights within 0.3 of zero.
            var points = Enumerable.Range(0, 200).Select(i => new Vector2(-5 + i * 0.25f, 0.3f * MathF.Sin(i * 0.7f))).ToArray();
            PhysicsRig.With<EdgeCollider2D>(ground, e => e.Points = points);
            for (int b = 0; b < 6; b++)
            {
                var ball = PhysicsRig.Body($"ball{b}", new Vector2(-4 + b * 0.9f, 2f + b * 0.3f));
                PhysicsRig.With<CircleCollider2D>(ball, c => c.Radius = 0.2f + 0.03f * b);
                ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(3f + b, 0);
            }
        });
        // 400 steps of 0.02 s make 8 simulated seconds, in which small differences in contact
        // handling can grow into different end positions.
        rig.Steps(400);
        return [.. Enumerable.Range(0, 6).Select(b => rig.Runtime.Active.Find($"ball{b}")!.Transform.Position)];
    }

    [Fact]
    public void Worlds_stepping_side_by_side_on_other_threads_move_exactly_as_one_alone()
    {
        var alone = Bounce();
        var runs = new Vector2[4][];
        // Each thread enters its own context before building its rig and writes only its own slot
        // of runs. ToArray matters: a lazy query would create new, unstarted threads for the Join
        // loop.
        var threads = Enumerable.Range(0, runs.Length).Select(i => new Thread(() =>
        {
            EngineContext.Enter();
            runs[i] = Bounce();
        })).ToArray();
        // All threads start before any is joined; joining inside this loop would run the worlds
        // one after another.
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        // Positions are compared as exact floats with no tolerance, ball by ball in index order.
        Assert.All(runs, run => Assert.Equal(alone, run));
    }
}
