using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Scenes;
using Gorivo.vehicle;
using Gorivo.world;

namespace Gorivo.stats;

/// <summary>
/// Adds a run of one of the eight levels to the player's statistics: the distance, the flips each way, the
/// coins earned and the time driven when the run ends (its scene goes), the longest air time and the level's
/// best time as soon as they are beaten. A custom level's run and a replay add nothing.
/// </summary>
public class RunStatistics : Component
{
    public GameObject? car1, car2, car3, car4;
    public CarRoster? roster;
    public airtime? air;
    public FinishTimer? timer;

    private int _level;
    private car? _car;
    private double _startedAt;
    private float _longestAir;
    private bool _counts;
    private bool _finished;
    private float _lastAir;

    protected override void Start()
    {
        // a replay (a player on the runtime's tape) plays on a store of its own and a custom run on a sandbox:
        // neither is the player's progress
        _level = SceneTable.LevelOfScene(Runtime.Current.LoadedSceneIndex) ?? 0;
        _counts = _level >= 1 && !CustomRun.Active && Runtime.Current.Tape is not { Playing: true };
        _startedAt = Time.TimeAsDouble;
        _car = roster?.Active;
        _longestAir = Settings.GetFloat(Keys.statLongestAir);
    }

    protected override void Update()
    {
        if (!_counts || air is null) return;
        // the counter falls back to 0 on landing: its last value before that is the jump's air time
        float now = air.counter;
        if (now < _lastAir && _lastAir > _longestAir)
        {
            _longestAir = _lastAir;
            Settings.SetFloat(Keys.statLongestAir, _longestAir);
        }
        _lastAir = now;

        if (_finished || timer?.finishSeconds is not double seconds) return;
        _finished = true;
        Settings.SetInt(Keys.statLevelsFinished, Saturating.Add(Settings.GetInt(Keys.statLevelsFinished), 1));
        string best = Keys.bestTimeLevel(_level);
        float t = (float)seconds;
        if (t > 0f && (!Settings.HasKey(best) || !(Settings.GetFloat(best) > 0f) || t < Settings.GetFloat(best))) Settings.SetFloat(best, t);
    }

    protected override void OnDestroy()
    {
        if (!_counts || _car is null) return;
        Add(Keys.statDistance, Math.Max(0, _car.distance));
        Add(Keys.statFlipsForward, Math.Max(0, _car.number_of_somersaults));
        Add(Keys.statFlipsBackward, Math.Max(0, _car.number_of_reverse_somersaults));
        Add(Keys.statCoinsEarned, Math.Max(0, Saturating.Subtract(_car.save_coins, _car.CoinsPerStart)));
        float played = (float)Math.Max(0, Time.TimeAsDouble - _startedAt);
        Settings.SetFloat(Keys.statTimePlayed, Settings.GetFloat(Keys.statTimePlayed) + played);
    }

    private static void Add(string key, int amount)
    {
        if (amount > 0) Settings.SetInt(key, Saturating.Add(Settings.GetInt(key), amount));
    }
}
