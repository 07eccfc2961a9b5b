/*
 * Lays tagged triggers on chosen points of a car and checks what the body or a wheel takes from
 * them, then covers the chest finish and the camera's snapshot panel. Most tests load a
 * VehicleFixture and let it run for half a second, then place a trigger, call Step and run one
 * frame before they look at the car, the store and the texts. Where a trigger lies decides which
 * part touches it, so the point helpers matter as much as the tags. PanelProbe listens on the
 * finish panel, because the order in which its figures arrive cannot be seen from outside
 * afterwards.
 */
using System.Numerics;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.hud;
using Gorivo.vehicle;
using Gorivo.pickups;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.vehicle;

/// <summary>What the car body and the wheel sensors take from tagged triggers laid in the fixture, and the finish.</summary>
public class PickupTests
{
    /// <summary>A point inside the hull and clear of both wheels.</summary>
    private static Vector2 Hull(VehicleFixture f) => f.Car.Transform.Position + new Vector2(0f, 0.05f);

    /// <summary>A point inside the front wheel's tread, ahead of and below the hull.</summary>
    private static Vector2 FrontWheel(VehicleFixture f)
        => f.Active.FrontWheel.Position + new Vector2(0.7f, -0.4f) * f.Active.Build.WheelRadius;

    /// <summary>
    /// Small enough for a trigger laid with it to touch the one part its point was chosen for; a
    /// larger box could reach hull and wheel together and the body-or-wheel tests would prove
    /// nothing.
    /// </summary>
    private static readonly Vector2 Small = new(0.06f, 0.06f);

    [Fact]
    public void Only_the_body_pays_for_a_coin_the_wheel_just_rolls_through_it()
    {
        using var f = VehicleFixture.Load();
        f.Rig.Seconds(0.5f);
        var car = f.Car;
        int before = car.save_coins;

        // The coin component goes on before the step, so the contact already finds it and its
        // quantity.
        var byWheel = f.Trigger("coin", FrontWheel(f), Small).AddComponent<coin>();
        byWheel.quantity = 5;
        f.Step();
        f.Rig.Frames(1);
        // Shows that the wheel really made contact, since without it the unchanged balance on the
        // next line would also pass for a coin laid in the wrong place.
        Assert.True(byWheel.trigger, "the wheel did not touch the coin");
        Assert.Equal(before, car.save_coins);
        // a touched coin drifts up, here into the hull, which would pay for it: it goes before the next coin
        Gorivo.Engine.Scenes.GameObject.Destroy(byWheel.GameObject);
        // This frame carries out the destruction, and the balance is compared again to show that
        // the coin paid nothing on its way out.
        f.Rig.Frames(1);
        Assert.Equal(before, car.save_coins);

        var byBody = f.Trigger("coin", Hull(f), Small).AddComponent<coin>();
        byBody.quantity = 7;
        f.Step();
        f.Rig.Frames(1);
        Assert.Equal(before + 7, car.save_coins);
        // The balance has to reach the store in the same frame as the car's own count, not at the
        // end of the run.
        Assert.Equal(before + 7, f.Rig.Store.GetInt(Keys.coins));
    }

    /// <summary>A point low in a wheel's tread, below the hull: <paramref name="side"/> 1 the front wheel, -1 the rear one.</summary>
    private static Vector2 UnderAxle(VehicleFixture f, int side)
        => (side > 0 ? f.Active.FrontWheel : f.Active.RearWheel).Position + new Vector2(0f, -0.7f * f.Active.Build.WheelRadius);

    /// <summary>
    /// One heart is laid under two or three parts at once. If each touching part paid for itself,
    /// the four hearts would become six or seven instead of five.
    /// </summary>
    [Theory]
    [InlineData("body and front wheel")]
    [InlineData("both wheels")]
    [InlineData("body and both wheels")]
    public void A_heart_touched_by_several_parts_in_one_step_counts_once(string parts)
    {
        // the player comes into the run with four hearts
        var rig = new GameRig();
        // The hearts are stored before the fixture loads, so the car comes up with four and the
        // heart can only make it five.
        rig.Store.SetInt(Keys.hearts, 4);
        using var f = VehicleFixture.Load(rig: rig);
        f.Rig.Seconds(0.5f);
        var points = parts switch
        {
            "body and front wheel" => new[] { Hull(f), FrontWheel(f) },
            "both wheels" => new[] { UnderAxle(f, -1), UnderAxle(f, 1) },
            _ => new[] { Hull(f), UnderAxle(f, -1), UnderAxle(f, 1) },
        };
        // The corners of the box around the chosen points. With two points, points[^1] is
        // points[1] again and changes nothing; with three it brings in the last one.
        var min = Vector2.Min(Vector2.Min(points[0], points[1]), points[^1]);
        var max = Vector2.Max(Vector2.Max(points[0], points[1]), points[^1]);
        // Centred between the corners and 0.1 larger than their span each way, so the outermost
        // points lie inside the box and not on its edge.
        var heart = f.Trigger("heart", (min + max) / 2f, max - min + new Vector2(0.1f, 0.1f));
        f.Step();
        f.Rig.Frames(1);
        Assert.True(heart.IsDestroyed);
        Assert.Equal(5, f.Rig.Store.GetInt(Keys.hearts));
        Assert.Equal("5", f.Car.heartText!.Value);
    }

    [Fact]
    public void A_wheel_fills_all_four_cars_with_fuel_but_nothing_is_taken_while_the_run_is_over()
    {
        using var f = VehicleFixture.Load();
        f.Rig.Seconds(0.5f);
        // Each car is set low by hand, so a car the pickup misses would stay near 0.25.
        foreach (var rig in f.Rigs) rig.Controller.available_fuel = 0.25f;
        // A text that is not empty, so the check below can tell that taking fuel cleared it.
        f.Car.FuelDistanceText!.Value = "12 m";

        var byWheel = f.Trigger("fuel", FrontWheel(f), Small);
        f.Step();
        f.Rig.Frames(1);
        Assert.True(byWheel.IsDestroyed);
        // The limit is just under 1 because a full tank may already have drained a little in the
        // frame after the pickup.
        foreach (var rig in f.Rigs)
            Assert.True(rig.Controller.available_fuel > 0.99f, $"car {rig.Build.Number} has {rig.Controller.available_fuel}");
        Assert.Equal("", f.Car.FuelDistanceText.Value);

        // behind an end-of-run panel a car that rolls on is paid nothing, by its body or by its wheels
        foreach (var rig in f.Rigs)
        {
            rig.Controller.in_life = false;
            rig.Controller.available_fuel = 0.25f;
        }
        int coins = f.Car.save_coins;
        // Fuel is laid under both the body and a wheel, so that neither route can pass on the
        // strength of the other.
        var taken = new[]
        {
            f.Trigger("fuel", Hull(f), Small), f.Trigger("fuel", FrontWheel(f), Small),
            f.Trigger("nitro", FrontWheel(f), Small), f.Trigger("heart", Hull(f), Small),
        };
        // The coin is left out of the list above and judged by the balance: a touched coin is not
        // destroyed at once, so IsDestroyed would say little about it.
        f.Trigger("coin", Hull(f) + new Vector2(0.2f, 0f), Small).AddComponent<coin>().quantity = 5;
        f.Step();
        f.Rig.Frames(1);
        Assert.All(taken, o => Assert.False(o.IsDestroyed, $"a {o.Tag} was taken while the run was over"));
        // The tank was set to 0.25 and a fuel pickup would have filled it to about 1, so anything
        // under 0.3 means none was taken.
        Assert.True(f.Car.available_fuel < 0.3f);
        Assert.Equal(coins, f.Car.save_coins);
    }

    [Fact]
    public void A_nitro_bottle_fills_every_car_and_the_button_fills_in_25_frames()
    {
        using var f = VehicleFixture.Load();
        f.Rig.Seconds(0.5f);
        var button = f.Rig.Find<NitroButtonScript>().GameObject.GetComponent<Image>()!;
        Assert.Equal(0f, button.FillAmount);

        f.Trigger("nitro", FrontWheel(f), Small);
        long pickedAt = -1;
        // The limit of 60 frames ends the loop if the button never fills; the fill check below
        // then fails instead of the test hanging.
        for (int i = 0; i < 60 && button.FillAmount < 1f; i++)
        {
            f.Rig.Frames(1);
            // Keeps the first frame in which the car has nitro; the test on pickedAt stops later
            // frames from moving it.
            if (pickedAt < 0 && f.Car.nitroQuantity > 0) pickedAt = Time.FrameCount;
        }
        foreach (var rig in f.Rigs)
            Assert.Equal(1f, rig.Controller.nitroQuantity);
        Assert.Equal(1f, button.FillAmount);
        // The frame of the pickup counts as the first of the 25, so the last comes 24 frames after
        // it.
        Assert.Equal(24, Time.FrameCount - pickedAt);
        // The flag is static and would outlive this scene, so it has to be down again once the
        // button is full.
        Assert.False(NitroButtonScript.nitroCatchTrigger);
    }

    /// <summary>
    /// Chests 1, 3 and 7 stand for the lowest, a middle and the highest number; the number in the
    /// tag is the one stored as the current level.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    public void A_chest_stops_the_car_and_two_seconds_later_opens_the_panel_with_the_runs_figures(int chest)
    {
        using var f = VehicleFixture.Load();
        var car = f.Car;
        // 99 is a number none of these chests writes, so the probe can tell the old value from the
        // new one.
        f.Rig.Store.SetInt(Keys.currentLevel, 99);
        // The probe has to be on the panel before it opens, or it would miss the OnEnable it is
        // there to record.
        var probe = f.Finish.AddComponent<PanelProbe>();
        f.Rig.Seconds(0.5f);
        // 42 coins above the count at the start: the panel must show 42, not the whole balance.
        car.save_coins = car.CoinsPerStart + 42;
        car.in_life = false; // the finish does not ask whether the run is live
        // The pedal is down when the car meets the chest, so the check on gas below shows that the
        // finish lets go of it.
        car.Gas_press();

        var box = f.Trigger("ChestOfGold" + chest, Hull(f), Small);
        f.Step();
        f.Rig.Frames(1);
        Assert.True(box.IsDestroyed);
        Assert.True(car.levelComplete);
        Assert.False(car.gas);
        Assert.Equal(5000f, f.Active.FrontWheel.AngularDrag);
        Assert.Equal(5000f, f.Active.RearWheel.AngularDrag);

        // Brackets the delay: at 1.9 s the panel is still closed, and it must open within the next
        // 0.3 s.
        f.Rig.Seconds(1.9f);
        Assert.False(f.Finish.ActiveSelf);
        Assert.True(Outcomes.FramesUntil(f.Rig, () => f.Finish.ActiveSelf, 0.3f));
        Assert.Equal(chest, f.Rig.Store.GetInt(Keys.currentLevel));
        float time = car.TimePerLevel;
        // One more frame lets the Start of the probe run, which fills the three figures compared
        // below.
        f.Rig.Frames(1);

        // the panel came on before "currentLevel" was stored, and the figures were all in place for its start
        Assert.Equal(99, probe.LevelWhenShown);
        Assert.Equal(42f, probe.CoinsAtStart);
        Assert.Equal(car.distance, probe.DistanceAtStart);
        Assert.Equal(MathF.Round(time, MidpointRounding.ToEven), probe.TimeAtStart);
        Assert.Equal(42f, f.FinishScript.CollectedCoinsPerLevel);
    }

    [Fact]
    public void A_tag_past_the_seventh_chest_is_no_finish()
    {
        using var f = VehicleFixture.Load();
        f.Rig.Seconds(0.5f);
        var box = f.Trigger("ChestOfGold8", Hull(f), Small);
        // Longer than the two seconds a real chest takes to open the panel, so a late finish would
        // show here too.
        f.Rig.Seconds(2.5f);
        Assert.False(box.IsDestroyed);
        Assert.False(f.Car.levelComplete);
        Assert.False(f.Finish.ActiveSelf);
    }

    [Fact]
    public void A_gem_is_counted_into_the_panel_at_once()
    {
        using var f = VehicleFixture.Load();
        f.Rig.Seconds(0.5f);
        f.Trigger("gem", Hull(f), Small);
        f.Step();
        f.Rig.Frames(1);
        Assert.Equal(1, f.Car.currentGemsInStage);
        Assert.Equal(1, f.FinishScript.currentGemsInStage);
    }

    /// <summary>
    /// The columns are the car, whether the run is live and whether the panel opens. Car 2 appears
    /// both ways: it refuses in a live run and shows the panel once the run is over.
    /// </summary>
    [Theory]
    [InlineData(1, true, true)]
    [InlineData(2, true, false)]
    [InlineData(3, true, false)]
    [InlineData(4, true, true)]
    [InlineData(2, false, true)]
    public void The_camera_shows_a_snapshot_of_the_screen_and_ends_the_run(int number, bool live, bool shows)
    {
        using var f = VehicleFixture.Load(number);
        var car = f.Car;
        f.Rig.Seconds(0.5f);
        car.in_life = live;
        car.number_of_somersaults = 2;
        // the run has taken 145 coins by now
        car.save_coins = Saturating.Add(car.CoinsPerStart, 145);
        var camera = f.Rig.Runtime.Active.Find("CameraButton")!.GetComponent<Button>()!;
        camera.Click();
        f.Rig.Frames(1);

        Assert.Equal(shows, car.panel!.ActiveSelf);
        if (!shows)
        {
            // A refused snapshot must leave no trace: the run stays live and no picture is made.
            Assert.True(car.in_life);
            Assert.Null(car.texture_picture);
            return;
        }
        Assert.False(car.in_life);
        // a third of the 1280 × 720 screen wide and half of it high, read from the left edge
        var picture = car.texture_picture!;
        // 1280 / 3 is 426.67, cut down to 426, and 720 / 2 is 360.
        Assert.Equal((426, 360), (picture.Width, picture.Height));
        Assert.Same(picture, car.show_image!.Texture);
        Assert.Equal(new Gorivo.Engine.Rendering.RectF(0, 120, 426, 360), Gorivo.vehicle.car.SnapshotArea(1280, 720));
        Assert.Equal("Unapred: 2", car.number_of_somersaults_text!.Value);
        Assert.Equal("Unazad: 0", car.number_of_reverse_somersaults_text!.Value);
        // the run's coins, with what the snapshot itself pays
        Assert.Equal("Coins: " + (145 + car.total_coins), car.number_of_coins_text!.Value);
        Assert.Equal(car.save_coins, f.Rig.Store.GetInt(Keys.coins));
    }

    /// <summary>
    /// The columns are the car number and how often C is pressed before the panel is closed once.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 2)] // C pressed again over the panel: closing it still lets the run go on
    public void The_world_stands_still_under_the_snapshot_and_goes_on_when_it_closes(int number, int presses)
    {
        using var rig = new GameRig();
        // The car is chosen in the store before the level loads, so that the level comes up with
        // it.
        rig.Store.SetInt(Keys.SelectCar, number);
        rig.LoadLevel(1);
        var car = rig.Car;
        // The gas stays down throughout, so a standing car means a stopped world, and the car can
        // drive on by itself afterwards.
        rig.Hold(Gorivo.controls.Autopilot.GasKey);
        rig.Seconds(2f);
        for (int i = 0; i < presses; i++)
        {
            Outcomes.Tap(rig, Gorivo.Engine.Input.Key.C);
            rig.Frames(1);
        }
        Assert.True(car.panel!.ActiveSelf);
        // Position, clock and fuel are compared exactly; a single frame of game time under the
        // panel would change at least the clock.
        var (at, clock, fuel) = (car.Transform.Position, car.TimePerLevel, car.available_fuel);
        rig.Seconds(1.5f);
        Assert.Equal((at, clock, fuel), (car.Transform.Position, car.TimePerLevel, car.available_fuel));

        Outcomes.Tap(rig, Gorivo.Engine.Input.Key.Escape);
        Assert.False(car.panel.ActiveSelf);
        Assert.True(car.in_life);
        // A single Escape has to bring time back to full speed, also after C was pressed twice.
        Assert.Equal(1f, Time.TimeScale);
        rig.Seconds(1f);
        Assert.True(car.Transform.Position.X > at.X + 1f, "the car did not drive on after the snapshot");
    }

    /// <summary>Records what the panel finds when it comes on and when its own start runs.</summary>
    private sealed class PanelProbe : Component
    {
        /// <summary>
        /// -1 stands for not recorded yet, which OnEnable also uses to tell whether it has already
        /// taken its value.
        /// </summary>
        public int LevelWhenShown = -1, DistanceAtStart = -1;
        public float CoinsAtStart = -1, TimeAtStart = -1;

        protected internal override void OnEnable()
        {
            // Takes only the first time the panel is really visible; a call while it is hidden, or
            // a later showing, is passed over.
            if (LevelWhenShown < 0 && GameObject.ActiveInHierarchy) LevelWhenShown = Settings.GetInt(Keys.currentLevel);
        }

        protected internal override void Start()
        {
            // Reads the panel's own fields rather than the car's, so a figure handed over after
            // this point shows up as a wrong value in the test.
            var panel = GetComponent<Gorivo.outcomes.LevelCompleted>()!;
            CoinsAtStart = panel.CollectedCoinsPerLevel;
            DistanceAtStart = panel.distance;
            TimeAtStart = panel.TimePerLevel;
        }
    }
}
