/*
 * Checks the store screen against the flags it shares with ADManager: rewards waiting to be
 * granted, whether a video is loaded, and the requests its buttons raise. OpenStore builds the
 * menu and opens the store, then a test sets flags and runs frames, because the screen reacts to
 * them frame by frame. The flags are static, so they belong to no single rig.
 */
using Gorivo.core;
using Gorivo.Engine.Storage;
using Gorivo.garage;
using Gorivo.services;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.garage;

public sealed class StoreTests
{
    /// <summary>
    /// Runs one frame after opening, so the labels are already filled when a test first reads them.
    /// The caller disposes the rig.
    /// </summary>
    private static (MenuRig Rig, StoreScript Store) OpenStore(MemorySettingsStore? store = null, bool network = true)
    {
        var rig = new MenuRig(store, network).Menu();
        rig.Glavni.Store();
        rig.Frames(1);
        return (rig, rig.Glavni.CanvasStore!.GetComponent<StoreScript>()!);
    }

    [Fact]
    public void Both_rewards_pending_are_granted_in_one_frame_and_show_in_the_labels_a_frame_later()
    {
        var store = new MemorySettingsStore();
        store.SetInt(Keys.hearts, 2);
        var (rig, shop) = OpenStore(store);
        using var _ = rig;
        Assert.Equal("2", shop.HeartsText!.Value);
        Assert.Equal("0", shop.CoinsText!.Value);

        // Both flags are raised before the same frame, so granting one reward must not put off the
        // other. Hearts go from 2 to 3 and coins from 0 to 10000, and each flag is cleared so that
        // it pays once.
        ADManager.BuyHeartsReward = true;
        ADManager.BuyCoinsReward = true;
        rig.Frames(1);

        Assert.Equal(3, store.GetInt(Keys.hearts));
        Assert.Equal(10000, store.GetInt(Keys.coins));
        Assert.False(ADManager.BuyHeartsReward);
        Assert.False(ADManager.BuyCoinsReward);
        Assert.Equal("2", shop.HeartsText.Value);
        rig.Frames(1);
        Assert.Equal("3", shop.HeartsText.Value);
        Assert.Equal("10000", shop.CoinsText.Value);
    }

    [Fact]
    public void A_reward_earned_while_the_store_is_closed_waits_for_its_next_frame()
    {
        var store = new MemorySettingsStore();
        store.SetInt(Keys.coins, 250);
        var (rig, _) = OpenStore(store);
        using var __ = rig;
        rig.Glavni.CloseStore();
        ADManager.BuyCoinsReward = true;
        // With the store closed these frames must leave both the balance and the waiting reward
        // alone.
        rig.Frames(3);
        Assert.Equal(250, rig.Store.GetInt(Keys.coins));

        rig.Glavni.Store();
        rig.Frames(1);
        // the reward adds to the balance the player had
        Assert.Equal(10250, rig.Store.GetInt(Keys.coins));
    }

    [Theory]
    [InlineData(true, StoreScript.NoOffers)]
    [InlineData(false, StoreScript.NoInternet)]
    public void Without_a_loaded_video_the_offers_hide_and_the_message_says_why(bool network, string message)
    {
        var (rig, shop) = OpenStore(network: network);
        using var _ = rig;
        // Cleared after the store has opened, so the next frame has to hide offers and choose the
        // message by the network alone.
        ADManager.RewardedVideoAdIsLoaded = false;
        rig.Frames(1);

        Assert.False(shop.BuyHeartsBttn!.ActiveSelf);
        Assert.False(shop.BuyCoinsBttn!.ActiveSelf);
        Assert.Equal(message, shop.InfoMessage!.Value);
    }

    [Fact]
    public void With_a_loaded_video_the_offers_show_and_a_tap_asks_the_ad_manager_for_it()
    {
        var (rig, shop) = OpenStore();
        using var _ = rig;
        // Loading takes some frames, so the loop waits up to 120 and stops early. If no video
        // loads, the assertion below fails and the test does not hang; the extra frame lets the
        // screen show the change.
        for (int i = 0; i < 120 && !ADManager.RewardedVideoAdIsLoaded; i++) rig.Frames(1);
        rig.Frames(1);
        Assert.True(shop.BuyCoinsBttn!.ActiveSelf);
        Assert.Equal("", shop.InfoMessage!.Value);

        shop.BuyCoins();
        // One flag says which reward is wanted, the other asks for the video to be shown.
        Assert.True(ADManager.StoreBuyCoins_Request);
        Assert.True(ADManager.BoolDisplayRewardVideoAd);
        shop.BuyHearts();
        Assert.True(ADManager.StoreBuyHearts_Request);
    }
}
