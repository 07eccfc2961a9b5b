/*
 * Keeps an interstitial and a rewarded advert requested while the ad network is reachable, and
 * passes messages between game code and the network through boolean flags held in the session.
 * Start connects to the network. Each Update then refreshes reachability, requests again what is
 * due, and only after that handles the display flags. Network events answer later: a failed load
 * schedules a retry through the Restarted flags, and an earned reward turns whichever request
 * flags are pending into reward flags. A request flag therefore has to be set before the player
 * earns the reward, or nothing is granted for it.
 */
using System.Collections;
using System.Globalization;
using Gorivo.Engine.Diagnostics;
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
    /// <summary>
    /// False means a new interstitial request is due. Update sets it after requesting; losing the
    /// network or the delay after a failed load clears it. VideoAdsRestarted works the same way for
    /// the rewarded advert.
    /// </summary>
    public bool IntestitialAdsRestarted;
    public bool VideoAdsRestarted;

    public string INTERSTITIAL_ID = "gorivo-house-interstitial";
    public string REWARDED_ID = "gorivo-house-rewarded";
    public string BANNER_ID = "gorivo-house-banner-test";

    /// <summary>
    /// Doubles as the guard against a second manager: Awake registers the first one here and
    /// switches later ones off. Like the other static properties it looks the session up on every
    /// access, so a change of session swaps all of these values together.
    /// </summary>
    public static ADManager? ADinstanca { get => Kept.ADinstanca; set => Kept.ADinstanca = value; }
    public static bool BoolDisplayBannerAd { get => Kept.BoolDisplayBannerAd; set => Kept.BoolDisplayBannerAd = value; }
    public static bool BoolDisplayInterstitialAd { get => Kept.BoolDisplayInterstitialAd; set => Kept.BoolDisplayInterstitialAd = value; }
    public static bool BoolDisplayRewardVideoAd { get => Kept.BoolDisplayRewardVideoAd; set => Kept.BoolDisplayRewardVideoAd = value; }
    public static bool internet { get => Kept.internet; set => Kept.internet = value; }
    /// <summary>
    /// Set when a reward is earned and never reset in this class, so it stays true until the code
    /// that grants the reward clears it. The other reward flags follow the same pattern.
    /// </summary>
    public static bool tuneEngineReward { get => Kept.tuneEngineReward; set => Kept.tuneEngineReward = value; }
    /// <summary>
    /// Marks what the next earned reward is for. It is read only when the reward arrives, not when
    /// the advert is shown, and is cleared in the same step that sets tuneEngineReward.
    /// </summary>
    public static bool ADFromTuneEngine { get => Kept.ADFromTuneEngine; set => Kept.ADFromTuneEngine = value; }
    public static bool StoreBuyHearts_Request { get => Kept.StoreBuyHearts_Request; set => Kept.StoreBuyHearts_Request = value; }
    public static bool StoreBuyCoins_Request { get => Kept.StoreBuyCoins_Request; set => Kept.StoreBuyCoins_Request = value; }
    public static bool BuyHeartsReward { get => Kept.BuyHeartsReward; set => Kept.BuyHeartsReward = value; }
    public static bool BuyCoinsReward { get => Kept.BuyCoinsReward; set => Kept.BuyCoinsReward = value; }
    public static bool RewardedVideoAdIsLoaded { get => Kept.RewardedVideoAdIsLoaded; set => Kept.RewardedVideoAdIsLoaded = value; }
    public static bool tuneSuspensionReward { get => Kept.tuneSuspensionReward; set => Kept.tuneSuspensionReward = value; }
    public static bool ADFromTuneSuspension { get => Kept.ADFromTuneSuspension; set => Kept.ADFromTuneSuspension = value; }
    public static bool tuneTiresReward { get => Kept.tuneTiresReward; set => Kept.tuneTiresReward = value; }
    public static bool ADFromTuneTires { get => Kept.ADFromTuneTires; set => Kept.ADFromTuneTires = value; }
    public static bool tuneAWDReward { get => Kept.tuneAWDReward; set => Kept.tuneAWDReward = value; }
    public static bool ADFromTuneAWD { get => Kept.ADFromTuneAWD; set => Kept.ADFromTuneAWD = value; }
    public static bool ADFromNoFuelScript { get => Kept.ADFromNoFuelScript; set => Kept.ADFromNoFuelScript = value; }
    public static bool noFuelScriptReward { get => Kept.noFuelScriptReward; set => Kept.noFuelScriptReward = value; }
    public static bool ADFromRolloverOrDie { get => Kept.ADFromRolloverOrDie; set => Kept.ADFromRolloverOrDie = value; }
    public static bool RolloverOrDieReward { get => Kept.RolloverOrDieReward; set => Kept.RolloverOrDieReward = value; }

    /// <summary>
    /// One wait object shared by both retry coroutines, so a failed load does not create a new one.
    /// </summary>
    private static readonly WaitForSeconds OneSecond = new(1f);

    /// <summary>
    /// Assigned in Start, so the request methods must not be called before Start has run.
    /// </summary>
    private IAdNetwork _network = null!;

    protected override void Awake()
    {
        if (ADinstanca is not null)
        {
            // the engine cannot take a single component off its object; switched off, it gets no calls at all
            Enabled = false;
            return;
        }
        ADinstanca = this;
    }

    protected override void Start()
    {
        // The network events and the retry coroutines belong to this component, so its object has
        // to outlive the scene it was created in.
        GameObject.DontDestroyOnLoad();
        _network = PlatformServices.Ads;
        _network.Initialize(APP_ID);
        RequestInterstitial();
        RequestVideoAD();
    }

    protected override void Update()
    {
        if (_network.IsReachable)
        {
            internet = true;
        }
        else
        {
            // Cleared on every unreachable frame, so a returning connection triggers exactly one
            // new request of each kind. After ten frames offline, the eleventh, online again,
            // requests both and sets both flags, and later frames request nothing until a flag is
            // cleared again.
            internet = false;
            IntestitialAdsRestarted = false;
            VideoAdsRestarted = false;
        }

        if (internet && !IntestitialAdsRestarted)
        {
            RequestInterstitial();
            IntestitialAdsRestarted = true;
        }

        if (internet && !VideoAdsRestarted)
        {
            RequestVideoAD();
            VideoAdsRestarted = true;
        }

        // a replay (a player on the runtime's tape) shows no adverts: what the run's adverts brought is in its recording
        if (Engine.Runtime.Current.Tape is { Playing: true }) BoolDisplayBannerAd = BoolDisplayInterstitialAd = BoolDisplayRewardVideoAd = false;

        if (BoolDisplayBannerAd && bannerAD is not null) bannerAD.Show();
        // Cleared whether or not a banner was shown: a display request counts for one frame and is
        // dropped, not queued, when nothing is ready. The two flags below behave alike.
        BoolDisplayBannerAd = false;

        if (BoolDisplayInterstitialAd) DisplayIntestitialAd();
        BoolDisplayInterstitialAd = false;

        if (BoolDisplayRewardVideoAd) DisplayRewardedAd();
        BoolDisplayRewardVideoAd = false;
    }

    public void RequestInterstitial()
    {
        // Replaces the previous advert object, so DisplayIntestitialAd only ever sees the newest
        // request. The handlers are attached before LoadAd so that a result raised during that
        // call is heard too.
        interstitialAd = _network.CreateInterstitial(INTERSTITIAL_ID);
        interstitialAd.OnAdLoaded += HandleOnAdLoaded;
        interstitialAd.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        interstitialAd.OnAdOpening += HandleOnAdOpened;
        interstitialAd.OnAdClosed += HandleOnAdClosed;
        interstitialAd.OnAdLeavingApplication += HandleOnAdLeavingApplication;
        interstitialAd.LoadAd(new AdRequest());
    }

    public void RequestVideoAD()
    {
        rewardedAd = _network.CreateRewarded(REWARDED_ID);
        var request = new AdRequest();
        rewardedAd.OnAdLoaded += HandleRewardedAdLoaded;
        rewardedAd.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.OnAdOpening += HandleRewardedAdOpening;
        rewardedAd.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.OnAdClosed += HandleRewardedAdClosed;
        rewardedAd.LoadAd(request);
    }

    public void RequestBanner()
    {
        bannerAD = _network.CreateBanner(BANNER_ID, AdPosition.Top);
        bannerAD.LoadAd(new AdRequest());
    }

    public void DisplayBannerAd() => bannerAD?.Show();

    public void DisplayIntestitialAd()
    {
        if (interstitialAd is not null && interstitialAd.IsLoaded()) interstitialAd.Show();
    }

    public void DisplayRewardedAd()
    {
        if (rewardedAd is not null && rewardedAd.IsLoaded()) rewardedAd.Show();
    }

    /// <summary>
    /// Retries indirectly: clearing the flag lets the next Update with a reachable network make the
    /// request. The wait also matters for order. If a load fails while RequestInterstitial is still
    /// running, Update sets the flag to true right afterwards, and only a later clearing survives
    /// that.
    /// </summary>
    public IEnumerator IntestitialAdRequest()
    {
        yield return OneSecond;
        IntestitialAdsRestarted = false;
    }

    public IEnumerator RewardedVideoAdRequest()
    {
        yield return OneSecond;
        VideoAdsRestarted = false;
    }

    // ------------------------------------------------------------ interstitial events

    public void HandleOnAdLoaded(object? sender, EventArgs args) => Log.Info("HandleAdLoaded event received");

    public void HandleOnAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        Log.Info("HandleFailedToReceiveAd event received with message: " + args.Message);
        StartCoroutine(IntestitialAdRequest());
    }

    public void HandleOnAdOpened(object? sender, EventArgs args) => Log.Info("HandleAdOpened event received");

    public void HandleOnAdClosed(object? sender, EventArgs args) => Log.Info("HandleAdClosed event received");

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) => Log.Info("HandleAdLeavingApplication event received");

    // ------------------------------------------------------------ rewarded video events

    public void HandleRewardedAdLoaded(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardedAdLoaded event received");
        RewardedVideoAdIsLoaded = true;
    }

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        Log.Info("HandleRewardedAdFailedToLoad event received with message: " + args.Message);
        // Tells readers of the flag that there is no advert to offer until a later load succeeds
        // and sets it again.
        RewardedVideoAdIsLoaded = false;
        StartCoroutine(RewardedVideoAdRequest());
    }

    public void HandleRewardedAdOpening(object? sender, EventArgs args) => Log.Info("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args)
        => Log.Info("HandleRewardedAdFailedToShow event received with message: " + args.Message);

    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardedAdClosed event received");
        // Loads the next rewarded advert directly, without going through VideoAdsRestarted, so it
        // does not wait for Update or for the one-second delay.
        RequestVideoAD();
    }

    /// <summary>
    /// The reward's amount and type are only logged; what the player gets depends on the pending
    /// request flags. The checks are independent, not exclusive: with ADFromTuneEngine and
    /// StoreBuyCoins_Request both set, one earned reward sets tuneEngineReward and BuyCoinsReward
    /// and clears both requests. With no request pending, nothing changes.
    /// </summary>
    public void HandleUserEarnedReward(object? sender, Reward args)
    {
        // the amount in its plain decimal form whatever the player's locale, like every number the game writes out
        Log.Info("HandleRewardedAdRewarded event received for " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);

        if (ADFromTuneEngine)
        {
            tuneEngineReward = true;
            ADFromTuneEngine = false;
        }
        if (ADFromTuneSuspension)
        {
            tuneSuspensionReward = true;
            ADFromTuneSuspension = false;
        }
        if (ADFromTuneTires)
        {
            tuneTiresReward = true;
            ADFromTuneTires = false;
        }
        if (ADFromTuneAWD)
        {
            tuneAWDReward = true;
            ADFromTuneAWD = false;
        }
        if (StoreBuyHearts_Request)
        {
            BuyHeartsReward = true;
            StoreBuyHearts_Request = false;
        }
        if (StoreBuyCoins_Request)
        {
            BuyCoinsReward = true;
            StoreBuyCoins_Request = false;
        }
        if (ADFromNoFuelScript)
        {
            noFuelScriptReward = true;
            ADFromNoFuelScript = false;
        }
        if (ADFromRolloverOrDie)
        {
            RolloverOrDieReward = true;
            ADFromRolloverOrDie = false;
        }
    }

    // the class-wide values above live in the session, so a new session starts them afresh
    private static AdvertState Kept => core.GameSession.Current.Get<AdvertState>();

    /// <summary>
    /// A fresh instance starts with no registered manager and every flag false, so the first
    /// manager to wake in a new session registers itself, and no request or reward carries over
    /// from the last one.
    /// </summary>
    private sealed class AdvertState
    {
        public ADManager? ADinstanca;
        public bool BoolDisplayBannerAd;
        public bool BoolDisplayInterstitialAd;
        public bool BoolDisplayRewardVideoAd;
        public bool internet;
        public bool tuneEngineReward;
        public bool ADFromTuneEngine;
        public bool StoreBuyHearts_Request;
        public bool StoreBuyCoins_Request;
        public bool BuyHeartsReward;
        public bool BuyCoinsReward;
        public bool RewardedVideoAdIsLoaded;
        public bool tuneSuspensionReward;
        public bool ADFromTuneSuspension;
        public bool tuneTiresReward;
        public bool ADFromTuneTires;
        public bool tuneAWDReward;
        public bool ADFromTuneAWD;
        public bool ADFromNoFuelScript;
        public bool noFuelScriptReward;
        public bool ADFromRolloverOrDie;
        public bool RolloverOrDieReward;
    }
}
