using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.hud;
using Gorivo.services;
using Gorivo.vehicle;
using Gorivo.replays;

namespace Gorivo.outcomes;

/// <summary>
/// The out-of-fuel panel's choices: a full tank for a heart, a full tank for a rewarded advert when there are
/// no hearts, or a start over. The car's fuel check opens the panel; this sits on an object that stays
/// active while the panel is hidden, so its buttons and the panel flag are kept up to date all level long.
/// </summary>
public class NoFuelScript : Component
{
    public GameObject? NoFuelPanel;
    public car? car1, car2, car3, car4;

    /// <summary>The level's cars: the stored choice is the one a continue stands back up.</summary>
    public CarRoster? roster;
    public GameObject? Price1HeartBtn;
    public GameObject? RewardVideoBtn;
    public int selectedCar;
    public int hearts;

    /// <summary>The panel's heart balance.</summary>
    public Text? heartsText;

    private readonly LabelCache _heartsLabel = new();

    private car? Selected => roster?.Car(selectedCar);

    protected override void Start()
    {
        selectedCar = Settings.GetInt(Keys.SelectCar);
        hearts = Settings.GetInt(Keys.hearts);
    }

    protected override void Update()
    {
        hearts = Settings.GetInt(Keys.hearts);
        // the advert's readiness is read (and recorded) only while it could be offered, as a replay reads it back
        RunEnd.ShowContinues(Price1HeartBtn, RewardVideoBtn, hearts,
            hearts == 0 && ReplaySession.Read(TapeChannel.AdvertReady, ADManager.RewardedVideoAdIsLoaded && ADManager.internet));
        _heartsLabel.SetNumber(heartsText, hearts);

        RolloverOrDie.NoFuelPanelIsActive = NoFuelPanel is not null && NoFuelPanel.ActiveSelf;

        if (ReplaySession.Read(TapeChannel.NoFuelReward, ADManager.noFuelScriptReward))
        {
            ADManager.noFuelScriptReward = false;
            ContinueFromRewardedAd();
        }
    }

    public void Price1Heart()
    {
        // the report goes out first, whether or not a heart is paid
        RunEnd.ReportDistance(roster);
        SentToGoogleForm.NESTALOGORIVA = "nestaloGoriva_Price1Heart";
        SentToGoogleForm.PREVRNUOSEAUTO = "prazno";
        SentToGoogleForm.SendBool = true;

        if (hearts <= 0) return;
        if (Selected is not { } c) return;
        c.paidOneHeart = true;
        c.in_life = true;
        NoFuelPanel?.SetActive(false);
        RunEnd.Upright(c, c.Row.ContinueLift);
        hearts -= 1;
        Settings.SetInt(Keys.hearts, hearts);
        RolloverOrDie.rollover = false;
    }

    public void WatchVideoAdd()
    {
        ADManager.ADFromNoFuelScript = true;
        ADManager.BoolDisplayRewardVideoAd = true;
    }

    public void ContinueFromRewardedAd()
    {
        if (Selected is not { } c) return;
        c.available_fuel = 1f;
        c.in_life = true;
        NoFuelPanel?.SetActive(false);
        RunEnd.Upright(c, c.Row.ContinueLift);
        RolloverOrDie.rollover = false;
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

    private void Abandon()
    {
        RunEnd.ReportDistance(roster);
        SentToGoogleForm.NESTALOGORIVA = "nestaloGoriva_StartOver";
        SentToGoogleForm.PREVRNUOSEAUTO = "prazno";
        SentToGoogleForm.SendBool = true;
        RolloverOrDie.rollover = false;
        NoFuelPanel?.SetActive(false);
    }
}
