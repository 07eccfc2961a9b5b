using System.Numerics;
using Gorivo.Engine;
using Gorivo.Engine.Scenes;
using Gorivo.outcomes;
using Gorivo.pickups;
using Gorivo.Tests.Support;
using Gorivo.vehicle;
using Gorivo.world;

namespace Gorivo.Tests.vehicle;

/// <summary>The level's one pickup system: a row of its own with an effect that lasts, and what a car out of play leaves.</summary>
public class PickupSystemTests
{
    private static readonly Vector2 Small = new(0.06f, 0.06f);

    private static Vector2 Hull(VehicleFixture f) => f.Car.Transform.Position + new Vector2(0f, 0.05f);

    [Theory]
    [InlineData(PickupTakers.Wheels)]
    [InlineData(PickupTakers.Body)]
    public void A_row_added_with_a_lasting_effect_is_taken_once_runs_in_game_time_and_ends_once(PickupTakers taker)
    {
        using var f = VehicleFixture.Load();
        f.Rig.Seconds(0.5f);
        var begun = new List<car>();
        var ended = new List<car>();
        var magnet = new PickupKind("test-magnet", "magnets", WorldArt.Heart, new Vector2(0.4f, 0.4f), 0.5f, () => CarSounds.Heart,
            taker, (_, o) => GameObject.Destroy(o), (_, o) => GameObject.Destroy(o),
            new LastingEffect("Magnet", 1.5f, begun.Add, ended.Add));
        f.Pickups.AddRow(magnet);

        // big enough for the body and both wheels at once: still begun once
        var placed = f.Trigger(magnet.Tag, Hull(f) + new Vector2(0f, -0.2f), new Vector2(2.5f, 1.2f));
        f.Step();
        f.Rig.Frames(1);
        Assert.True(placed.IsDestroyed, $"the {taker} did not take the row");
        Assert.Equal(new[] { f.Car }, begun);
        var running = Assert.Single(f.Pickups.Effects.Running);
        Assert.Same(f.Car, running.Car);
        Assert.Equal("Magnet", running.Name);
        Assert.InRange(running.Share, 0.95f, 1f);
        // the dashboard shows it: one pill with its name and a full bar
        var pill = f.Rig.Runtime.Active.Find("EffectPill1")!;
        Assert.True(pill.ActiveSelf);
        Assert.False(f.Rig.Runtime.Active.Find("EffectPill2")!.ActiveSelf);
        Assert.Equal("Magnet", pill.Transform.Find("EffectName")!.GameObject.GetComponent<Engine.UI.Text>()!.Value);
        var bar = pill.Transform.Find("EffectBar")!.Find("EffectLeft")!.GameObject.GetComponent<Engine.UI.Image>()!;
        Assert.InRange(bar.FillAmount, 0.95f, 1f);

        // paused, it stands still
        float left = running.Left;
        Time.TimeScale = 0f;
        f.Rig.Seconds(3f);
        Assert.Equal(left, running.Left);
        Time.TimeScale = 1f;

        f.Rig.Seconds(1f);
        Assert.InRange(running.Share, 0.25f, 0.4f);
        Assert.InRange(bar.FillAmount, 0.25f, 0.4f);
        Assert.Empty(ended);
        f.Rig.Seconds(0.6f);
        Assert.Equal(new[] { f.Car }, ended);
        Assert.Empty(f.Pickups.Effects.Running);
        Assert.False(pill.ActiveSelf);
        f.Rig.Seconds(1f);
        Assert.Single(ended);
        Assert.Single(begun);
    }

    [Theory]
    [InlineData("gem")]
    [InlineData("coin")]
    public void A_crashed_car_lying_on_a_gem_or_coin_leaves_it_for_the_continue(string tag)
    {
        using var f = VehicleFixture.Load();
        f.Rig.Seconds(0.5f);
        var car = f.Car;
        int coins = car.save_coins;
        // the roof sensor's write: the car is out of play where it lies
        car.carRollover = true;
        var pickup = f.Trigger(tag, Hull(f), Small);
        var coinLook = tag == "coin" ? pickup.AddComponent<coin>() : null;
        if (coinLook is not null) coinLook.quantity = 5;
        var gemLook = tag == "gem" ? pickup.AddComponent<gemScript>() : null;
        f.Rig.Seconds(2f);
        Assert.False(pickup.IsDestroyed, $"the {tag} went while the car lay on it");
        Assert.False(coinLook?.trigger ?? gemLook!.trigger, $"the {tag} rang and faded under a crashed car");
        Assert.Equal(0, car.currentGemsInStage);
        Assert.Equal(coins, car.save_coins);

        // the continue lifts the car upright and it comes down where it lay, back in play (its air time paying nothing)
        f.Ground.GetComponent<airtime>()!.amount_of_gold_air = 0;
        RunEnd.Upright(car, 1f);
        car.carRollover = false;
        f.Rig.Seconds(1.5f);
        Assert.True(coinLook?.trigger ?? gemLook!.trigger, $"the {tag} was not taken after the continue");
        Assert.Equal(tag == "gem" ? 1 : 0, car.currentGemsInStage);
        Assert.Equal(coins + (tag == "coin" ? 5 : 0), car.save_coins);
    }
}
