using Gorivo.core;
using Gorivo.Engine.Storage;
using Gorivo.outcomes;
using Gorivo.Tests.Support;
using static Gorivo.Tests.Support.Outcomes;

namespace Gorivo.Tests.run;

/// <summary>
/// The store follows the run's balances: written when they change, not every frame, and never read back as a way
/// of passing them between scripts. What it holds at every moment is what the design's every-frame writes left.
/// </summary>
public class RunStoreTests
{
    /// <summary>The game's store, counting the writes of each key.</summary>
    private sealed class CountingStore : ISettingsStore
    {
        private readonly MemorySettingsStore _inner = new();
        public readonly Dictionary<string, int> Writes = new();

        public int WritesOf(string key) => Writes.GetValueOrDefault(key);

        private void Count(string key) => Writes[key] = WritesOf(key) + 1;

        public int GetInt(string key) => _inner.GetInt(key);
        public float GetFloat(string key) => _inner.GetFloat(key);
        public string GetString(string key) => _inner.GetString(key);
        public void SetInt(string key, int value) { Count(key); _inner.SetInt(key, value); }
        public void SetFloat(string key, float value) { Count(key); _inner.SetFloat(key, value); }
        public void SetString(string key, string value) { Count(key); _inner.SetString(key, value); }
        public bool HasKey(string key) => _inner.HasKey(key);
        public void Remove(string key) => _inner.Remove(key);
        public IReadOnlyList<KeyValuePair<string, object>> Snapshot() => _inner.Snapshot();
        public bool IsPersistent => false;
    }

    private static (GameRig, CountingStore) Level1(int coins, int hearts)
    {
        var store = new CountingStore();
        store.SetInt(Keys.SelectCar, 1);
        store.SetInt(Keys.coins, coins);
        store.SetInt(Keys.hearts, hearts);
        store.Writes.Clear();
        var rig = new GameRig(store);
        rig.LoadLevel(1);
        return (rig, store);
    }

    [Fact]
    public void The_coin_balance_is_written_in_the_frames_it_changes_and_never_after_the_chest()
    {
        var (rig, store) = Level1(coins: 300, hearts: 0);
        using var _ = rig;
        var c = rig.Car;
        rig.Seconds(2f);
        // the run's first frame puts the balance in the store (a fresh store gets the key); then nothing changes
        Assert.Equal(1, store.WritesOf(Keys.coins));
        Assert.Equal(300, store.GetInt(Keys.coins));

        // pay in three frames, twice in one of them: three writes, each the balance of its frame
        for (int i = 1; i <= 3; i++)
        {
            c.save_coins += 10;
            if (i == 2) c.save_coins += 5;
            rig.Frames(1);
            Assert.Equal(c.save_coins, store.GetInt(Keys.coins));
        }
        rig.Seconds(1f);
        Assert.Equal(4, store.WritesOf(Keys.coins));
        Assert.Equal(335, store.GetInt(Keys.coins));

        // from the chest on the level-completed panel owns the balance: what the run still counts is not stored
        c.levelComplete = true;
        c.save_coins += 7;
        rig.Seconds(1f);
        Assert.Equal(4, store.WritesOf(Keys.coins));
        Assert.Equal(335, store.GetInt(Keys.coins));
    }

    [Fact]
    public void A_heart_paid_is_written_once_and_the_run_and_every_panel_agree_on_the_count()
    {
        var (rig, store) = Level1(coins: 0, hearts: 2);
        using var _ = rig;
        ADManager().Enabled = false;
        PlaceUpsideDown(rig.Car);
        var crash = rig.Find<RolloverOrDie>();
        Assert.True(FramesUntil(rig, () => crash.RolloverPanelUI!.ActiveSelf, 4f), "no rollover panel");
        Assert.Equal(0, store.WritesOf(Keys.hearts));

        crash.Price1Heart();
        rig.Seconds(1f);
        Assert.Equal(1, store.WritesOf(Keys.hearts));
        Assert.Equal(1, store.GetInt(Keys.hearts));
        Assert.Equal(1, rig.Car.hearts);
        Assert.Equal(1, rig.Find<NoFuelScript>().hearts);
        Assert.Equal("1", rig.Car.heartText!.Value);
    }

    private static services.ADManager ADManager() => services.ADManager.ADinstanca!;
}
