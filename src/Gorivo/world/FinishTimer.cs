using Gorivo.Engine;
using Gorivo.Engine.Scenes;
using Gorivo.vehicle;

namespace Gorivo.world;

/// <summary>Notes the game time of the level at which the car in play reached the chest, for the run's figures.</summary>
public class FinishTimer : Component
{
    public GameObject? car1, car2, car3, car4;

    public CarRoster? roster;

    /// <summary>Seconds of game time since the level started when the car reached the chest; null until then.</summary>
    public double? finishSeconds;

    private double _startedAt;
    private car? _active;

    protected override void Start()
    {
        _startedAt = Time.TimeAsDouble;
        _active = roster?.Active;
    }

    // the chest is touched during a physics step, so the step is where the moment is caught
    protected override void FixedUpdate()
    {
        if (finishSeconds is not null || _active is null || !_active.levelComplete) return;
        finishSeconds = Math.Round(Time.TimeAsDouble - _startedAt, 3);
    }
}
