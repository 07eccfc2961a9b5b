/*
 * Drives the first levels with tips switched on and checks two things: that holding gas alone gets
 * the car to the chest, and that the tip card holds the run at the start until it is dismissed.
 * While the card is up the time scale is 0, so rig seconds pass but fuel, run clock and car stand
 * still. Whether a tip shows depends on what the store holds about a finished first level or a
 * landed jump, so these tests write or earn that entry before the load they check.
 */
using Gorivo.core;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.Input;
using Gorivo.hud;
using Gorivo.outcomes;
using Gorivo.Tests.Support;
using Gorivo.vehicle;
using Gorivo.world;
using Gorivo.controls;

namespace Gorivo.Tests.world;

/// <summary>The first levels teach: the first can be driven on gas alone, and tips tell how to steer and when to let go in the air.</summary>
public class LevelOneTests
{
    [Fact]
    public void Car_one_at_base_tuning_holding_only_gas_reaches_the_chest_without_a_crash()
    {
        using var rig = new GameRig(tips: true);
        rig.Store.SetInt(Keys.SelectCar, 1);
        rig.LoadLevel(1);
        var car = rig.Car;
        var finish = rig.Find<FinishTimer>();
        // The tip is up when the level loads with tips on; holding gas dismisses it, so no click
        // is needed here.
        rig.Hold(Key.Right);
        // Steps a second at a time, for at most 80, and stops once the finish time is set.
        // Checking for a rollover after each second makes the failure message name the place where
        // it happened.
        for (int s = 0; s < 80 && finish.finishSeconds is null; s++)
        {
            rig.Seconds(1f);
            Assert.False(RolloverOrDie.rollover, $"the car landed on its roof at x = {car.Transform.Position.X:0}");
        }
        // The loop also ends when the 80 s run out, so arrival needs its own check.
        Assert.True(car.levelComplete, $"the car got to x = {car.Transform.Position.X:0} of {car.finishPosition:0}");
    }

    /// <summary>
    /// Looks the card up afresh on each call, which matters after ReloadScene: a card kept from
    /// before would belong to the old scene.
    /// </summary>
    private static GameObject HintCard(GameRig rig) => rig.Find<TiltHint>().card!;

    [Fact]
    public void A_new_player_who_reads_the_tip_for_20_s_and_then_holds_gas_reaches_the_chest()
    {
        using var rig = new GameRig(tips: true);
        rig.LoadLevel(1);
        var car = rig.Car;
        var card = HintCard(rig);
        Assert.True(card.ActiveSelf);

        // the run waits under the card: no fuel burns, the clock stands, the car stays at the line
        float x = car.Transform.Position.X;
        rig.Seconds(20f);
        Assert.True(card.ActiveSelf);
        Assert.Equal(1f, car.available_fuel, 2);
        // The small allowance covers time that may pass before the card stops the clock.
        Assert.True(car.TimePerLevel < 0.2f, $"the run's clock ran to {car.TimePerLevel:0.0} s under the tip");
        Assert.Equal(x, car.Transform.Position.X, 1);

        Outcomes.Click(Outcomes.Button(rig, "TiltHintOk"));
        // The click takes effect in the next frame.
        rig.Frames(1);
        Assert.False(card.ActiveSelf);
        var finish = rig.Find<FinishTimer>();
        rig.Hold(Key.Right);
        for (int s = 0; s < 80 && finish.finishSeconds is null; s++)
        {
            rig.Seconds(1f);
            Assert.False(RolloverOrDie.rollover, $"the car landed on its roof at x = {car.Transform.Position.X:0}");
        }
        Assert.True(car.levelComplete, $"the car got to x = {car.Transform.Position.X:0} of {car.finishPosition:0}");
    }

    [Theory]
    [InlineData(1, "In the air:")]
    [InlineData(2, "Big jump ahead!")]
    public void A_tip_holds_the_start_until_its_button_or_a_pedal_and_shows_again_next_run(int level, string title)
    {
        using var rig = new GameRig(tips: true);
        rig.LoadLevel(level);
        var card = HintCard(rig);
        Assert.True(card.ActiveSelf);
        Assert.Equal(title, rig.Runtime.Active.Find("TiltHintTitle")!.GetComponent<Engine.UI.Text>()!.Value);
        rig.Seconds(3f);
        // The card works by stopping the game's clock, so the scale stays 0 however long the rig
        // runs.
        Assert.Equal(0f, Engine.Time.TimeScale);
        Outcomes.Click(Outcomes.Button(rig, "TiltHintOk"));
        rig.Frames(1);
        Assert.False(card.ActiveSelf);
        Assert.Equal(1f, Engine.Time.TimeScale);

        // the next run shows it again; pressing gas is going, so the card goes and the car drives off
        rig.Runtime.ReloadScene();
        rig.Frames(1);
        Assert.True(HintCard(rig).ActiveSelf, "the tip is shown until its lesson is learnt");
        rig.Hold(Key.Right);
        rig.Seconds(2f);
        Assert.False(HintCard(rig).ActiveSelf);
        // The hidden card alone would not prove that the run was released; the distance shows that
        // the held gas also moved the car.
        Assert.True(rig.Car.distance > 3);
    }

    [Fact]
    public void The_pause_menu_owns_the_clock_while_it_is_open_over_a_tip()
    {
        using var rig = new GameRig(tips: true);
        rig.LoadLevel(1);
        rig.Frames(2);
        var pause = rig.Find<PauseMenu>();
        pause.Pause();
        rig.Frames(2);
        Assert.False(HintCard(rig).ActiveSelf, "the tip covers the pause menu's buttons");
        pause.Resume();
        rig.Frames(2);
        Assert.True(HintCard(rig).ActiveSelf);
        // Resume must not simply set the scale to 1: the tip is back on screen and still has to
        // hold the run.
        Assert.Equal(0f, Engine.Time.TimeScale);
    }

    [Fact]
    public void Once_level_one_was_finished_the_tip_no_longer_shows()
    {
        using var rig = new GameRig(tips: true);
        // what the level-completed panel stores for a finished level, even one that scored nothing
        rig.Store.SetInt(Keys.poeniLevel(1), 0);
        rig.LoadLevel(1);
        rig.Frames(1);
        Assert.False(HintCard(rig).ActiveSelf);
        Assert.Equal(1f, Engine.Time.TimeScale);
    }

    [Fact]
    public void A_jump_landed_on_the_wheels_is_remembered_and_the_second_levels_tip_no_longer_shows()
    {
        using var rig = new GameRig(tips: true);
        // With quitWhenDone off the runtime outlives the autopilot's run, and the same rig can
        // load level 2 afterwards.
        Autopilot.AttachTo(rig.Runtime, quitWhenDone: false);
        rig.LoadLevel(1);
        // Polls once a second for up to 60 s and stops at the first landed jump; the level need
        // not be finished.
        for (int s = 0; s < 60 && rig.Store.GetInt(Keys.landedJump) == 0; s++) rig.Seconds(1f);
        Assert.Equal(1, rig.Store.GetInt(Keys.landedJump));

        // The same rig keeps the same store, which is how the landed jump reaches the second
        // level.
        rig.LoadLevel(2);
        rig.Frames(1);
        Assert.False(HintCard(rig).ActiveSelf);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(8)]
    public void Later_levels_have_no_tip(int level)
    {
        using var rig = new GameRig(tips: true);
        rig.LoadLevel(level);
        // FindFirst gives null when nothing matches, so this checks that the component is absent,
        // which is stronger than a hidden card.
        Assert.Null(rig.Runtime.Active.FindFirst<TiltHint>());
    }
}
