using Gorivo.core;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.hud;
using Gorivo.replays;
using Gorivo.services;
using Gorivo.vehicle;

namespace Gorivo.outcomes;

/// <summary>
/// What the rollover and out-of-fuel panels share: the continue buttons and the heart balance, kept up to date
/// every frame; the car a continue stands back up (the stored choice); the run report of a continue or of a run
/// given up; and starting over or retrying.
/// </summary>
public abstract class RunEndPanel : Component
{
    public car? car1, car2, car3, car4;

    /// <summary>The level's cars: the stored choice is the one a continue stands back up.</summary>
    public CarRoster? roster;
    public GameObject? Price1HeartBtn;
    public GameObject? RewardVideoBtn;

    /// <summary>The two choices beside the continue; with no continue on offer they close up in the middle.</summary>
    public UIRect? RetryBtn, StartOverBtn;

    /// <summary>How far apart the panel's three buttons stand, centre to centre.</summary>
    internal const float ButtonStep = 280f;
    public int selectedCar;

    /// <summary>The player's hearts, as the run has them.</summary>
    public int hearts { get => Run.Hearts; set => Run.Hearts.Value = value; }

    /// <summary>The panel's heart balance.</summary>
    public Text? heartsText;

    private readonly LabelCache _heartsLabel = new();

    protected car? Selected => roster?.Car(selectedCar);

    /// <summary>The level's run, whose phase the panel's choices move.</summary>
    protected run.Run Run => roster?.Run ?? run.Run.Current;

    /// <summary>Reads the heart balance and shows the continue the player can take and the balance.</summary>
    protected void ShowContinues()
    {
        // the advert's readiness is read (and recorded) only while it could be offered, as a replay reads it back
        RunEnd.ShowContinues(Price1HeartBtn, RewardVideoBtn, hearts,
            hearts == 0 && ReplaySession.Read(TapeChannel.AdvertReady, ADManager.RewardedVideoAdIsLoaded && ADManager.internet));
        _heartsLabel.SetNumber(heartsText, hearts);
        // no heart and no video to go on with: retry and start over stand in the middle, not beside an empty slot
        bool offered = Price1HeartBtn is { ActiveSelf: true } || RewardVideoBtn is { ActiveSelf: true };
        Across(RetryBtn, offered ? 0f : -ButtonStep / 2);
        Across(StartOverBtn, offered ? ButtonStep : ButtonStep / 2);
    }

    private static void Across(UIRect? button, float x)
    {
        if (button is not null && button.AnchoredPosition.X != x) button.AnchoredPosition = button.AnchoredPosition with { X = x };
    }

    /// <summary>The run report of this panel's choice: the distance, how the run ended, and send it.</summary>
    protected void Report(string rolledOver, string ranDry)
    {
        RunEnd.ReportDistance(roster);
        SentToGoogleForm.PREVRNUOSEAUTO = rolledOver;
        SentToGoogleForm.NESTALOGORIVA = ranDry;
        SentToGoogleForm.SendBool = true;
    }

    public void StartOver()
    {
        Abandon();
        SceneTable.LeaveRun(SceneTable.MainMenu);
    }

    /// <summary>The same level again with the same car, at once: reported as a start over, since the run was abandoned.</summary>
    public void Retry()
    {
        Abandon();
        RunEnd.ReloadLevel();
    }

    /// <summary>Reports the run as given up and closes the panel.</summary>
    protected abstract void Abandon();
}
