using Gorivo.vehicle;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.vehicle;

/// <summary>Somersaults counted from the body's angle, one frame at a time, with the body turned by hand.</summary>
public class FlipTests
{
    /// <summary>Turns from level in equal steps per frame, then, optionally, back the other way.</summary>
    public static IEnumerable<object[]> Turns()
    {
        //                         steps of (degrees × frames) in order            forward backward
        yield return Case("forward from level", (-12f, 30), 1, 0);
        yield return Case("backward from level", (12f, 30), 0, 1);
        yield return Case("rocking never counts", (20f, 3), (-20f, 6), (20f, 6), (-20f, 6), (20f, 6), (-20f, 6), 0, 0);
        yield return Case("290 degrees then landing pays nothing", (-10f, 29), (10f, 5), 0, 0);
        // just under and just over the threshold; a forward turn from level crosses the 0/360 line on its first
        // frame and is measured from there, so in 5° steps it needs one step more than a backward turn
        yield return Case("305 degrees forward then landing pays nothing", (-5f, 61), (5f, 5), 0, 0);
        yield return Case("315 degrees forward then landing pays once", (-5f, 63), (5f, 5), 1, 0);
        yield return Case("300 degrees backward then landing pays nothing", (5f, 60), (-5f, 5), 0, 0);
        yield return Case("310 degrees backward then landing pays once", (5f, 62), (-5f, 5), 0, 1);
        yield return Case("two turns in one jump pay twice", (-15f, 48), 2, 0);
        yield return Case("two and a half backward turns pay twice", (15f, 60), 0, 2);
        yield return Case("more than 100 degrees a frame is no crossing", (-110f, 13), 0, 0);
        yield return Case("fast backward spin is not counted either", (110f, 13), 0, 0);
        yield return Case("one forward, then one backward", (-12f, 30), (12f, 30), 1, 1);
    }

    private static object[] Case(string name, params object[] parts)
    {
        var steps = parts.OfType<(float, int)>().ToArray();
        var counts = parts.OfType<int>().ToArray();
        return new object[] { name, steps, counts[0], counts[1] };
    }

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_flip_is_an_unbroken_turn_of_more_than_300_degrees(string name, (float Degrees, int Frames)[] steps, int forward, int backward)
    {
        using var f = VehicleFixture.Load();
        var car = f.Car;
        f.HoldBody();
        // a body turned by hand swings its wheels off the ground; air time would pay coins of its own
        f.Rig.Find<Gorivo.vehicle.airtime>().amount_of_gold_air = 0;
        int coins = car.save_coins;
        float angle = 0f;
        car.rbCar1.Rotation = angle;
        f.Rig.Frames(1);
        foreach (var (degrees, frames) in steps)
        {
            for (int i = 0; i < frames; i++)
            {
                angle += degrees;
                car.rbCar1.Rotation = angle;
                f.Rig.Frames(1);
            }
        }
        Assert.True(forward == car.number_of_somersaults, $"{name}: {car.number_of_somersaults} forward flips");
        Assert.True(backward == car.number_of_reverse_somersaults, $"{name}: {car.number_of_reverse_somersaults} backward flips");
        Assert.Equal(coins + (forward + backward) * car.amount_of_gold_prevrtanje, car.save_coins);
    }

    [Fact]
    public void Both_directions_pay_the_same_and_show_the_same_short_message()
    {
        using var f = VehicleFixture.Load();
        var car = f.Car;
        car.amount_of_gold_prevrtanje = 25;
        f.HoldBody();
        float angle = 0f;
        string? seen = null;
        int shownFrames = 0;
        for (int i = 0; i < 40; i++)
        {
            angle -= 12f;
            car.rbCar1.Rotation = angle;
            f.Rig.Frames(1);
            if (car.RolloverText!.Value.Length != 0)
            {
                seen = car.RolloverText.Value;
                shownFrames++;
            }
        }
        Assert.Equal("Rollover + 25", seen);
        // the message stays about a tenth of a second
        Assert.InRange(shownFrames, 5, 8);

        for (int i = 0; i < 40; i++)
        {
            angle += 12f;
            car.rbCar1.Rotation = angle;
            f.Rig.Frames(1);
            if (car.RolloverText!.Value.Length != 0) seen = car.RolloverText.Value;
        }
        Assert.Equal("Rollover + 25", seen);
        Assert.Equal(1, car.number_of_somersaults);
        Assert.Equal(1, car.number_of_reverse_somersaults);
    }

    [Theory]
    [InlineData(-12f, 30, "FLIP +25")]
    [InlineData(12f, 30, "BACKFLIP +25")]
    [InlineData(-15f, 48, "DOUBLE FLIP +25")]
    [InlineData(15f, 60, "DOUBLE BACKFLIP +25")]
    [InlineData(20f, 66, "TRIPLE BACKFLIP +25")]
    public void The_player_reads_the_flips_kind_how_many_in_the_jump_and_its_pay(float degrees, int frames, string reads)
    {
        // high over the ground, the wheels hanging free: all of it is one jump
        using var f = VehicleFixture.Load(height: 4f);
        var car = f.Car;
        car.amount_of_gold_prevrtanje = 25;
        f.Rig.Find<Gorivo.vehicle.airtime>().amount_of_gold_air = 0;
        f.HoldBody();
        var shown = f.Rig.Runtime.Active.Find("FlipMessage")!.GetComponent<Engine.UI.Text>()!;
        // as the wheel sensors say once the wheels have left the ground
        car.frontWheelJump = car.rearWheelJump = true;
        float angle = 0f;
        car.rbCar1.Rotation = angle;
        f.Rig.Frames(1);
        string last = "";
        for (int i = 0; i < frames; i++)
        {
            angle += degrees;
            car.rbCar1.Rotation = angle;
            f.Rig.Frames(1);
            if (shown.Value.Length != 0) last = shown.Value;
            // the design's own label keeps its text whatever the kind
            if (car.RolloverText!.Value.Length != 0) Assert.Equal("Rollover + 25", car.RolloverText.Value);
        }
        Assert.Equal(reads, last);
    }
}
