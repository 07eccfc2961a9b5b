using Gorivo.Engine.Scenes;
using Gorivo.platform;

namespace Gorivo.services;

/// <summary>
/// The game's only link to the advertising network. Screens raise the class-wide flags; this polls them every
/// frame, shows the advert and turns pending requests into rewards when the player earns one.
/// </summary>
public class ADManager : Component
{
    public string APP_ID = "gorivo-desktop-app";
    public IBannerAd? bannerAD;
    public IInterstitialAd? interstitialAd;
    public IRewardedAd? rewardedAd;
    public bool IntestitialAdsRestarted;
    public bool VideoAdsRestarted;

    public string INTERSTITIAL_ID = "gorivo-house-interstitial";
    public string REWARDED_ID = "gorivo-house-rewarded";
    public string BANNER_ID = "gorivo-house-banner-test";

    public static ADManager? ADinstanca;
    public static bool BoolDisplayBannerAd;
    public static bool BoolDisplayInterstitialAd;
    public static bool BoolDisplayRewardVideoAd;
    public static bool internet;
    public static bool tuneEngineReward;
    public static bool ADFromTuneEngine;
    public static bool StoreBuyHearts_Request;
    public static bool StoreBuyCoins_Request;
    public static bool BuyHeartsReward;
    public static bool BuyCoinsReward;
    public static bool RewardedVideoAdIsLoaded;
    public static bool tuneSuspensionReward;
    public static bool ADFromTuneSuspension;
    public static bool tuneTiresReward;
    public static bool ADFromTuneTires;
    public static bool tuneAWDReward;
    public static bool ADFromTuneAWD;
    public static bool ADFromNoFuelScript;
    public static bool noFuelScriptReward;
    public static bool ADFromRolloverOrDie;
    public static bool RolloverOrDieReward;
}
