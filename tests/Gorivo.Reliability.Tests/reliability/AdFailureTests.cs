/*
 * Plays each advert screen against a network that fails in a chosen way. Rig builds the game and
 * installs the network, the test drives a screen by calling its handlers and stepping frames, and
 * Clean ends it by checking the log lines that OnLine has gathered. Load failures come from the
 * desktop network's own mode and show failures from the ShowFailingNetwork wrapper, while an early
 * close is made by the test tapping the overlay's close button. The network is installed through
 * the static PlatformServices.Ads, so it has to be in place before a scene is loaded.
 */
using Gorivo.core;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.garage;
using Gorivo.levelmap;
using Gorivo.menus;
using Gorivo.outcomes;
using Gorivo.platform;
using Gorivo.services;
using Gorivo.Tests.Support;
using Gorivo.vehicle;
using Gorivo.controls;

namespace Gorivo.Tests.reliability;

/// <summary>
/// The advert network failing at each step a player meets it — no advert ever loads, a loaded one fails to
/// show, a video is closed before its end — on every screen that offers one: the out-of-fuel and rollover
/// panels, the shop, the tuning buy panel and the advert after a finished level. Each screen stays usable,
/// offers only what the design allows for that state, grants nothing that was not earned, and logs no exception.
/// </summary>
public sealed class AdFailureTests : IDisposable
{
    /// <summary>
    /// LoadFails and ShowFails are built into the network by Rig. ClosedEarly gets a network that
    /// works, and the test itself must close the video.
    /// </summary>
    public enum Fault
    {
        LoadFails,
        ShowFails,
        ClosedEarly,
    }

    /// <summary>
    /// Loading takes 0.1 s, well within the seconds the tests wait. A rewarded video lasts 3 s, so
    /// a tap after about one second comes before its end and earns nothing.
    /// </summary>
    private static readonly AdTimings Quick = new(LoadLatency: 0.1f, InterstitialCloseDelay: 0.5f, RewardedLength: 3f);
    private readonly List<string> _faults = new();

    /// <summary>
    /// The log event is static and outlives the test object, so Dispose has to take the handler off
    /// again; otherwise later tests would still write to this list.
    /// </summary>
    public AdFailureTests() => Log.LineWritten += OnLine;

    public void Dispose() => Log.LineWritten -= OnLine;

    private void OnLine(string line)
    {
        // Keeps only lines that report an exception; other log output is no failure. The lock is
        // the one Clean takes when it reads the list.
        if (line.StartsWith("Exception in", StringComparison.Ordinal)) lock (_faults) _faults.Add(line);
    }

    /// <summary>
    /// Returns the desktop network even when the game is given the wrapper, because the tests need
    /// its Overlay to see and close videos. The caller owns the rig and must dispose it.
    /// </summary>
    private (GameRig Rig, DesktopAdNetwork Ads) Rig(Fault fault)
    {
        var rig = new GameRig();
        var ads = new DesktopAdNetwork(fault == Fault.LoadFails ? AdMode.Fail : AdMode.Ok, new FixedNetworkReachability(true), Quick);
        PlatformServices.Ads = fault == Fault.ShowFails ? new ShowFailingNetwork(ads) : ads;
        return (rig, ads);
    }

    [Theory]
    [InlineData(Fault.LoadFails, false)]
    [InlineData(Fault.ShowFails, false)]
    [InlineData(Fault.ClosedEarly, false)]
    [InlineData(Fault.LoadFails, true)]
    [InlineData(Fault.ShowFails, true)]
    [InlineData(Fault.ClosedEarly, true)]
    public void A_run_that_ends_with_no_hearts_can_only_be_given_up_when_the_video_fails(Fault fault, bool rolledOver)
    {
        var (rig, ads) = Rig(fault);
        // The rig arrives inside a tuple, so a second local is needed to have it disposed at the
        // end of the test.
        using var _ = rig;
        rig.LoadLevel(1);
        rig.Seconds(2);
        var car = rig.Car;
        GameObject panel, heartButton, videoButton;
        Action watch, startOver;
        // Both branches bring up their panel by a real game state and then fill the same five
        // variables, so the checks below serve both panels.
        if (rolledOver)
        {
            var r = rig.Find<RolloverOrDie>();
            Outcomes.PlaceUpsideDown(car);
            Assert.True(Outcomes.FramesUntil(rig, () => r.RolloverPanelUI!.ActiveSelf, 6f), "no rollover panel");
            (panel, heartButton, videoButton, watch, startOver) = (r.RolloverPanelUI!, r.Price1HeartBtn!, r.RewardVideoBtn!, r.WatchVideoAdd, r.StartOver);
        }
        else
        {
            var n = rig.Find<NoFuelScript>();
            car.available_fuel = 0;
            Assert.True(Outcomes.FramesUntil(rig, () => n.NoFuelPanel!.ActiveSelf, 8f), "no out-of-fuel panel");
            (panel, heartButton, videoButton, watch, startOver) = (n.NoFuelPanel!, n.Price1HeartBtn!, n.RewardVideoBtn!, n.WatchVideoAdd, n.StartOver);
        }
        rig.Seconds(1);

        Assert.False(heartButton.ActiveSelf, "no hearts, yet a heart is offered");
        // a video is offered exactly when one has loaded
        Assert.Equal(fault != Fault.LoadFails, videoButton.ActiveSelf);
        // With LoadFails there is no button, so the whole block is skipped and giving up is the
        // only way on.
        if (videoButton.ActiveSelf)
        {
            watch();
            rig.Frames(3);
            // With ShowFails there is nothing to close: the show is reported as failed at once and
            // the overlay stays hidden.
            if (fault == Fault.ClosedEarly)
            {
                Assert.True(ads.Overlay.IsShowing, "the video did not show");
                rig.Seconds(1);
                Tap(rig, ads.Overlay.CloseButton);
                rig.Seconds(1);
            }
            Assert.False(ads.Overlay.IsShowing);
            rig.Seconds(2);
            Assert.True(panel.ActiveSelf, "the panel closed though no video was watched");
            // Each panel has its own pending flag, so the one belonging to the panel that asked is
            // read. The reward flags are both checked, since neither may be set.
            Assert.True(rolledOver ? ADManager.ADFromRolloverOrDie : ADManager.ADFromNoFuelScript, "the request should stay pending until a reward is earned");
            Assert.False(ADManager.noFuelScriptReward || ADManager.RolloverOrDieReward, "a reward was granted for a video not watched");
        }

        startOver();
        rig.Frames(3);
        Assert.Equal(SceneTable.MainMenu, rig.Runtime.LoadedSceneIndex);
        // Runs on for a while in the menu, so that an advert turning up late would still be
        // noticed.
        rig.Frames(30);
        Assert.False(ads.Overlay.IsShowing);
        Clean(fault, "the run's end");
    }

    [Theory]
    [InlineData(Fault.LoadFails)]
    [InlineData(Fault.ShowFails)]
    [InlineData(Fault.ClosedEarly)]
    public void The_shop_and_the_tuning_panel_grant_nothing_for_a_failed_video_and_the_menu_goes_on(Fault fault)
    {
        var (rig, ads) = Rig(fault);
        using var _ = rig;
        rig.Load(SceneTable.MainMenu);
        rig.Seconds(1);
        var menu = rig.Find<GlavniMeni>();
        var shop = rig.Find<StoreScript>();

        menu.Store();
        rig.Frames(3);
        // The shop shows either the video button or a message, depending on whether a video has
        // loaded: LoadFails gives the message without the button, the other faults the button
        // without the message.
        Assert.Equal(fault != Fault.LoadFails, shop.BuyHeartsBttn!.ActiveSelf);
        Assert.Equal(fault == Fault.LoadFails, shop.InfoMessage!.Value.Length > 0);
        if (shop.BuyHeartsBttn.ActiveSelf) WatchAndFail(rig, ads, fault, shop.BuyHearts);
        Assert.Equal(0, rig.Store.GetInt(Keys.hearts));
        Assert.Equal(0, rig.Store.GetInt(Keys.coins));
        menu.CloseStore();
        rig.Frames(3);

        var engine = rig.Find<TuneEngineScript>();
        // Taken before the tune-up, because the check afterwards is that the level has not
        // changed, whatever it was.
        float level = rig.Store.GetFloat(Keys.tuneEngine(1));
        engine.Engine_TuneUp();
        rig.Frames(3);
        Assert.True(engine.BuyPanel!.ActiveSelf, "the first tune-up should offer itself for coins or a video");
        if (engine.WatchBttn!.ActiveSelf) WatchAndFail(rig, ads, fault, engine.WatchForEngineUp);
        Assert.Equal(level, rig.Store.GetFloat(Keys.tuneEngine(1)));
        engine.CloseWatchOrPay();
        rig.Frames(3);
        Assert.False(engine.BuyPanel.ActiveSelf);

        // Starting a game from here shows that the failed videos left the menu working.
        menu.PlayGame();
        rig.Frames(3);
        Assert.Equal(SceneTable.Level1, rig.Runtime.LoadedSceneIndex);
        Clean(fault, "the menu");
    }

    /// <summary>
    /// ClosedEarly has no row, as the test has no step that closes an advert.
    /// </summary>
    [Theory]
    [InlineData(Fault.LoadFails)]
    [InlineData(Fault.ShowFails)]
    public void A_finished_level_goes_on_to_the_map_when_its_advert_fails(Fault fault)
    {
        var (rig, ads) = Rig(fault);
        using var _ = rig;
        // The runtime must keep going after the finish, since the test still has to leave through
        // the completed panel.
        Autopilot.AttachTo(rig.Runtime, quitWhenDone: false);
        rig.LoadLevel(1);
        var completed = rig.Runtime.Active.FindFirst<LevelCompleted>()!;
        Assert.True(Outcomes.FramesUntil(rig, () => completed.GameObject.ActiveInHierarchy, 120f), "the autopilot did not finish level 1");
        rig.Seconds(12);

        completed.Forward();
        rig.Frames(5);
        Assert.Equal(SceneTable.LevelMap, rig.Runtime.LoadedSceneIndex);
        Assert.False(ads.Overlay.IsShowing);
        rig.Seconds(1);
        rig.Find<LevelManager>().BackHome();
        rig.Frames(3);
        Assert.Equal(SceneTable.MainMenu, rig.Runtime.LoadedSceneIndex);
        Clean(fault, "the finish");
    }

    /// <summary>
    /// Call it only when a video is on offer: for ClosedEarly it expects the overlay to be showing
    /// within three frames. It returns with the overlay hidden, whichever way the video failed.
    /// </summary>
    private static void WatchAndFail(GameRig rig, DesktopAdNetwork ads, Fault fault, Action watch)
    {
        watch();
        rig.Frames(3);
        if (fault == Fault.ClosedEarly)
        {
            Assert.True(ads.Overlay.IsShowing, "the video did not show");
            rig.Seconds(1);
            Tap(rig, ads.Overlay.CloseButton);
        }
        rig.Seconds(1);
        Assert.False(ads.Overlay.IsShowing);
    }

    /// <summary>
    /// Goes through pointer input at the button's centre. Press and release fall in separate
    /// frames, so the game sees one after the other.
    /// </summary>
    private static void Tap(GameRig rig, Button button)
    {
        var at = button.GetComponent<UIRect>()!.ScreenCenter;
        rig.Input.PointerDown(0, at);
        rig.Frames(1);
        rig.Input.PointerUp(0);
        rig.Frames(1);
    }

    /// <summary>
    /// Reports only the first exception, with the fault and the place, as later ones may merely
    /// follow from it.
    /// </summary>
    private void Clean(Fault fault, string where)
    {
        lock (_faults)
            if (_faults.Count > 0) Assert.Fail($"{fault}, {where}: {_faults[0]}");
    }
}

/// <summary>Adverts load as usual but every show fails: the video reports it could not show, the interstitial simply does not appear.</summary>
internal sealed class ShowFailingNetwork(IAdNetwork inner) : IAdNetwork
{
    public bool IsReachable => inner.IsReachable;
    public void Initialize(string appId) => inner.Initialize(appId);
    public IInterstitialAd CreateInterstitial(string unitId) => new Interstitial(inner.CreateInterstitial(unitId));
    public IRewardedAd CreateRewarded(string unitId) => new Rewarded(inner.CreateRewarded(unitId));
    /// <summary>
    /// Banners are passed on unwrapped, so their showing is not made to fail.
    /// </summary>
    public IBannerAd CreateBanner(string unitId, AdPosition position) => inner.CreateBanner(unitId, position);

    private sealed class Interstitial(IInterstitialAd ad) : IInterstitialAd
    {
        /// <summary>
        /// Handlers are attached to the inner ad itself, so its load events reach them without
        /// being raised again here.
        /// </summary>
        public event EventHandler<EventArgs>? OnAdLoaded { add => ad.OnAdLoaded += value; remove => ad.OnAdLoaded -= value; }
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad { add => ad.OnAdFailedToLoad += value; remove => ad.OnAdFailedToLoad -= value; }
        public event EventHandler<EventArgs>? OnAdOpening { add => ad.OnAdOpening += value; remove => ad.OnAdOpening -= value; }
        public event EventHandler<EventArgs>? OnAdClosed { add => ad.OnAdClosed += value; remove => ad.OnAdClosed -= value; }
        public event EventHandler<EventArgs>? OnAdLeavingApplication { add => ad.OnAdLeavingApplication += value; remove => ad.OnAdLeavingApplication -= value; }
        public void LoadAd(AdRequest request) => ad.LoadAd(request);
        public bool IsLoaded() => ad.IsLoaded();
        /// <summary>
        /// Does nothing and raises no event, so a caller that waited for the advert to close would
        /// wait for ever.
        /// </summary>
        public void Show() { }
    }

    private sealed class Rewarded(IRewardedAd ad) : IRewardedAd
    {
        /// <summary>
        /// Kept here instead of on the inner ad, because the failure is raised by this class and
        /// the inner ad is never asked to show.
        /// </summary>
        private EventHandler<AdErrorEventArgs>? _failedToShow;
        public event EventHandler<EventArgs>? OnAdLoaded { add => ad.OnAdLoaded += value; remove => ad.OnAdLoaded -= value; }
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad { add => ad.OnAdFailedToLoad += value; remove => ad.OnAdFailedToLoad -= value; }
        public event EventHandler<EventArgs>? OnAdOpening { add => ad.OnAdOpening += value; remove => ad.OnAdOpening -= value; }
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow { add => _failedToShow += value; remove => _failedToShow -= value; }
        public event EventHandler<Reward>? OnUserEarnedReward { add => ad.OnUserEarnedReward += value; remove => ad.OnUserEarnedReward -= value; }
        public event EventHandler<EventArgs>? OnAdClosed { add => ad.OnAdClosed += value; remove => ad.OnAdClosed -= value; }
        public void LoadAd(AdRequest request) => ad.LoadAd(request);
        /// <summary>
        /// Still answers for the inner ad, which a failed show leaves untouched.
        /// </summary>
        public bool IsLoaded() => ad.IsLoaded();
        /// <summary>
        /// The handlers run inside the call to Show, before it returns. With none attached, nothing
        /// happens.
        /// </summary>
        public void Show() => _failedToShow?.Invoke(this, new AdErrorEventArgs("The video could not be shown"));
    }
}
