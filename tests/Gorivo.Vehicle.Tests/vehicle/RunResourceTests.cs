/*
 * Checks the car's running figures against the dashboard that shows them: how fast fuel and nitro
 * drain, when the out-of-fuel panel opens, and how distance, progress, coins and needles follow
 * the car. Each test loads a VehicleFixture, sets fields on the car directly and lets game time
 * pass in seconds or single frames. The timed tests look just before and just after the moment
 * that counts, so their waits add up and cannot be changed one at a time.
 */
using System.Numerics;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Input;
using Gorivo.Engine.UI;
using Gorivo.hud;
using Gorivo.vehicle;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.vehicle;

/// <summary>Fuel, nitro, run time, distance and progress as the dashboard shows them on every frame.</summary>
public class RunResourceTests
{
    /// <summary>
    /// Picks which of the two stores a case of the draining test follows.
    /// </summary>
    public enum Resource { Fuel, Nitro }

    /// <summary>
    /// Fuel drains by 1/30 a second with no pedal held; nitro drains by 1/5 a second and only has
    /// to do so while its key is down.
    /// </summary>
    [Theory]
    [InlineData(Resource.Fuel, 30f)]
    [InlineData(Resource.Nitro, 5f)]
    public void A_full_tank_or_bottle_lasts_its_time_of_game_time(Resource resource, float seconds)
    {
        using var f = VehicleFixture.Load();
        var car = f.Car;
        if (resource == Resource.Nitro)
        {
            car.nitroQuantity = 1f;
            f.Rig.Hold(Key.Space);
        }
        float Left() => resource == Resource.Fuel ? car.available_fuel : car.nitroQuantity;
        // Read after loading instead of taken as 1, so the expected value below starts from what
        // the car really has.
        float start = Left();

        f.Rig.Seconds(seconds - 0.2f);
        Assert.True(Left() > 0f, $"{resource} ran out before {seconds} s");
        // For nitro from 1 this is 1 - 4.8 / 5 = 0.04, so the check covers an even drain and not
        // just the moment the bottle runs out.
        Assert.Equal(start - (seconds - 0.2f) / seconds, Left(), 2);
        f.Rig.Seconds(0.4f);
        Assert.True(Left() <= 0f, $"{resource} lasted past {seconds} s");

        var gauge = resource == Resource.Fuel ? car.fuelLevelImage! : car.nitroLevelImage!;
        // The amount itself may end slightly below zero, but the gauge has to read exactly 0.
        Assert.Equal(0f, gauge.FillAmount);
        if (resource == Resource.Nitro)
        {
            // an empty bottle lets go of the pedal and empties the button
            Assert.False(car.nitro);
            Assert.Equal(0f, NitroButtonFill(f));
        }
    }

    [Fact]
    public void Nothing_drains_and_the_clock_stands_while_the_game_is_paused()
    {
        using var f = VehicleFixture.Load();
        var car = f.Car;
        car.nitroQuantity = 1f;
        // The nitro key stays down through the pause, so a standing bottle is the work of the
        // pause and not of a released key.
        f.Rig.Hold(Key.Space);
        f.Rig.Seconds(1f);
        float fuel = car.available_fuel, nitro = car.nitroQuantity, time = car.TimePerLevel;
        Time.TimeScale = 0f;
        // Frames go on for three seconds while game time stands, hence the exact comparisons that
        // follow.
        f.Rig.Seconds(3f);
        Assert.Equal(fuel, car.available_fuel);
        Assert.Equal(nitro, car.nitroQuantity);
        Assert.Equal(time, car.TimePerLevel);
        Time.TimeScale = 1f;
        f.Rig.Seconds(0.5f);
        Assert.True(car.TimePerLevel > time);
    }

    /// <summary>
    /// What happens to the run between the empty tank and the moment the panel is due.
    /// </summary>
    public enum Between { Nothing, Finished, RolledOver, Refilled }

    [Theory]
    [InlineData(Between.Nothing, true)]
    [InlineData(Between.Finished, false)]
    [InlineData(Between.RolledOver, false)]
    [InlineData(Between.Refilled, false)]
    public void The_out_of_fuel_panel_opens_five_seconds_after_the_tank_ran_dry_unless_the_run_changed(Between between, bool opens)
    {
        using var f = VehicleFixture.Load();
        var car = f.Car;
        // At 1/30 of a tank a second, 0.4 / 30 lasts 0.4 s, so after the next wait the tank has
        // been dry for 0.1 s.
        car.available_fuel = 0.4f / 30f; // dry after 0.4 s
        f.Rig.Seconds(0.5f);
        Assert.True(car.available_fuel <= 0f);

        f.Rig.Seconds(1f);
        // About 1.1 s after the tank ran dry, well inside the wait: each change has to call off a
        // panel that is already on its way.
        switch (between)
        {
            case Between.Finished: car.levelComplete = true; break;
            case Between.RolledOver: car.carRollover = true; break;
            case Between.Refilled: car.available_fuel = 1f; break;
        }
        // Brings the time since the empty tank to about 4.9 s, still short of the five.
        f.Rig.Seconds(3.8f);
        Assert.False(f.NoFuelPanel.ActiveSelf, "the panel came before five seconds");
        Assert.True(car.in_life);

        // Now about 5.3 s, so the panel is either open or was called off. The run ends only if it
        // opened.
        f.Rig.Seconds(0.4f);
        Assert.Equal(opens, f.NoFuelPanel.ActiveSelf);
        Assert.Equal(!opens, car.in_life);
    }

    /// <summary>
    /// Halves go to the even number: 2.5 gives 2 but 3.5 gives 4, and -1.5 gives -2. The row with
    /// -0.4 also makes sure the text is "0m" and not "-0m".
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2, "2m")]
    [InlineData(3.5f, 4, "4m")]
    [InlineData(-1.5f, -2, "-2m")]
    [InlineData(-0.4f, 0, "0m")]
    [InlineData(12.51f, 13, "13m")]
    public void Distance_is_whole_metres_from_the_start_line_halves_to_even(float offset, int metres, string text)
    {
        using var f = VehicleFixture.Load();
        var car = f.Car;
        // The body is held so that it is still where the next line puts it when the frame reads
        // the distance.
        f.HoldBody();
        car.rbCar1.Position = new Vector2(car.startPosition + offset, car.rbCar1.Position.Y);
        f.Rig.Frames(1);
        Assert.Equal(metres, car.distance);
        Assert.Equal(text, car.distanceText!.Value);
    }

    /// <summary>
    /// The last row puts the car a fifth of the way past the chest, where the slider has to stop at
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 50f)]
    [InlineData(1f, 100f)]
    [InlineData(1.2f, 100f)]
    public void The_progress_slider_runs_from_the_start_line_to_the_chest(float share, float value)
    {
        using var f = VehicleFixture.Load();
        var car = f.Car;
        f.HoldBody();
        // A share of 0 is the start line and 1 the chest; 0.5 lies halfway and must read 50.
        float x = car.startPosition + (car.finishPosition - car.startPosition) * share;
        car.rbCar1.Position = new Vector2(x, car.rbCar1.Position.Y);
        f.Rig.Frames(1);
        Assert.Equal(value, car.levelProgress!.Value, 3);
    }

    [Fact]
    public void After_the_finish_the_car_no_longer_stores_or_shows_its_coins()
    {
        using var f = VehicleFixture.Load();
        var car = f.Car;
        // The first half shows that coins are stored and shown within a frame during the run;
        // without it the second half would also pass for a car that never stores them.
        car.save_coins += 30;
        f.Rig.Frames(1);
        int stored = f.Rig.Store.GetInt(Keys.coins);
        Assert.Equal(car.save_coins, stored);
        Assert.Equal(stored.ToString(), car.coinText!.Value);

        car.levelComplete = true;
        car.save_coins += 50;
        f.Rig.Seconds(0.5f);
        Assert.Equal(stored, f.Rig.Store.GetInt(Keys.coins));
        Assert.Equal(stored.ToString(), car.coinText.Value);
    }

    [Fact]
    public void The_needles_turn_counter_clockwise_from_their_rest_and_the_engine_pitch_follows_the_revs()
    {
        using var f = VehicleFixture.Load();
        var car = f.Car;
        f.Rig.Seconds(1f);
        // standing: the speedometer at 130 degrees, the rev needle at its upper limit of 2 radians, no boost
        Assert.Equal(130f, car.brzinomer_image!.Rotation, 0);
        Assert.Equal(2f, car.obrtomer_image!.RotationRadians, 2);
        Assert.Equal(0f, car.boost_image!.Rotation, 3);
        Assert.Equal(0.3f, car.audioSource!.Pitch, 2);

        f.Rig.Hold(Key.Right);
        f.Rig.Seconds(3f);
        // 57.29578 turns radians into degrees, so the needle must be below 130 - 57.3 = 72.7
        // degrees, which takes a speed of more than 2.
        Assert.True(car.brzinomer_image.Rotation < 130f - 0.5f * 2f * 57.29578f, "the speedometer did not turn clockwise with speed");
        // 2.26893 is 130 degrees in radians, the rest position; the needle falls by half a radian
        // for each unit of speed.
        Assert.Equal(2.26893f - 0.5f * car.speed, car.brzinomer_image.RotationRadians, 3);
        Assert.True(car.obrtomer_image.RotationRadians < 1f);
        Assert.Equal(-MathF.Abs(car.kretanje / 40f), car.boost_image.RotationRadians, 3);
        Assert.True(car.audioSource.Pitch > 1.5f, $"full revs sound at pitch {car.audioSource.Pitch}");
    }

    /// <summary>
    /// Reads the fill from the image beside the button's script, as the car holds the gauge but not
    /// the button.
    /// </summary>
    private static float NitroButtonFill(VehicleFixture f)
        => f.Rig.Find<NitroButtonScript>().GameObject.GetComponent<Image>()!.FillAmount;
}
