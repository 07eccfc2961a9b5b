using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Scenes;
using Gorivo.vehicle;

namespace Gorivo.hud;

/// <summary>
/// The first level's tip: how to steer the car in the air. It shows at the start of the level until the player
/// has finished that level once (it then has a best score stored), and goes away on its button, by itself after
/// a while of driving, or when the run ends. It covers nothing the player needs and takes no pedal.
/// </summary>
public sealed class TiltHint : Component
{
    /// <summary>The card with the tip; hidden for good once dismissed.</summary>
    public GameObject? card;

    /// <summary>The level whose best score says the player has seen it through.</summary>
    public int level = 1;

    /// <summary>
    /// Seconds of driving the tip stays up when nobody dismisses it. Only time with the car on the move counts: a
    /// player still reading it at the start line keeps it.
    /// </summary>
    public float showFor = 12f;

    public car? car1, car2, car3, car4;

    private float _shownFor;
    private bool _done;

    /// <summary>Whether the tip is still to be shown to this player.</summary>
    public static bool Wanted(int level) => !Settings.HasKey(Keys.poeniLevel(level));

    protected override void Start()
    {
        _done = !Wanted(level);
        card?.SetActive(!_done);
    }

    protected override void Update()
    {
        if (card is null || _done) return;
        if (InPlay() is { } c && MathF.Abs(c.rbCar1.Velocity.X) > 0.5f) _shownFor += Time.DeltaTime;
        if (_shownFor >= showFor || RunIsOver()) Dismiss();
        // the pause menu's buttons lie where the tip is: it steps aside while the game is paused
        else if (card.ActiveSelf == outcomes.PauseMenu.GameIsPaused) card.SetActive(!outcomes.PauseMenu.GameIsPaused);
    }

    /// <summary>Bound to the card's button.</summary>
    public void Dismiss()
    {
        _done = true;
        card?.SetActive(false);
    }

    private bool RunIsOver() => InPlay() is { } c && (c.OutOfPlay || c.levelComplete);

    private car? InPlay()
    {
        car? found = null;
        foreach (var c in (ReadOnlySpan<car?>)[car1, car2, car3, car4])
            if (c is { GameObject.ActiveInHierarchy: true }) found = c;
        return found;
    }
}
