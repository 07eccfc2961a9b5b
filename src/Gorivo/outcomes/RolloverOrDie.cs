using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Scenes;
using Gorivo.services;
using Gorivo.replays;

namespace Gorivo.outcomes;

/// <summary>
/// The rollover panel: two seconds after the car lands on its roof it takes the cars out of play and offers
/// to go on for a heart, to go on after a rewarded advert when there are no hearts, or to start over.
/// Sits on an object that stays active while the panel is hidden.
/// </summary>
public class RolloverOrDie : RunEndPanel
{
    /// <summary>The car is on its roof and the run has not gone on yet: the current run says so.</summary>
    public static bool rollover { get => run.Run.Current.OnRoof; set => run.Run.Current.SetOnRoof(value); }

    /// <summary>The out-of-fuel panel is up: the current run is out of fuel. No rollover panel comes up while it is.</summary>
    public static bool NoFuelPanelIsActive => run.Run.Current.OutOfFuel;

    public bool levelCompleted;
    public GameObject? RolloverPanelUI;
    private static readonly WaitForSeconds TwoSeconds = new(2f);
    private readonly DueTimes _checks = new();

    protected override void Start()
    {
        selectedCar = Settings.GetInt(Keys.SelectCar);
        rollover = false;
    }

    protected override void Update()
    {
        ShowContinues();

        levelCompleted = Selected?.levelComplete ?? false;

        WithdrawGrazedRoof();
        if (!rollover) RolloverPanelUI?.SetActive(false);
        else if (!NoFuelPanelIsActive && !levelCompleted) _checks.Add(Time.TimeAsDouble + TwoSeconds.Seconds);

        if (ReplaySession.Read(TapeChannel.RolloverReward, ADManager.RolloverOrDieReward))
        {
            ADManager.RolloverOrDieReward = false;
            ContinueFromRewardedAd();
        }
    }

    /// <summary>Seconds a crashed car must stand on both wheels, upright, before its crash is taken back.</summary>
    public const float BackOnWheelsSeconds = 0.3f;

    private float _onWheelsFor;

    /// <summary>
    /// A car rolling over in a tumble touches the ground with its helmet on the way round, and the crash stands
    /// from that touch; but many such rolls end back on the wheels, and a panel saying the car is upside down
    /// over a car standing on its wheels is plainly wrong. So a crash whose car is back on both wheels, upright,
    /// before its panel has come up, is taken back, and the run goes on.
    /// </summary>
    private void WithdrawGrazedRoof()
    {
        var c = Selected;
        bool back = rollover && !NoFuelPanelIsActive && !levelCompleted && RolloverPanelUI is not { ActiveSelf: true }
            && c is { in_life: true, frontWheelJump: false, rearWheelJump: false }
            && MathF.Cos(c.Transform.EulerZ * MathF.PI / 180f) > 0.7f;
        _onWheelsFor = back ? _onWheelsFor + Time.DeltaTime : 0f;
        if (_onWheelsFor < BackOnWheelsSeconds) return;
        _onWheelsFor = 0f;
        Run.RightItself();
        _checks.Clear();
    }

    // Every frame of a standing crash schedules its own check two seconds on. Each check only looks at the
    // state of its moment, so the due times are kept in a queue instead of starting a routine per frame:
    // the same checks at the same times, without a new routine every frame for as long as the panel is up.
    protected override void LateUpdate()
    {
        if (_checks.PopDue(Time.TimeAsDouble)) CarRollover();
    }

    // a deactivated object's routines end; so do its pending checks
    protected override void OnDisable() => _checks.Clear();

    /// <summary>The check two seconds after a frame of a standing crash: if it still stands, the panel comes up.</summary>
    private void CarRollover()
    {
        if (levelCompleted || !Run.ShowCrashPanel()) return;
        RolloverPanelUI?.SetActive(true);
    }

    public void Price1Heart()
    {
        // the report goes out first, whether or not a heart is paid
        Report("prevrnuoSeAuto_Price1Heart", "prazno");

        if (hearts <= 0) return;
        if (Selected is not { } c) return;
        c.paidOneHeart = true;
        // a tall car is lifted higher so its wheels clear the ground; the advert continue lifts every car by 1
        RunEnd.Upright(c, c.Row.ContinueLift);
        hearts -= 1;
        Run.Continue();
        // the panel goes on the next frame, when the per-frame work finds the crash cleared
    }

    public void WatchVideoAdd()
    {
        ADManager.ADFromRolloverOrDie = true;
        ADManager.BoolDisplayRewardVideoAd = true;
    }

    public void ContinueFromRewardedAd()
    {
        if (Selected is not { } c) return;
        c.available_fuel = 1f;
        RunEnd.Upright(c, 1f);
        Run.Continue();
    }

    protected override void Abandon()
    {
        Report("prevrnuoSeAutoStartOver", "prazno");
        Run.GiveUp();
        RolloverPanelUI?.SetActive(false);
    }

    /// <summary>Rising due times in a ring that grows when full, so steady play allocates nothing.</summary>
    private sealed class DueTimes
    {
        private double[] _items = new double[256];
        private int _head, _count;

        public void Add(double due)
        {
            // frames with the time scale at 0 schedule the same moment again and again
            if (_count > 0 && _items[(_head + _count - 1) % _items.Length] == due) return;
            if (_count == _items.Length)
            {
                var grown = new double[_items.Length * 2];
                for (int i = 0; i < _count; i++) grown[i] = _items[(_head + i) % _items.Length];
                _items = grown;
                _head = 0;
            }
            _items[(_head + _count) % _items.Length] = due;
            _count++;
        }

        /// <summary>Drops every time that has come; true if there was one.</summary>
        public bool PopDue(double now)
        {
            bool any = false;
            while (_count > 0 && _items[_head] <= now)
            {
                _head = (_head + 1) % _items.Length;
                _count--;
                any = true;
            }
            return any;
        }

        public void Clear() => _head = _count = 0;
    }
}
