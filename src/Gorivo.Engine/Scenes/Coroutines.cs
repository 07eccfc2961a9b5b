using System.Collections;

namespace Gorivo.Engine.Scenes;

/// <summary>Wait a number of seconds of scaled game time. Cache instances in fields: they hold no state of their own.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait a number of seconds of unscaled time (runs on while the game is paused).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Handle of a running routine.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    internal Component Owner { get; }
    internal readonly Stack<IEnumerator> Stack = new();
    internal double ResumeAt;
    internal bool Realtime;
    internal bool Finished;
    public bool IsRunning => !Finished;
}

/// <summary>
/// Runs timed routines after the frame update. A routine yields null (next frame), a wait, or a nested routine.
/// Waits count scaled time, so they stand still while the time scale is 0.
/// </summary>
public sealed class CoroutineRunner
{
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _added = new();

    public int Count => _running.Count + _added.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        if (!owner.IsActiveAndEnabled && owner.GameObject is { ActiveInHierarchy: false })
            throw new InvalidOperationException($"Cannot start a routine on inactive object '{owner.GameObject.Name}'.");
        var co = new Coroutine(owner, routine);
        // like the common engines, a routine runs to its first yield at once
        if (Advance(co)) _added.Add(co);
        return co;
    }

    internal void Stop(Coroutine co) => co.Finished = true;

    internal void StopAll(Component owner)
    {
        foreach (var c in _running) if (c.Owner == owner) c.Finished = true;
        foreach (var c in _added) if (c.Owner == owner) c.Finished = true;
    }

    internal void StopAllOf(GameObject obj)
    {
        foreach (var c in _running) if (c.Owner.GameObject == obj) c.Finished = true;
        foreach (var c in _added) if (c.Owner.GameObject == obj) c.Finished = true;
    }

    internal void Clear()
    {
        foreach (var c in _running) c.Finished = true;
        foreach (var c in _added) c.Finished = true;
        _running.Clear();
        _added.Clear();
    }

    /// <summary>Ends every routine whose owner is not in one of the kept scenes (used on scene load).</summary>
    internal void KeepOnly(Scene keep)
    {
        foreach (var c in _running) if (c.Owner.GameObject.Scene != keep) c.Finished = true;
        foreach (var c in _added) if (c.Owner.GameObject.Scene != keep) c.Finished = true;
        _running.RemoveAll(static c => c.Finished);
        _added.RemoveAll(static c => c.Finished);
    }

    internal void Tick()
    {
        int count = _running.Count;
        bool anyFinished = false;
        for (int i = 0; i < count; i++)
        {
            var co = _running[i];
            if (co.Finished) { anyFinished = true; continue; }
            if (co.Owner.IsDestroyed || !co.Owner.GameObject.ActiveInHierarchy)
            {
                co.Finished = true;
                anyFinished = true;
                continue;
            }
            double now = co.Realtime ? Time.UnscaledTimeAsDouble : Time.TimeAsDouble;
            if (now < co.ResumeAt) continue;
            if (!Advance(co)) anyFinished = true;
        }
        if (anyFinished) _running.RemoveAll(static c => c.Finished);
        // routines started during this frame ran to their first wait already; they resume from the next frame
        if (_added.Count > 0)
        {
            foreach (var c in _added)
                if (!c.Finished) _running.Add(c);
            _added.Clear();
        }
    }

    /// <summary>Runs the routine to its next wait; false when it has ended.</summary>
    private static bool Advance(Coroutine co)
    {
        while (co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Runtime.ReportRoutineException(co.Owner, e);
                co.Finished = true;
                return false;
            }
            if (!moved)
            {
                co.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    co.Realtime = false;
                    co.ResumeAt = double.NegativeInfinity; // next frame
                    return true;
                case WaitForSeconds w:
                    co.Realtime = false;
                    co.ResumeAt = Time.TimeAsDouble + w.Seconds;
                    return true;
                case WaitForSecondsRealtime w:
                    co.Realtime = true;
                    co.ResumeAt = Time.UnscaledTimeAsDouble + w.Seconds;
                    return true;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case Coroutine other:
                    co.Stack.Push(WaitFor(other));
                    continue;
                default:
                    co.Realtime = false;
                    co.ResumeAt = double.NegativeInfinity;
                    return true;
            }
        }
        co.Finished = true;
        return false;
    }

    private static IEnumerator WaitFor(Coroutine other)
    {
        while (!other.Finished) yield return null;
    }
}
