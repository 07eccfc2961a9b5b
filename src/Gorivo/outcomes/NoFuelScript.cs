using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Scenes;
using Gorivo.services;
using Gorivo.replays;

namespace Gorivo.outcomes;

/// <summary>
/// The out-of-fuel panel's choices: a full tank for a heart, a full tank for a rewarded advert when there are
/// no hearts, or a start over. The car's fuel check opens the panel; this sits on an object that stays
/// active while the panel is hidden, so its buttons and the panel flag are kept up to date all level long.
/// </summary>
public class NoFuelScript : RunEndPanel
{
    public GameObject? NoFuelPanel;
    protected override void Start()
    {
        selectedCar = Settings.GetInt(Keys.SelectCar);
    }

    protected override void Update()
    {
        ShowContinues();

        if (ReplaySession.Read(TapeChannel.NoFuelReward, ADManager.noFuelScriptReward))
        {
            ADManager.noFuelScriptReward = false;
            ContinueFromRewardedAd();
        }
    }

    public void Price1Heart()
    {
        // the report goes out first, whether or not a heart is paid
        Report("prazno", "nestaloGoriva_Price1Heart");

        if (hearts <= 0) return;
        if (Selected is not { } c) return;
        c.paidOneHeart = true;
        NoFuelPanel?.SetActive(false);
        RunEnd.Upright(c, c.Row.ContinueLift);
        hearts -= 1;
        Run.Continue();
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
        NoFuelPanel?.SetActive(false);
        RunEnd.Upright(c, c.Row.ContinueLift);
        Run.Continue();
    }

    protected override void Abandon()
    {
        Report("prazno", "nestaloGoriva_StartOver");
        Run.GiveUp();
        NoFuelPanel?.SetActive(false);
    }
}
