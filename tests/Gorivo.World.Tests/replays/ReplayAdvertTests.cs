using Gorivo.core;
using Gorivo.Engine.Input;
using Gorivo.Engine.UI;
using Gorivo.outcomes;
using Gorivo.platform;
using Gorivo.replays;
using Gorivo.services;
using Gorivo.Tests.Support;
using Gorivo.world;

namespace Gorivo.Tests.replays;

/// <summary>
/// A run that runs dry on level 1 and is continued from the out-of-fuel panel — for a rewarded advert watched to
/// its reward, for a heart, or not at all when the advert is closed early — recorded, then replayed in the same
/// headless game. The replay must end where the run did to the bit, with no advert on the screen and nothing paid.
/// </summary>
public class ReplayAdvertTests
{
    public enum Continue
    {
        AdvertWatched,
        AdvertClosedEarly,
        Heart,
    }

    private static readonly AdTimings Quick = new(LoadLatency: 0.1f, InterstitialCloseDelay: 0.5f, RewardedLength: 3f);

    private readonly record struct Figures(float X, float Y, int Coins, int Distance, double? FinishSeconds, float Fuel, bool InLife, bool LevelComplete)
    {
        public static Figures Of(GameRig rig)
        {
            var c = rig.Car;
            return new(c.Transform.Position.X, c.Transform.Position.Y, c.save_coins, c.distance, rig.Runtime.Active.FindFirst<FinishTimer>()?.finishSeconds,
                c.available_fuel, c.in_life, c.levelComplete);
        }
    }

    [Theory]
    [InlineData(Continue.AdvertWatched)]
    [InlineData(Continue.AdvertClosedEarly)]
    [InlineData(Continue.Heart)]
    public void A_run_continued_from_the_out_of_fuel_panel_replays_to_the_same_figures_with_no_advert_and_nothing_paid(Continue how)
    {
        using var rig = new GameRig(draws: false);
        var ads = new DesktopAdNetwork(AdMode.Ok, new FixedNetworkReachability(true), Quick);
        PlatformServices.Ads = ads;
        // as the game's first launch leaves it: the continues put the selected car back on the road
        rig.Store.SetInt(Keys.SelectCar, 1);
        if (how == Continue.Heart) rig.Store.SetInt(Keys.hearts, 1);
        ReplaySession.Install(rig.Runtime);
        rig.LoadLevel(1);

        // a little gas, then the brake held (backing off towards the start) until the tank is dry and the panel comes up
        rig.Hold(Key.Right);
        rig.Seconds(2f);
        rig.Release(Key.Right);
        rig.Hold(Key.Left);
        var panel = rig.Find<NoFuelScript>();
        Assert.True(Outcomes.FramesUntil(rig, () => panel.NoFuelPanel!.ActiveSelf, 45f), "the tank never ran dry");
        rig.Release(Key.Left);
        rig.Seconds(1f);

        bool advert = how != Continue.Heart;
        var offered = advert ? panel.RewardVideoBtn! : panel.Price1HeartBtn!;
        Assert.True(offered.ActiveSelf, $"{offered.Name} is not offered");
        Tap(rig, offered.GetComponent<Button>()!);
        if (advert)
        {
            Assert.True(Outcomes.FramesUntil(rig, () => ads.Overlay.IsShowing, 1f), "the advert did not show");
            rig.Seconds(how == Continue.AdvertWatched ? Quick.RewardedLength + 0.5f : 1f);
            Tap(rig, ads.Overlay.CloseButton);
            Assert.False(ads.Overlay.IsShowing);
        }
        bool continued = how != Continue.AdvertClosedEarly;
        rig.Seconds(0.5f);
        Assert.Equal(!continued, panel.NoFuelPanel!.ActiveSelf);
        if (continued)
        {
            rig.Hold(Key.Right);
            Assert.True(Outcomes.FramesUntil(rig, () => rig.Car.levelComplete, 90f), "the continued run did not reach the chest");
            rig.Release(Key.Right);
        }
        rig.Seconds(1f);
        var live = Figures.Of(rig);
        // closed as the game closes it on quitting: every frame recorded is a frame to play
        ReplaySession.EndOfGame();
        var record = ReplaySession.LastRun ?? throw new InvalidOperationException("no run was recorded");
        Assert.Equal(how == Continue.AdvertWatched, record.Reads.Any(r => r.Channel == (byte)TapeChannel.NoFuelReward));

        ReplaySession.Watch(record);
        var player = ReplaySession.Player ?? throw new InvalidOperationException("the replay did not start");
        // the live run's scene is gone once the replay's has loaded, and its statistics were added to the store as it
        // went: from here on the store is what the replay must leave as it is
        rig.Frames(1);
        var liveStore = rig.Store.Snapshot();
        bool advertShown = false, panelShown = false;
        for (int i = 0; i < record.FrameCount + 10 && !player.AtEnd; i++)
        {
            rig.Frames(1);
            advertShown |= ads.Overlay.IsShowing;
            panelShown |= rig.Find<NoFuelScript>().NoFuelPanel!.ActiveSelf;
        }
        Assert.True(player.AtEnd, "the replay did not reach its end");
        Assert.False(player.Drifted, "the replay drifted from its run");
        Assert.True(panelShown, "the replay never ran dry");
        Assert.False(advertShown, "the replay showed an advert");
        Assert.Equal(live, Figures.Of(rig));

        ReplaySession.Leave();
        rig.Frames(1);
        Assert.Equal(liveStore, rig.Store.Snapshot());
        Assert.False(ADManager.noFuelScriptReward, "a reward was left over for the live game");
    }

    private static void Tap(GameRig rig, Button button)
    {
        var at = button.GetComponent<UIRect>()!.ScreenCenter;
        rig.Input.PointerDown(0, at);
        rig.Frames(1);
        rig.Input.PointerUp(0);
        rig.Frames(1);
    }
}
