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
    private readonly Dictionary<Type, object> _parts = new();

    /// <summary>The session the game runs in now.</summary>
    public static GameSession Current { get; private set; } = new();

    /// <summary>Ends the current session and begins a new one, with every class-wide value at its launch value.</summary>
    public static GameSession Begin()
    {
        var ended = Current;
        Current = new GameSession();
        ended.Dispose();
        return Current;
    }

    /// <summary>This session's part of type <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        if (_parts.TryGetValue(typeof(T), out var part)) return (T)part;
        var made = new T();
        _parts[typeof(T)] = made;
        return made;
    }

    public void Dispose()
    {
        foreach (var part in _parts.Values)
            if (part is IDisposable d) d.Dispose();
        _parts.Clear();
    }
}
