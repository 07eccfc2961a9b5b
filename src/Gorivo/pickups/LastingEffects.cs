using Gorivo.vehicle;

namespace Gorivo.pickups;

/// <summary>What a pickup that lasts does: for how long, and what it does to the car when it begins and ends.</summary>
internal sealed record LastingEffect(string Name, float Seconds, Action<car> Begin, Action<car> End);

/// <summary>One lasting effect running on a car, with the time it has left.</summary>
public sealed class RunningEffect
{
    internal RunningEffect(LastingEffect effect, car car)
    {
        Effect = effect;
        Car = car;
        Left = effect.Seconds;
    }

    internal LastingEffect Effect { get; }
    public car Car { get; }
    public string Name => Effect.Name;

    /// <summary>Seconds of game time left.</summary>
    public float Left { get; internal set; }

    /// <summary>What is left of it, 1 when it begins, 0 when it ends: for a bar.</summary>
    public float Share => Effect.Seconds > 0f ? Math.Clamp(Left / Effect.Seconds, 0f, 1f) : 0f;
}

/// <summary>
/// The effects of pickups that last, ticked in game time (so they stand still while the game is paused). Taking
/// the same kind again while it runs starts its time over; it begins only once and ends once.
/// </summary>
public sealed class LastingEffects
{
    private readonly List<RunningEffect> _running = new();

    public IReadOnlyList<RunningEffect> Running => _running;

    internal void Begin(LastingEffect effect, car c)
    {
        foreach (var r in _running)
            if (r.Effect == effect && r.Car == c)
            {
                r.Left = effect.Seconds;
                return;
            }
        _running.Add(new RunningEffect(effect, c));
        effect.Begin(c);
    }

    internal void Tick(float dt)
    {
        if (_running.Count == 0 || !(dt > 0f)) return;
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var r = _running[i];
            r.Left -= dt;
            if (r.Left > 0f) continue;
            _running.RemoveAt(i);
            r.Effect.End(r.Car);
        }
    }
}
