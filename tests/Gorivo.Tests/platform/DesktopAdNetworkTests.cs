/*
 * Runs DesktopAdNetwork and its overlay above a one-button scene inside a GameRig, with the
 * network's reachability set by the test. The nested Beneath builds the rig, the network and the
 * scene, and records advert events in Events and button presses in Presses. A test requests an
 * advert, lets rig time pass so that the load can finish, shows it, and then compares those
 * records with the overlay's state. Nothing moves between calls unless the rig runs frames, so the
 * waits decide which side of a countdown a check falls on.
 */
using System.Numerics;
using Gorivo.Engine.Input;
using Gorivo.Engine.UI;
using Gorivo.platform;
using Gorivo.Tests.Support;
using Gorivo.ui;

namespace Gorivo.Tests.platform;

/// <summary>The house advert network on its own: loading, the overlay's countdowns and what the player may do under it.</summary>
public class DesktopAdNetworkTests
{
    /// <summary>
    /// The number under which the scene is registered and loaded, kept so that a test can load the
    /// same scene again under an advert.
    /// </summary>
    private const int Scene = 42;

    /// <summary>A scene with one button the game would take input on: bound to the right arrow and under the pointer.</summary>
    private sealed class Beneath : IDisposable
    {
        public readonly GameRig Rig = new();
        public readonly DesktopAdNetwork Ads;
        public readonly FixedNetworkReachability Net;
        /// <summary>
        /// Set by the scene's builder, so a reload replaces the button. Presses belongs to the
        /// fixture and keeps counting across reloads.
        /// </summary>
        public Button Pedal = null!;
        public int Presses;
        public readonly List<string> Events = new();

        public Beneath(AdMode mode = AdMode.Ok, bool reachable = true)
        {
            Net = new FixedNetworkReachability(reachable);
            Ads = new DesktopAdNetwork(mode, Net, ServicesRig.Quick);
            // Registering only hands over the builder; the Load below is what puts the scene to
            // use.
            Rig.Runtime.RegisterScene(Scene, "Beneath", () =>
            {
                var canvas = UiKit.Canvas("Game HUD");
                Pedal = UiKit.PictureButton(canvas.Transform, "Pedal", UiKit.Center, Vector2.Zero, new Vector2(400, 300), null);
                // Key and pointer both end in OnPress, so PressRight and a Tap on the pedal each
                // add one to Presses.
                Pedal.BindKey(Key.Right);
                Pedal.OnPress += () => Presses++;
            });
            Rig.Load(Scene);
        }

        /// <summary>
        /// The handlers are attached before LoadAd so that no event is missed, and 0.2 s outlasts
        /// the load. After a failed load the video is still returned, unloaded, with the message in
        /// Events.
        /// </summary>
        public IRewardedAd LoadedVideo()
        {
            var video = Ads.CreateRewarded("test-video");
            video.OnAdLoaded += (_, _) => Events.Add("loaded");
            video.OnAdFailedToLoad += (_, e) => Events.Add("failed: " + e.Message);
            video.OnAdOpening += (_, _) => Events.Add("opening");
            video.OnUserEarnedReward += (_, r) => Events.Add($"earned {r.Amount} {r.Type}");
            video.OnAdClosed += (_, _) => Events.Add("closed");
            video.OnAdFailedToShow += (_, e) => Events.Add("failed to show: " + e.Message);
            video.LoadAd(new AdRequest());
            Rig.Seconds(0.2f);
            return video;
        }

        /// <summary>
        /// Press and release get a frame each, so the UI sees the pointer down before it sees it go
        /// up.
        /// </summary>
        public void Tap(Vector2 at)
        {
            Rig.Input.PointerDown(0, at);
            Rig.Frames(1);
            Rig.Input.PointerUp(0);
            Rig.Frames(1);
        }

        public void PressRight()
        {
            Rig.Hold(Key.Right);
            Rig.Frames(1);
            Rig.Release(Key.Right);
            Rig.Frames(1);
        }

        public Vector2 PedalCenter => Pedal.GetComponent<UIRect>()!.ScreenCenter;

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// The first two rows cut the network from either side, by mode and by system, and give the
    /// same message. In the third the network is reachable but the load is refused, so it is the
    /// only row where IsReachable must be true.
    /// </summary>
    [Theory]
    [InlineData(AdMode.Offline, true, "Network error: the network is not reachable")]
    [InlineData(AdMode.Ok, false, "Network error: the network is not reachable")]
    [InlineData(AdMode.Fail, true, "No fill: the desktop advert network is set to fail every load")]
    public void Loads_without_a_network_fail_with_a_message(AdMode mode, bool systemReachable, string message)
    {
        using var game = new Beneath(mode, systemReachable);
        var video = game.LoadedVideo();
        var page = game.Ads.CreateInterstitial("test-page");
        string? pageFailure = null;
        page.OnAdFailedToLoad += (_, e) => pageFailure = e.Message;
        page.LoadAd(new AdRequest());
        game.Rig.Seconds(0.2f);

        Assert.Equal(new[] { "failed: " + message }, game.Events);
        Assert.Equal(message, pageFailure);
        Assert.False(video.IsLoaded() || page.IsLoaded());
        Assert.Equal(mode != AdMode.Offline && systemReachable, game.Ads.IsReachable);

        // Showing an unloaded video must report through the event, without an exception and
        // without opening the overlay.
        video.Show();
        Assert.Equal("failed to show: The rewarded video is not loaded", game.Events[^1]);
        Assert.False(game.Ads.IsShowing);
    }

    [Fact]
    public void A_load_finishes_after_its_latency_on_the_game_thread()
    {
        using var game = new Beneath();
        int gameThread = Environment.CurrentManagedThreadId;
        int? raisedOn = null;
        var video = game.Ads.CreateRewarded("test-video");
        video.OnAdLoaded += (_, _) => raisedOn = Environment.CurrentManagedThreadId;
        video.LoadAd(new AdRequest());

        // At 0.05 s the load must still be pending and at 0.15 s it must be done, so the latency
        // has to lie between the two.
        game.Rig.Seconds(0.05f);
        Assert.False(video.IsLoaded());
        game.Rig.Seconds(0.1f);
        Assert.True(video.IsLoaded());
        // raisedOn stays null if the event never comes, so this also proves that it was raised.
        Assert.Equal(gameThread, raisedOn);
    }

    [Fact]
    public void A_video_watched_to_the_end_earns_exactly_once_then_closes()
    {
        using var game = new Beneath();
        var video = game.LoadedVideo();
        video.Show();
        var overlay = game.Ads.Overlay;
        Assert.True(overlay.IsShowing);
        Assert.True(overlay.CanClose); // a video may always be left, for nothing
        Assert.False(video.IsLoaded()); // one showing per video

        game.Rig.Seconds(0.5f);
        Assert.Equal(new[] { "loaded", "opening" }, game.Events);
        Assert.Equal("Reward in 1 s", game.Rig.Runtime.Persistent.Find("Ad countdown")!.GetComponent<Text>()!.Value);

        game.Rig.Seconds(2f); // past the end, the reward is not paid again while the page waits to be closed
        // The whole list is compared, so a second reward or an early "closed" would fail as well.
        Assert.Equal(new[] { "loaded", "opening", "earned 1 Reward" }, game.Events);
        Assert.True(overlay.IsShowing);

        game.Tap(overlay.CloseButton.GetComponent<UIRect>()!.ScreenCenter);
        game.Rig.Seconds(1f);
        Assert.Equal(new[] { "loaded", "opening", "earned 1 Reward", "closed" }, game.Events);
        Assert.False(overlay.IsShowing);
    }

    [Fact]
    public void A_video_closed_early_earns_nothing()
    {
        using var game = new Beneath();
        var video = game.LoadedVideo();
        video.Show();
        // This stops just short of the reward. The 2 s after closing run past the moment it would
        // have been paid, which shows that closing ends the countdown.
        game.Rig.Seconds(0.9f);

        game.Tap(game.Ads.Overlay.CloseButton.GetComponent<UIRect>()!.ScreenCenter);
        game.Rig.Seconds(2f);

        Assert.Equal(new[] { "loaded", "opening", "closed" }, game.Events);
        Assert.False(game.Ads.IsShowing);
    }

    [Fact]
    public void Each_house_advert_shows_the_car_it_names_and_no_other()
    {
        // the cars are drawn a tier above the adverts and handed in with the scenes: a game without them would show
        // the Jeep's advert with no Jeep
        using var game = new Beneath();
        var overlay = game.Ads.Overlay;
        var images = new List<Image>();
        // The loop expects the overlay to go through Creatives in order, one for each showing. It
        // calls the overlay directly, so no load is needed, and each advert must be closed before
        // the next is shown.
        foreach (var creative in HouseAdArt.Creatives)
        {
            Assert.True(overlay.ShowRewarded(() => { }, () => { }));
            game.Rig.Frames(1);
            Assert.Equal(creative.Headline, overlay.Headline);
            images.Clear();
            overlay.GameObject.GetComponentsInChildren(images);
            var cars = images.Where(i => i.GameObject.Name.StartsWith("Ad car ", StringComparison.Ordinal)).Select(i => i.GameObject.Name);
            // CarNumber 0 means an advert without a car, so no such image may exist. With 2, the
            // list must be exactly "Ad car 2".
            Assert.Equal(creative.CarNumber == 0 ? [] : [$"Ad car {creative.CarNumber}"], cars);
            game.Tap(overlay.CloseButton.GetComponent<UIRect>()!.ScreenCenter);
            Assert.False(overlay.IsShowing);
        }
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_its_delay()
    {
        using var game = new Beneath();
        var page = game.Ads.CreateInterstitial("test-page");
        int closed = 0;
        page.OnAdClosed += (_, _) => closed++;
        page.LoadAd(new AdRequest());
        game.Rig.Seconds(0.2f);
        page.Show();
        var overlay = game.Ads.Overlay;

        // where the close button will be, a tap before the delay hits only the page
        var closeAt = overlay.CloseButton.GetComponent<UIRect>()!.ScreenCenter;
        // This tap takes only two frames, so it lands before the delay is over. The same point is
        // tapped again after another 0.5 s and must then close the page.
        game.Tap(closeAt);
        Assert.False(overlay.CanClose);
        Assert.True(overlay.IsShowing);

        game.Rig.Seconds(0.5f);
        Assert.True(overlay.CanClose);
        game.Tap(closeAt);
        Assert.False(overlay.IsShowing);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void The_game_beneath_takes_no_input_while_an_advert_shows()
    {
        using var game = new Beneath();
        game.PressRight();
        game.Tap(game.PedalCenter);
        // One press by key and one by pointer: the baseline that shows both routes work with no
        // advert up.
        Assert.Equal(2, game.Presses);

        var video = game.LoadedVideo();
        // Taking hold of the key counts as the third press, before the advert opens.
        game.Rig.Hold(Key.Right); // a pedal held as the advert opens lets go
        game.Rig.Frames(1);
        video.Show();
        game.Rig.Frames(1);
        Assert.False(game.Pedal.IsPressed);
        // The key is let go so that PressRight below makes a new press under the advert, not the
        // tail of the old one.
        game.Rig.Release(Key.Right);
        game.Rig.Frames(1);

        game.PressRight();
        game.Tap(game.PedalCenter);
        game.Rig.Input.Hold(Key.Space);
        game.Rig.Frames(1);
        // Still the two baseline presses and the one hold; key, pointer and Space added nothing
        // under the advert.
        Assert.Equal(3, game.Presses);

        game.Rig.Input.Release(Key.Space);
        game.Tap(game.Ads.Overlay.CloseButton.GetComponent<UIRect>()!.ScreenCenter);
        game.PressRight();
        game.Tap(game.PedalCenter);
        // With the page closed both routes count again: 3 + 2 = 5.
        Assert.Equal(5, game.Presses);
    }

    [Fact]
    public void A_scene_loaded_under_an_advert_takes_no_input_either()
    {
        using var game = new Beneath();
        var video = game.LoadedVideo();
        video.Show();
        game.Rig.Load(Scene);
        // Read after the reload, so that only presses made under the advert and after it are
        // compared.
        int before = game.Presses;

        game.PressRight();
        Assert.Equal(before, game.Presses);
        Assert.True(game.Ads.IsShowing); // the page outlives the load

        // Closing the page must give input back to the newly loaded pedal, not only to one that
        // was there when the advert opened.
        game.Tap(game.Ads.Overlay.CloseButton.GetComponent<UIRect>()!.ScreenCenter);
        game.PressRight();
        Assert.Equal(before + 1, game.Presses);
    }

    [Fact]
    public void The_banner_shows_at_the_top_once_loaded()
    {
        using var game = new Beneath();
        var banner = game.Ads.CreateBanner("test-banner", AdPosition.Top);
        // Show comes before the load and is not repeated, so the banner has to remember it and
        // appear once the load is done.
        banner.Show();
        Assert.False(game.Ads.Overlay.BannerShown);
        banner.LoadAd(new AdRequest());
        game.Rig.Seconds(0.2f);

        Assert.True(game.Ads.Overlay.BannerShown);
        var strip = game.Rig.Runtime.Persistent.Find("Banner strip")!.GetComponent<UIRect>()!.ScreenRect;
        // The strip may lie up to one unit off the top edge, where Y is 0.
        Assert.Equal(0f, strip.Y, 1f);
        Assert.False(game.Ads.IsShowing); // a banner covers nothing
        game.PressRight();
        Assert.Equal(1, game.Presses);
    }
}
