using Gorivo.Engine;

namespace Gorivo.core;

/// <summary>
/// The class-wide state of a running game, in one object. The design keeps its flags and hand-offs in class-wide
/// fields (<c>RolloverOrDie.rollover</c>, <c>ADManager.internet</c>, the run report's fields...); each such field
/// forwards to a part of the current session, so starting a new session puts every one of them back to its launch
/// value at once. A launch runs in one session; the test and benchmark hosts begin a new one between runs.
/// <para>A part is any class with a constructor that takes nothing, made the first time it is asked for. A part
/// that holds on to something outside (a subscription, a file) lets go of it in <see cref="IDisposable.Dispose"/>,
/// called when its session ends.</para>
/// </summary>
public sealed class GameSession : IDisposable
{
    // a part is found by its kind's number: the scripts ask for their parts many times a frame, and a dictionary
    // keyed by type was a tenth of a level frame's own work
    private object?[] _slots = new object?[32];
    private readonly List<object> _parts = new();

    /// <summary>How many kinds of part the process has numbered (the numbers are the same in every session).</summary>
    private static int _kinds;

    private static class Kind<T>
    {
        internal static readonly int Number = Interlocked.Increment(ref _kinds) - 1;
    }

    /// <summary>
    /// The session the game runs in now: the one of the engine's current context, so a test host that gives each test
    /// a context of its own gives each its own session too (the game itself has one context, so one session at a time).
    /// </summary>
    public static GameSession Current
    {
        get
        {
            var context = EngineContext.Current;
            if (context.Game is GameSession session) return session;
            var made = new GameSession();
            context.Game = made;
            return made;
        }
    }

    /// <summary>Ends the current session and begins a new one, with every class-wide value at its launch value.</summary>
    public static GameSession Begin()
    {
        var context = EngineContext.Current;
        var ended = context.Game as GameSession;
        var begun = new GameSession();
        context.Game = begun;
        ended?.Dispose();
        return begun;
    }

    /// <summary>This session's part of type <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        int kind = Kind<T>.Number;
        var slots = _slots;
        if ((uint)kind < (uint)slots.Length && slots[kind] is { } part) return (T)part;
        return Make<T>(kind);
    }

    private T Make<T>(int kind) where T : class, new()
    {
        if (kind >= _slots.Length) Array.Resize(ref _slots, Math.Max(kind + 1, _slots.Length * 2));
        var made = new T();
        _slots[kind] = made;
        _parts.Add(made);
        return made;
    }

    public void Dispose()
    {
        // in the order they were made, as before
        foreach (var part in _parts)
            if (part is IDisposable d) d.Dispose();
        _parts.Clear();
        Array.Clear(_slots);
    }
}
