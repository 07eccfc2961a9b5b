/*
 * Puts class-wide state back by direct assignment, one owner after another, in a single pass with
 * no conditions. Simple flags and references are written here, while classes with a Reset or
 * Forget of their own are asked to clear themselves. A class-wide field that neither route covers
 * keeps its value from one run to the next, so a new field needs a line here or a place in its
 * owner's method.
 */
using Gorivo.hud;

namespace Gorivo.core;

/// <summary>
/// Every class-wide field of the game, put back to its launch value. A launch starts with them unset; the
/// headless host of the tests calls this between runs so one test's flags never leak into the next.
/// Owners add their fields here when they add them to their class.
/// </summary>
public static class ClassWide
{
    /// <summary>
    /// Unlike GameSession.Begin, the assignments here neither replace the session nor dispose its
    /// parts: values are overwritten in place, and repeating them gives the same result.
    /// </summary>
    public static void Reset()
    {
        NitroButtonScript.nitroCatchTrigger = false;
        NitroButtonScript.nitroIsEmpty = false;
        // The report's fields go to null rather than to an empty value, so a run that fills in
        // only some of them does not show the rest from the run before.
        services.SentToGoogleForm.LEVEL = null;
        services.SentToGoogleForm.NOVCICINAPOCETKU = null;
        services.SentToGoogleForm.NOVCICINAKRAJU = null;
        services.SentToGoogleForm.VREME = null;
        services.SentToGoogleForm.PREDJENOMETARA = null;
        services.SentToGoogleForm.ENGINELEVELNAPOCETKU = null;
        services.SentToGoogleForm.SUSPENSIONLEVELNAPOCETKU = null;
        services.SentToGoogleForm.TIRELEVELNAPOCETKU = null;
        services.SentToGoogleForm.AWDLEVELNAPOCETKU = null;
        services.SentToGoogleForm.ZIVOTINAPOCETKU = null;
        services.SentToGoogleForm.ZIVOTINAKRAJU = null;
        services.SentToGoogleForm.AUTO = null;
        services.SentToGoogleForm.PREVRNUOSEAUTO = null;
        services.SentToGoogleForm.NESTALOGORIVA = null;
        services.SentToGoogleForm.SendBool = false;
        services.SentToGoogleForm.instanca = null;
        services.ADManager.ADinstanca = null;
        services.ADManager.BoolDisplayBannerAd = false;
        services.ADManager.BoolDisplayInterstitialAd = false;
        services.ADManager.BoolDisplayRewardVideoAd = false;
        services.ADManager.internet = false;
        services.ADManager.tuneEngineReward = false;
        services.ADManager.ADFromTuneEngine = false;
        services.ADManager.StoreBuyHearts_Request = false;
        services.ADManager.StoreBuyCoins_Request = false;
        services.ADManager.BuyHeartsReward = false;
        services.ADManager.BuyCoinsReward = false;
        services.ADManager.RewardedVideoAdIsLoaded = false;
        services.ADManager.tuneSuspensionReward = false;
        services.ADManager.ADFromTuneSuspension = false;
        services.ADManager.tuneTiresReward = false;
        services.ADManager.ADFromTuneTires = false;
        services.ADManager.tuneAWDReward = false;
        services.ADManager.ADFromTuneAWD = false;
        services.ADManager.ADFromNoFuelScript = false;
        services.ADManager.noFuelScriptReward = false;
        services.ADManager.ADFromRolloverOrDie = false;
        services.ADManager.RolloverOrDieReward = false;
        services.LeaderboardServices.instance = null;
        platform.PlatformServices.Reset();
        online.Online.Reset();
        outcomes.RolloverOrDie.rollover = false;
        outcomes.RolloverOrDie.NoFuelPanelIsActive = false;
        outcomes.PauseMenu.GameIsPaused = false;
        menus.ProgressNotice.shown = false;
        // Writes into whichever session is current. After a test drive with Active and
        // BackKeyLeaves true, both read false, and ReturnScene becomes SceneTable.LevelMap.
        CustomRun.Reset();
        editor.LevelEditor.Forget();
        replays.ReplaySession.Reset();
        replays.ReplayFiles.Forget();
    }
}
