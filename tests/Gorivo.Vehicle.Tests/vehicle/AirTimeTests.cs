using System.Numerics;
using Gorivo.outcomes;
using Gorivo.vehicle;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.vehicle;

/// <summary>The air-time combo: the car held high above the fixture's ground, then set down on it.</summary>
public class AirTimeTests
{
    /// <summary>
    /// The gold amount multiplies each step of the combo. The caller disposes the returned fixture.
    /// </summary>
    private static (VehicleFixture Fixture, airtime Air) InTheAir(int gold = 2)
    {
        var f = VehicleFixture.Load(height: 20f);
        f.HoldBody();
        var air = f.Rig.Find<airtime>();
        air.amount_of_gold_air = gold;
        return (f, air);
    }

    /// <summary>Every payment of the next <paramref name="seconds"/>, as the coins it added.</summary>
    private static List<int> Payments(VehicleFixture f, float seconds, List<string>? messages = null, List<string>? shown = null)
    {
        var paid = new List<int>();
        int last = f.Car.save_coins;
        var echo = f.Rig.Runtime.Active.Find("AirTimeMessage")!.GetComponent<Gorivo.Engine.UI.Text>()!;
        for (int i = 0; i < (int)(seconds * 60f); i++)
        {
            f.Rig.Frames(1);
            if (shown is not null && echo.Value.Length != 0 && (shown.Count == 0 || shown[^1] != echo.Value)) shown.Add(echo.Value);
            if (f.Car.save_coins == last) continue;
            paid.Add(f.Car.save_coins - last);
            last = f.Car.save_coins;
            messages?.Add(f.Rig.Find<airtime>().jumpText!.Value);
        }
        return paid;
    }

    [Fact]
    public void A_long_jump_pays_1_2_3_10_20_40_80_then_80_again_times_the_gold_every_0_4_seconds()
    {
        var (f, air) = InTheAir(gold: 2);
        using var _ = f;
        var messages = new List<string>();
        var shown = new List<string>();
        var paid = Payments(f, 3.45f, messages, shown);
        Assert.Equal(new[] { 2, 4, 6, 20, 40, 80, 160, 160 }, paid);
        Assert.Equal(new[] { "Air Time 2", "Air Time 4", "Air Time 6", "Air Time 20", "Air Time 40", "Air Time 80", "Air Time 160", "Air Time 160" }, messages);
        // what the player reads says what it is: coins
        Assert.Equal(new[] { "+2 coins", "+4 coins", "+6 coins", "+20 coins", "+40 coins", "+80 coins", "+160 coins" }, shown);
        Assert.Equal(80, air.combo);

        // the reward goes to every car, the three parked ones as well
        foreach (var rig in f.Rigs)
            Assert.Equal(paid.Sum(), rig.Controller.save_coins - rig.Controller.CoinsPerStart);
    }

    [Fact]
    public void A_wheel_touching_ground_ends_the_combo_and_clears_the_message()
    {
        var (f, air) = InTheAir();
        using var _ = f;
        Payments(f, 1.3f);
        Assert.Equal(3, air.combo);
        Assert.NotEqual("", air.jumpText!.Value);

        // set the car down: its wheels' sensors touch the ground on the next steps
        var car = f.Car;
        car.rbCar1.BodyType = Gorivo.Engine.Physics.RigidbodyType2D.Dynamic;
        var drop = new Vector2(0, -20f);
        foreach (var rb in new[] { car.rbCar1, f.Active.FrontWheel, f.Active.RearWheel, car.driverBody!, car.driverHead! })
            rb.Position += drop;
        f.Rig.Frames(3);
        Assert.Equal(0, air.combo);
        Assert.Equal("", air.jumpText.Value);
        Assert.False(car.frontWheelJump || car.rearWheelJump);
        Assert.Empty(Payments(f, 1f));

        // the next jump is a new combo: it pays from the first step again, not on from where the last one ended
        foreach (var rb in new[] { car.rbCar1, f.Active.FrontWheel, f.Active.RearWheel, car.driverBody!, car.driverHead! })
            rb.Position -= drop;
        f.HoldBody();
        Assert.Equal(new[] { 2, 4, 6 }, Payments(f, 1.3f));
        Assert.Equal(3, air.combo);
    }

    [Fact]
    public void A_car_on_its_roof_or_resting_on_its_body_earns_no_air_time()
    {
        var (f, air) = InTheAir();
        using var _ = f;
        try
        {
            RolloverOrDie.rollover = true;
            // In free air 1.5 seconds would bring three payments.
            Assert.Empty(Payments(f, 1.5f));
            RolloverOrDie.rollover = false;

            f.Car.carOnGround = true;
            Assert.Empty(Payments(f, 1.5f));
            f.Car.carOnGround = false;
            // Earning starts again with both flags down, so the flags caused the empty lists
            // above.
            Assert.NotEmpty(Payments(f, 0.6f));
        }
        finally
        {
            // The flag is static: a failed assertion above would otherwise leave it raised for
            // later tests.
            RolloverOrDie.rollover = false;
        }
    }
}
