using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;

namespace Gorivo.hud;

/// <summary>The tips a level can start with.</summary>
public enum LevelTip
{
    None,
    /// <summary>How to steer the car in the air: the first level, until the player has finished it once.</summary>
    Steering,
    /// <summary>Let go of the gas in the air: the second level, whose kicker is the first big jump, until the player has landed a jump.</summary>
    EaseOff,
}

/// <summary>
/// A level's tip card. It shows at the start of the level while the player still needs it, and the run waits
/// under it: game time stands, so no fuel burns while the player reads. It goes on its button, on Enter, or
/// when the player presses a pedal to drive off.
/// </summary>
public sealed class TiltHint : Component
{
    /// <summary>The card with the tip; hidden for good once dismissed.</summary>
    public GameObject? card;

    /// <summary>Which tip this card shows, and so when it is still wanted.</summary>
    public LevelTip tip = LevelTip.Steering;

    /// <summary>The pedals: pressing one means the player is going.</summary>
    public Button? gasPedal, brakePedal;

    private bool _decided, _done, _holding;
    private int _upFrames;

    /// <summary>
    /// Frames the card is up before the run waits under it: a pedal already held as the level opens (a player
    /// driving off at once, the autopilot, a held key) takes it away before a single step of the run is lost.
    /// </summary>
    private const int GraceFrames = 3;

    /// <summary>
    /// Whether levels show their tips at all. Always on in the game; the test rig turns it off for the many
    /// checks that drive a level as a player past its tips would.
    /// </summary>
    public static bool TipsOn { get => Kept.TipsOn; set => Kept.TipsOn = value; }

    /// <summary>The tip a level starts with.</summary>
    public static LevelTip For(int level) => level switch
    {
        1 => LevelTip.Steering,
        2 => LevelTip.EaseOff,
        _ => LevelTip.None,
    };

    /// <summary>Whether the tip is still to be shown to this player.</summary>
    public static bool Wanted(LevelTip tip) => TipsOn && tip switch
    {
        LevelTip.Steering => !Settings.HasKey(Keys.poeniLevel(1)),
        LevelTip.EaseOff => Settings.GetInt(Keys.landedJump) == 0,
        _ => false,
    };

    protected override void Start() => card?.SetActive(false);

    protected override void Update()
    {
        if (!_decided)
        {
            // whether it is still wanted depends on the store as the run began; a replay gives back what was seen
            _decided = true;
            _done = !replays.ReplaySession.Read(replays.TapeChannel.TipShown, Wanted(tip));
            card?.SetActive(!_done);
        }
        if (!_done && (gasPedal is { IsPressed: true } || brakePedal is { IsPressed: true })) Dismiss();
        if (_done && _holding)
        {
            // the clock comes back here, in the script's own turn of the frame, however the card was put away
            _holding = false;
            if (!outcomes.PauseMenu.GameIsPaused) Time.TimeScale = 1f;
        }
        if (card is null || _done) return;
        // the pause menu's buttons lie where the tip is: it steps aside while the game is paused, and the
        // pause menu owns the clock then
        bool paused = outcomes.PauseMenu.GameIsPaused;
        if (card.ActiveSelf == paused) card.SetActive(!paused);
        if (!paused && ++_upFrames > GraceFrames)
        {
            Time.TimeScale = 0f;
            _holding = true;
        }
    }

    /// <summary>Bound to the card's button.</summary>
    public void Dismiss()
    {
        _done = true;
        card?.SetActive(false);
    }

    // the class-wide values above live in the session, so a new session starts them afresh
    private static TipState Kept => core.GameSession.Current.Get<TipState>();

    private sealed class TipState
    {
        public bool TipsOn = true;
    }
}
