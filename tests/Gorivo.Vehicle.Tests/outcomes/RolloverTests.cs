using System.Numerics;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Input;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.outcomes;
using Gorivo.services;
using Gorivo.Tests.Support;
using Gorivo.vehicle;
using static Gorivo.Tests.Support.Outcomes;

namespace Gorivo.Tests.outcomes;

/// <summary>Crashes in the real level 1: the car is placed upside down and falls onto its roof.</summary>
public class RolloverTests
{
    private static GameRig Level1(int carNumber = 1, int hearts = 0)
    {
        var rig = new GameRig();
        rig.Store.SetInt(Keys.SelectCar, carNumber);
        rig.Store.SetInt(Keys.hearts, hearts);
        rig.LoadLevel(1);
        rig.Seconds(0.5f); // settle on the suspension
        return rig;
    }

    /// <summary>
    /// Covers the cars that are not being driven too, since a crash changes flags on them as well.
    /// </summary>
    private static IEnumerable<car> AllCars(GameRig rig) => rig.Runtime.Active.FindAll<car>();

    /// <summary>Drops the car on its roof and runs up to the frame of the crash.</summary>
    private static void Crash(GameRig rig)
    {
        PlaceUpsideDown(rig.Car);
        Assert.True(FramesUntil(rig, () => RolloverOrDie.rollover, 3f), "the roof never touched the ground");
    }

    [Fact]
    public void The_panel_comes_two_seconds_after_the_crash_and_takes_every_car_out_of_play()
    {
        using var rig = Level1();
        var panel = rig.Find<RolloverOrDie>().RolloverPanelUI!;
        Crash(rig);
        Assert.All(AllCars(rig), c => Assert.True(c.carRollover));

        // 1.9 seconds and then 0.15 more bracket the two-second delay: no panel at 1.9, panel up
        // at 2.05. The cars stay in_life until the panel comes, although carRollover is set at the
        // crash.
        rig.Seconds(1.9f);
        Assert.False(panel.ActiveSelf);
        Assert.True(rig.Car.in_life);
        rig.Seconds(0.15f);
        Assert.True(panel.ActiveSelf);
        Assert.All(AllCars(rig), c => Assert.False(c.in_life));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_car_back_on_its_wheels_before_the_panel_has_its_crash_taken_back_and_drives_on(int carNumber)
    {
        using var rig = Level1(carNumber);
        var panel = rig.Find<RolloverOrDie>().RolloverPanelUI!;
        Crash(rig);
        // a roll that goes on round: half a turn more drops it back onto its wheels
        PlaceUpsideDown(rig.Car);
        rig.Seconds(4f);
        Assert.False(panel.ActiveSelf, "the upside-down panel came up over a car standing on its wheels");
        Assert.False(RolloverOrDie.rollover);
        Assert.All(AllCars(rig), c => Assert.False(c.carRollover));
        Assert.True(rig.Car.in_life);
        float x = rig.Car.Transform.Position.X;
        rig.Hold(Key.Right);
        rig.Seconds(2f);
        Assert.True(rig.Car.Transform.Position.X > x + 5f, "the car did not drive on");
    }

    /// <summary>
    /// Seen in play: car 2 holding gas on level 2 rolls over the crest after the kicker, its helmet scraping the
    /// ground as it goes round, and lands on its wheels. The crash stood from the scrape, so two seconds later the
    /// upside-down panel covered a car standing on its wheels.
    /// </summary>
    [Fact]
    public void A_roll_that_scrapes_the_helmet_and_lands_on_the_wheels_brings_no_panel()
    {
        using var rig = new GameRig();
        rig.Store.SetInt(Keys.SelectCar, 2);
        rig.LoadLevel(2);
        var panel = rig.Find<RolloverOrDie>().RolloverPanelUI!;
        var car = rig.Car;
        rig.Hold(Key.Right);
        bool scraped = false;
        for (int f = 0; f < 60 * 40 && car.Transform.Position.X < 220f; f++)
        {
            rig.Frames(1);
            scraped |= RolloverOrDie.rollover;
            bool upright = MathF.Cos(car.Transform.EulerZ * MathF.PI / 180f) > 0.7f && !car.frontWheelJump && !car.rearWheelJump;
            Assert.False(panel.ActiveSelf && upright, $"the upside-down panel is up over a car on its wheels at x = {car.Transform.Position.X:0}");
        }
        Assert.True(scraped, "the roll this case is about no longer happens: find another");
        Assert.True(car.Transform.Position.X >= 220f, $"the car stopped at x = {car.Transform.Position.X:0}");
    }

    /// <summary>
    /// The buggy lying on its roof, on the flat start and on the slope up from 74 m: what is drawn over the driver
    /// (the cage's top corners, the helmet's top, the flag at the antenna's tip) stays on the ground, not in it.
    /// </summary>
    [Theory]
    [InlineData(4f)]
    [InlineData(80f)]
    [InlineData(90f)]
    public void The_buggy_on_its_roof_rests_on_its_cage_with_nothing_drawn_sunk_into_the_ground(float x)
    {
        using var rig = Level1(carNumber: 1);
        var car = rig.Car;
        var root = car.Transform.Parent!.GameObject;
        float ground = GroundAt(rig, root, x);
        MoveCarTo(car, new Vector2(x, ground + 0.6f));
        PlaceUpsideDown(car, lift: 0.4f);
        rig.Seconds(1.8f);
        Assert.True(RolloverOrDie.rollover, "the roof never touched the ground");

        var b = car.Row.Body;
        float hl = b.Length / 2f;
        var tip = root.Transform.Find("antenna")!.Find($"segment{CarArt.AntennaSegments - 1}")!;
        var drawn = new (string Name, Vector2 At)[]
        {
            ("the cage's back corner", car.Transform.TransformPoint(new Vector2(-hl * 0.58f, b.RoofY))),
            ("the cage's front corner", car.Transform.TransformPoint(new Vector2(hl * 0.12f, b.RoofY))),
            ("the helmet's top", car.driverHead!.Transform.TransformPoint(new Vector2(0f, CarBuild.HeadRadius))),
            ("the flag", tip.TransformPoint(new Vector2(0.1f, b.AntennaLength / CarArt.AntennaSegments / 2f))),
        };
        foreach (var (name, at) in drawn)
        {
            float depth = GroundAt(rig, root, at.X) - at.Y;
            Assert.True(depth < 0.06f, $"at {x} m {name} is {depth:0.00} m in the ground");
        }
    }

    private static float GroundAt(GameRig rig, GameObject carRoot, float x) => rig.Car.bounds!.groundHeight(x);

    [Fact]
    public void A_crash_after_the_car_reached_the_chest_shows_no_panel()
    {
        using var rig = Level1();
        rig.Car.levelComplete = true;
        Crash(rig);
        // Well past the two-second delay, so a panel that was merely late would be caught.
        rig.Seconds(3f);
        Assert.False(rig.Find<RolloverOrDie>().RolloverPanelUI!.ActiveSelf);
    }

    [Fact]
    public void A_crash_while_the_out_of_fuel_panel_is_up_shows_no_rollover_panel()
    {
        using var rig = Level1();
        rig.Car.available_fuel = 0f; // run dry at once instead of driving for 30 s
        var noFuel = rig.Find<NoFuelScript>().NoFuelPanel!;
        Assert.True(FramesUntil(rig, () => noFuel.ActiveSelf, 5.5f));
        Crash(rig);
        rig.Seconds(3f);
        Assert.False(rig.Find<RolloverOrDie>().RolloverPanelUI!.ActiveSelf);
        // The crash is still recorded; only its panel is held back.
        Assert.True(RolloverOrDie.rollover);
    }

    [Theory]
    [InlineData(1, 140f, true)]
    [InlineData(1, 139f, false)]
    [InlineData(1, 0f, false)]
    [InlineData(2, 140f, true)]
    [InlineData(3, 220f, true)] // turned the other way
    [InlineData(3, 221f, false)]
    [InlineData(2, 180f, true)] // on its roof
    [InlineData(4, 140f, true)]
    public void Three_seconds_in_water_upside_down_is_a_rollover_of_that_car(int carNumber, float degrees, bool rolledOver)
    {
        using var rig = Level1(carNumber);
        var c = rig.Car;
        // the check reads the angle once, three seconds after the splash; a kinematic body holds the angle
        // the case is about instead of falling over in between
        c.rbCar1.BodyType = RigidbodyType2D.Kinematic;
        c.rbCar1.Velocity = Vector2.Zero;
        c.rbCar1.AngularVelocity = 0f;
        c.Transform.Rotation = degrees;
        var water = new GameObject("water") { Tag = "water" };
        water.Transform.Position = c.Transform.Position;
        var box = water.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(8f, 6f);
        box.IsTrigger = true;

        rig.Seconds(2.9f);
        Assert.False(RolloverOrDie.rollover);
        rig.Seconds(0.2f);
        Assert.Equal(rolledOver, RolloverOrDie.rollover);
        // the crash is the run's, and so that car's, the one in play: its pedals go dead until the run goes on
        Assert.Equal(rolledOver, c.carRollover);
        c.Gas_press();
        rig.Frames(1);
        Assert.Equal(!rolledOver, c.gas);
    }

    /// <summary>
    /// The lift depends on the car: from height 2, car 1 ends at 3 and car 4 at 3.5.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(4, 1.5f)]
    public void A_heart_stands_the_car_up_and_it_drives_on(int carNumber, float lift)
    {
        using var rig = Level1(carNumber, hearts: 3);
        var script = rig.Find<RolloverOrDie>();
        Crash(rig);
        rig.Seconds(2.1f);
        Assert.True(script.RolloverPanelUI!.ActiveSelf);
        var c = rig.Car;
        // No frame runs between this placement and the click, so the height checked below is
        // exactly 2 plus the lift.
        MoveBodyTo(c, 2f);

        Click(ButtonOf(script.Price1HeartBtn));
        Assert.Equal(2f + lift, c.Transform.Position.Y, 4);
        Assert.Equal(0f, c.Transform.Rotation);
        Assert.Equal(0f, c.rbCar1.AngularVelocity);
        Assert.Equal(2, rig.Store.GetInt(Keys.hearts));
        Assert.True(c.in_life);
        Assert.False(c.carRollover);
        Assert.False(RolloverOrDie.rollover);
        Assert.Equal("prevrnuoSeAuto_Price1Heart", SentToGoogleForm.PREVRNUOSEAUTO);
        Assert.Equal("prazno", SentToGoogleForm.NESTALOGORIVA);
        Assert.Equal(c.distanceText!.Value, SentToGoogleForm.PREDJENOMETARA);

        // The continue resets the car at once, but the panel is only checked after a further
        // frame.
        rig.Frames(1);
        Assert.False(script.RolloverPanelUI.ActiveSelf);
        rig.Seconds(1.5f); // down on its wheels first: gas in the air would turn it over again
        float x = c.Transform.Position.X;
        rig.Hold(Key.Right);
        rig.Seconds(3f);
        Assert.True(c.Transform.Position.X > x + 3f, "the car did not drive on");
        Assert.False(script.RolloverPanelUI.ActiveSelf);
    }

    [Theory]
    [InlineData(Key.Right, true)]
    [InlineData(Key.Left, false)]
    public void A_pedal_held_through_the_crash_and_the_continue_takes_hold_once_the_car_is_back_on_its_wheels(Key key, bool gas)
    {
        using var rig = Level1(1, hearts: 3);
        var script = rig.Find<RolloverOrDie>();
        var c = rig.Car;
        rig.Hold(key);
        // Lets the key register as a pedal before the crash, so the crash has a pressed pedal to
        // drop.
        rig.Frames(2);
        Crash(rig);
        rig.Seconds(2.1f);
        Assert.True(script.RolloverPanelUI!.ActiveSelf);
        // The key is still down, yet neither pedal is on while the panel is up.
        Assert.False(c.gas || c.brake);

        Click(ButtonOf(script.Price1HeartBtn));
        rig.Frames(3);
        // still dropping from the lift: a pedal now would tilt the car over again
        Assert.False(c.gas || c.brake, "the pedal took hold in the air");
        // Waits for the pedal that belongs to the held key. Both wheel jump flags must be off at
        // that moment, which ties its return to the landing.
        Assert.True(FramesUntil(rig, () => gas ? c.gas : c.brake, 3f), "the held pedal never took hold again");
        Assert.False(c.frontWheelJump || c.rearWheelJump);
        Assert.False(c.carRollover);

        // The restored pedal must still follow the key and not stay on after the release.
        rig.Release(key);
        rig.Frames(2);
        Assert.False(c.gas || c.brake);
    }

    [Fact]
    public void An_advert_stands_car_4_up_one_higher_with_a_full_tank_and_no_heart_taken()
    {
        using var rig = Level1(4, hearts: 0);
        var script = rig.Find<RolloverOrDie>();
        // the test plays the ad manager: a video is ready and the network is there
        ADManager.ADinstanca!.Enabled = false;
        ADManager.RewardedVideoAdIsLoaded = true;
        ADManager.internet = true;
        Crash(rig);
        rig.Seconds(2.1f);
        // With no hearts stored, the heart button is hidden and the advert is the way to continue.
        Assert.False(script.Price1HeartBtn!.ActiveSelf);

        Click(ButtonOf(script.RewardVideoBtn));
        // The click only raises requests; the car stays as it is until RolloverOrDieReward is set
        // below.
        Assert.True(ADManager.ADFromRolloverOrDie);
        Assert.True(ADManager.BoolDisplayRewardVideoAd);

        var c = rig.Car;
        // A partly used tank makes the refill to 1 visible.
        c.available_fuel = 0.3f;
        // the reward as the ad manager turns it in; time stands still for that frame so no physics step moves
        // the car between placing it and the continue
        Time.TimeScale = 0f;
        MoveBodyTo(c, 2f);
        ADManager.RolloverOrDieReward = true;
        // This one frame takes the reward, clears its flag and stands the car up. The lift is 1
        // here, from 2 to 3, where a heart gives car 4 a lift of 1.5.
        rig.Frames(1);
        Time.TimeScale = 1f;

        Assert.False(ADManager.RolloverOrDieReward);
        Assert.Equal(3f, c.Transform.Position.Y, 4);
        Assert.Equal(1f, c.available_fuel);
        Assert.True(c.in_life);
        Assert.False(c.carRollover);
        Assert.Equal(0, rig.Store.GetInt(Keys.hearts));
        rig.Frames(1);
        Assert.False(script.RolloverPanelUI!.ActiveSelf);
    }

    [Fact]
    public void Start_over_reports_the_rollover_and_leaves_for_the_main_menu()
    {
        using var rig = Level1();
        var script = rig.Find<RolloverOrDie>();
        Crash(rig);
        rig.Seconds(2.1f);
        // Read before the click, which leaves the run the label belongs to.
        string distance = rig.Car.distanceText!.Value;
        Click(Button(rig, "RolloverStartOverBtn"));
        Assert.Equal("prevrnuoSeAutoStartOver", SentToGoogleForm.PREVRNUOSEAUTO);
        Assert.Equal("prazno", SentToGoogleForm.NESTALOGORIVA);
        Assert.Equal(distance, SentToGoogleForm.PREDJENOMETARA);
        Assert.EndsWith("m", distance);
        // The flag is static and outlives the scene, so leaving has to clear it or the next run
        // would begin as a crash.
        Assert.False(RolloverOrDie.rollover);
        Assert.False(script.RolloverPanelUI!.ActiveSelf);
    }

    [Theory]
    [InlineData(1, false, 3)]
    [InlineData(0, true, 3)]
    [InlineData(0, false, 2)]
    public void The_choices_on_the_crash_panel_stand_centred_whether_or_not_a_continue_is_offered(int hearts, bool advertReady, int shown)
    {
        using var rig = Level1(hearts: hearts);
        Crash(rig);
        rig.Seconds(2.1f);
        ADManager.RewardedVideoAdIsLoaded = advertReady;
        ADManager.internet = advertReady;
        rig.Frames(2);
        var board = Button(rig, "RolloverRetryBtn").GameObject.Transform.Parent!.GameObject.GetComponent<UIRect>()!.ScreenRect;
        string[] names = ["Price1HeartBtn", "RewardVideoBtn", "RolloverRetryBtn", "RolloverStartOverBtn"];
        var rects = names.Select(n => Button(rig, n).GameObject).Where(o => o.ActiveInHierarchy)
            .Select(o => o.GetComponent<UIRect>()!.ScreenRect).ToList();
        Assert.Equal(shown, rects.Count);
        // as much room on the left of the row as on its right, and no two buttons on top of each other
        float left = rects.Min(r => r.X) - board.X, right = board.Right - rects.Max(r => r.Right);
        Assert.True(MathF.Abs(left - right) < 1f, $"{left} px on the left, {right} px on the right");
        var ordered = rects.OrderBy(r => r.X).ToList();
        for (int i = 1; i < ordered.Count; i++) Assert.True(ordered[i - 1].Right <= ordered[i].X, "two of the buttons overlap");
    }
}
