/*
 * Drives ADManager through a ServicesRig that steps frames, taps the overlay and collects log
 * lines and request counts. A screen raises a static request flag, a display flag opens the advert
 * on the next frame, and an earned reward turns the pending requests into reward flags. The tests
 * follow that path and its side branches: early closing, failed loads, a lost network and a scene
 * change. Two parallel tables tie each request to its reward, and the helpers below read the
 * static flags through them.
 */
using Gorivo.Engine;
using Gorivo.platform;
using Gorivo.services;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.services;

/// <summary>The ad manager against the desktop network: requests, retries, the display flags and reward routing.</summary>
public class ADManagerTests
{
    /// <summary>
    /// Kept in the same order as Requests, so index i here is the reward for request i there.
    /// One_earned_reward_grants_every_pending_request relies on that pairing, and a new pair has to
    /// go in at the same position in both tables.
    /// </summary>
    private static readonly (string Name, Func<bool> Get)[] RewardFlags =
    {
        ("tuneEngineReward", () => ADManager.tuneEngineReward),
        ("tuneSuspensionReward", () => ADManager.tuneSuspensionReward),
        ("tuneTiresReward", () => ADManager.tuneTiresReward),
        ("tuneAWDReward", () => ADManager.tuneAWDReward),
        ("BuyHeartsReward", () => ADManager.BuyHeartsReward),
        ("BuyCoinsReward", () => ADManager.BuyCoinsReward),
        ("noFuelScriptReward", () => ADManager.noFuelScriptReward),
        ("RolloverOrDieReward", () => ADManager.RolloverOrDieReward),
    };

    /// <summary>
    /// Raise sets the flag as a game screen would, and Pending reads it back. The flag is static,
    /// so a request needs no ADManager instance and outlives a scene.
    /// </summary>
    private static readonly (string Name, Action Raise, Func<bool> Pending)[] Requests =
    {
        ("ADFromTuneEngine", () => ADManager.ADFromTuneEngine = true, () => ADManager.ADFromTuneEngine),
        ("ADFromTuneSuspension", () => ADManager.ADFromTuneSuspension = true, () => ADManager.ADFromTuneSuspension),
        ("ADFromTuneTires", () => ADManager.ADFromTuneTires = true, () => ADManager.ADFromTuneTires),
        ("ADFromTuneAWD", () => ADManager.ADFromTuneAWD = true, () => ADManager.ADFromTuneAWD),
        ("StoreBuyHearts_Request", () => ADManager.StoreBuyHearts_Request = true, () => ADManager.StoreBuyHearts_Request),
        ("StoreBuyCoins_Request", () => ADManager.StoreBuyCoins_Request = true, () => ADManager.StoreBuyCoins_Request),
        ("ADFromNoFuelScript", () => ADManager.ADFromNoFuelScript = true, () => ADManager.ADFromNoFuelScript),
        ("ADFromRolloverOrDie", () => ADManager.ADFromRolloverOrDie = true, () => ADManager.ADFromRolloverOrDie),
    };

    /// <summary>
    /// Names come out in table order, not in the order the rewards were granted, so expected arrays
    /// have to follow the table.
    /// </summary>
    private static string[] Granted() => RewardFlags.Where(f => f.Get()).Select(f => f.Name).ToArray();

    private static string[] Pending() => Requests.Where(r => r.Pending()).Select(r => r.Name).ToArray();

    /// <summary>
    /// The overlay is closed only after the reward line has been logged; closing earlier is the
    /// other case, in which nothing is granted. Any request that should be paid has to be raised
    /// before this call.
    /// </summary>
    private static void WatchToTheEnd(ServicesRig rig)
    {
        rig.ShowRewarded();
        rig.Until(() => rig.LogLines.Any(l => l.StartsWith("HandleRewardedAdRewarded", StringComparison.Ordinal)), 120);
        rig.Tap(rig.Overlay.CloseButton);
        Assert.False(rig.Overlay.IsShowing);
    }

    /// <summary>
    /// The numbers index both tables: 4 and 0 are StoreBuyHearts_Request and ADFromTuneEngine, and
    /// 6 and 7 are ADFromNoFuelScript and ADFromRolloverOrDie.
    /// </summary>
    [Theory]
    [InlineData(4, 0)] // store hearts left pending by an earlier video, then the engine panel
    [InlineData(0, 1)]
    [InlineData(6, 7)]
    public void One_earned_reward_grants_every_pending_request(int first, int second)
    {
        using var rig = new ServicesRig().Ready();
        Requests[first].Raise();
        Requests[second].Raise();

        WatchToTheEnd(rig);

        // Granted lists names in table order, hence Min and Max. For the row (4, 0) the expected
        // array is tuneEngineReward, then BuyHeartsReward, although the hearts were asked for
        // first.
        Assert.Equal(new[] { RewardFlags[Math.Min(first, second)].Name, RewardFlags[Math.Max(first, second)].Name }, Granted());
        Assert.Empty(Pending());
        // Two flags are granted, yet the network reports a single reward event: the fan-out
        // happens in ADManager.
        Assert.Equal(1, rig.Count("HandleRewardedAdRewarded event received for 1 Reward"));
    }

    [Fact]
    public void Every_screen_waiting_on_a_video_gets_its_own_reward()
    {
        using var rig = new ServicesRig().Ready();
        // With all requests raised together, a pair wired to the wrong reward cannot be seen here,
        // since the full set is granted either way; the two-request rows above catch that.
        foreach (var r in Requests) r.Raise();

        WatchToTheEnd(rig);

        Assert.Equal(RewardFlags.Select(f => f.Name), Granted());
        Assert.Empty(Pending());
    }

    [Fact]
    public void Closing_a_video_early_grants_nothing_keeps_the_request_and_loads_a_new_video()
    {
        using var rig = new ServicesRig().Ready();
        // Getting ready has already requested videos, so the test compares against this count and
        // not against zero.
        int videos = rig.Counting.Videos;
        ADManager.ADFromRolloverOrDie = true;
        rig.ShowRewarded();
        rig.Seconds(0.5f); // half of the video

        rig.Tap(rig.Overlay.CloseButton);
        // Gives the replacement video time to be requested before the count is compared.
        rig.Seconds(2f);

        Assert.Empty(Granted());
        Assert.Equal(new[] { "ADFromRolloverOrDie" }, Pending());
        Assert.Equal(1, rig.Count("HandleRewardedAdClosed event received"));
        // Exactly one more request: closing early neither leaves the game without a video nor asks
        // for several.
        Assert.Equal(videos + 1, rig.Counting.Videos);
        Assert.DoesNotContain(rig.LogLines, l => l.StartsWith("HandleRewardedAdRewarded", StringComparison.Ordinal));

        // the request left pending is granted by the next video the player finishes
        WatchToTheEnd(rig);
        Assert.Equal(new[] { "RolloverOrDieReward" }, Granted());
    }

    /// <summary>
    /// A video can finish while nobody waits for it. The reward event is still logged once, but
    /// with no pending request there is no flag to set.
    /// </summary>
    [Fact]
    public void An_earned_reward_with_no_request_changes_no_flag()
    {
        using var rig = new ServicesRig().Ready();

        WatchToTheEnd(rig);

        Assert.Empty(Granted());
        Assert.Empty(Pending());
        Assert.Equal(1, rig.Count("HandleRewardedAdRewarded event received for 1 Reward"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_display_flag_is_consumed_on_the_next_frame_whether_or_not_an_advert_is_loaded(bool rewarded, bool loaded)
    {
        // AdMode.Fail makes every load fail, which gives the rows with no advert loaded; AdMode.Ok
        // with Ready gives the loaded ones.
        using var rig = new ServicesRig(loaded ? AdMode.Ok : AdMode.Fail);
        if (loaded) rig.Ready();
        else rig.Load().Seconds(0.5f);
        // A pending request that must survive: showing an advert, or failing to, is not the same
        // as earning the reward.
        ADManager.ADFromNoFuelScript = true;
        if (rewarded) ADManager.BoolDisplayRewardVideoAd = true;
        else ADManager.BoolDisplayInterstitialAd = true;

        // A single frame is the whole allowance; a flag still set afterwards would try to show the
        // advert again on a later frame.
        rig.Frames(1);

        Assert.False(ADManager.BoolDisplayRewardVideoAd);
        Assert.False(ADManager.BoolDisplayInterstitialAd);
        // The overlay opens only in the rows where an advert was loaded, though the flag is
        // cleared in all four.
        Assert.Equal(loaded, rig.Overlay.IsShowing);
        Assert.True(ADManager.ADFromNoFuelScript);

        // dropped, not queued: a video that loads later does not show by itself
        if (!loaded)
        {
            rig.Seconds(2f);
            Assert.False(rig.Overlay.IsShowing);
        }
    }

    [Fact]
    public void Losing_and_finding_the_network_requests_both_adverts_again()
    {
        // Load without Ready, because the requests made during start-up are themselves being
        // counted.
        using var rig = new ServicesRig().Load();
        rig.Seconds(1f);
        // at start, and again on the first frame with a network
        Assert.Equal((2, 2), (rig.Counting.Interstitials, rig.Counting.Videos));
        Assert.True(ADManager.internet);

        rig.Net.IsReachable = false;
        rig.Seconds(2f);
        Assert.False(ADManager.internet);
        // Losing the network changes the internet flag but requests nothing, so both counts stay
        // at two.
        Assert.Equal((2, 2), (rig.Counting.Interstitials, rig.Counting.Videos));

        rig.Net.IsReachable = true;
        // One frame is enough for the change to be noticed and for both adverts to be requested.
        rig.Frames(1);
        Assert.True(ADManager.internet);
        Assert.Equal((3, 3), (rig.Counting.Interstitials, rig.Counting.Videos));
        rig.Seconds(2f);
        // Two more seconds online add no request, so it is the change from offline to online that
        // triggers one, not the online state itself.
        Assert.Equal((3, 3), (rig.Counting.Interstitials, rig.Counting.Videos));
    }

    [Fact]
    public void A_failed_load_is_retried_after_one_second_of_game_time()
    {
        using var rig = new ServicesRig(AdMode.Fail).Load();
        // Two video requests belong to start-up, as the network test counts them, so waiting for
        // two failures gets past both before the retry is measured.
        rig.Until(() => rig.Count("HandleRewardedAdFailedToLoad event received with message: No fill: the desktop advert network is set to fail every load") >= 2);
        long failedAt = Time.FrameCount;
        int videos = rig.Counting.Videos;
        Assert.False(ADManager.RewardedVideoAdIsLoaded);

        // Leaves the loop on the request that follows the failure; the last entry of VideoFrames
        // is then the frame of the retry.
        rig.Until(() => rig.Counting.Videos > videos, 120);

        // the wait counts the frames' game time: 60 frames of 1/60 s, give or take the frame the wait begins
        Assert.InRange(rig.Counting.VideoFrames[^1] - failedAt, 59, 62);
        Assert.Contains("HandleFailedToReceiveAd event received with message: No fill: the desktop advert network is set to fail every load", rig.LogLines);

        // while the game is frozen the wait stands still, and so does the retry
        rig.Until(() => rig.Count("HandleRewardedAdFailedToLoad event received with message: No fill: the desktop advert network is set to fail every load") >= 3);
        // The third failure has just started another one-second wait, and a zero time scale now
        // stops game time in the middle of it.
        Time.TimeScale = 0;
        int frozen = rig.Counting.Videos;
        // Three times the normal wait, so a retry driven by real time or by a frame count would
        // show up in the next assertion.
        rig.Seconds(3f);
        Assert.Equal(frozen, rig.Counting.Videos);
        Time.TimeScale = 1;
        // At 1/60 s a frame this is 66 frames, just over the wait and well short of a second one,
        // so exactly one retry is due.
        rig.Seconds(1.1f);
        Assert.Equal(frozen + 1, rig.Counting.Videos);
    }

    [Fact]
    public void A_second_ADManager_after_a_scene_load_removes_itself_and_the_flags_carry_on()
    {
        using var rig = new ServicesRig().Ready();
        var kept = ADManager.ADinstanca!;
        // Held so that the later check can tell the same loaded video from a newly loaded one.
        var video = kept.rewardedAd;
        ADManager.StoreBuyCoins_Request = true;
        int videos = rig.Counting.Videos;

        // The second scene brings its own ADManager, which has to give way to the one already
        // kept.
        rig.Load(ServicesRig.SceneB);
        rig.Frames(5);

        Assert.Same(kept, ADManager.ADinstanca);
        Assert.False(kept.GameObject.IsDestroyed);
        // The first manager lives in the persistent scene, which is why loading another scene does
        // not destroy it.
        Assert.Same(kept.GameObject.Scene, rig.Game.Runtime.Persistent);
        // The copy can still be found in the active scene; it is switched off as a component and
        // its object is left there.
        var copy = rig.Game.Runtime.Active.FindAll<ADManager>().Single();
        Assert.False(copy.Enabled);
        Assert.Same(video, kept.rewardedAd);
        Assert.Equal(videos, rig.Counting.Videos); // the copy started nothing
        Assert.True(ADManager.internet && ADManager.RewardedVideoAdIsLoaded && ADManager.StoreBuyCoins_Request);

        // The coin request was raised before the scene change and is paid after it, which shows
        // that the kept manager still handles rewards.
        WatchToTheEnd(rig);
        Assert.Equal(new[] { "BuyCoinsReward" }, Granted());
    }

    [Fact]
    public void The_log_lines_of_a_shown_interstitial()
    {
        using var rig = new ServicesRig().Ready();
        ADManager.BoolDisplayInterstitialAd = true;
        rig.Frames(1);
        // The close button works only once CanClose is true, so tapping straight after opening
        // would not end the advert.
        rig.Until(() => rig.Overlay.CanClose, 60);
        rig.Tap(rig.Overlay.CloseButton);

        Assert.Contains("HandleAdLoaded event received", rig.LogLines);
        Assert.Equal(1, rig.Count("HandleAdOpened event received"));
        Assert.Equal(1, rig.Count("HandleAdClosed event received"));
        // a house interstitial stays loaded, so the next level's end shows one again
        ADManager.BoolDisplayInterstitialAd = true;
        // No load is awaited between the two showings; the second has to open from what is already
        // loaded.
        rig.Frames(1);
        Assert.True(rig.Overlay.IsShowing);
    }
}
