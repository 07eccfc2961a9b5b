using System.Numerics;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Scenes;
using Gorivo.outcomes;
using Gorivo.services;
using Gorivo.Tests.Support;
using Gorivo.world;
using static Gorivo.Tests.Support.Outcomes;

namespace Gorivo.Tests.outcomes;

/// <summary>
/// The run's phases and the moves between them, one row each: a crash or an empty tank ends the drive behind its
/// panel, a continue (a heart, or an advert's reward) puts the car back on the road, and the pause holds the
/// clock whatever else happens under it — an advert's reward can arrive while the game is paused (the window
/// went away during the advert), and the car must wait under the pause, not drive off behind the menu.
/// </summary>
public class PhaseMoveTests
{
    /// <summary>Where the drive ended: on the roof, with an empty tank, or with an empty tank and then on the roof behind its panel.</summary>
    public enum From { Crashed, OutOfFuel, OutOfFuelThenOnRoof }

    public enum Move { Heart, AdvertReward }

    private static GameRig Level1(int hearts)
    {
        var rig = new GameRig();
        rig.Store.SetInt(Keys.SelectCar, 1);
        rig.Store.SetInt(Keys.hearts, hearts);
        rig.LoadLevel(1);
        rig.Seconds(0.5f);
        // the test plays the ad manager
        ADManager.ADinstanca!.Enabled = false;
        return rig;
    }

    private static GameObject PanelOf(GameRig rig, From from)
        => from == From.Crashed ? rig.Find<RolloverOrDie>().RolloverPanelUI! : rig.Find<NoFuelScript>().NoFuelPanel!;

    private static void EndTheDrive(GameRig rig, From from)
    {
        if (from == From.Crashed) PlaceUpsideDown(rig.Car);
        else rig.Car.available_fuel = 0f;
        Assert.True(FramesUntil(rig, () => PanelOf(rig, from).ActiveSelf, 6f), $"no panel for {from}");
        Assert.False(rig.Car.in_life);
        if (from != From.OutOfFuelThenOnRoof) return;
        // the car rolls onto its roof behind the empty tank's panel: a crash, but no second panel over the first
        PlaceUpsideDown(rig.Car);
        Assert.True(FramesUntil(rig, () => rig.Car.carRollover, 3f), "the roof never touched the ground");
        rig.Seconds(2.5f);
        Assert.False(rig.Find<RolloverOrDie>().RolloverPanelUI!.ActiveSelf, "a rollover panel came over the empty tank's");
        Assert.True(PanelOf(rig, from).ActiveSelf);
    }

    private static void Take(GameRig rig, From from, Move move)
    {
        if (move == Move.Heart)
        {
            if (from == From.Crashed) rig.Find<RolloverOrDie>().Price1Heart();
            else rig.Find<NoFuelScript>().Price1Heart();
        }
        else if (from == From.Crashed) ADManager.RolloverOrDieReward = true;
        else ADManager.noFuelScriptReward = true;
    }

    [Theory]
    // from the panel, the move, taken while paused
    [InlineData(From.Crashed, Move.Heart, false)]
    [InlineData(From.Crashed, Move.AdvertReward, false)]
    [InlineData(From.OutOfFuel, Move.Heart, false)]
    [InlineData(From.OutOfFuel, Move.AdvertReward, false)]
    [InlineData(From.Crashed, Move.AdvertReward, true)]
    [InlineData(From.OutOfFuel, Move.AdvertReward, true)]
    [InlineData(From.OutOfFuel, Move.Heart, true)]
    // the empty tank's continue stands a car that rolled over behind its panel back up, and it drives again
    [InlineData(From.OutOfFuelThenOnRoof, Move.Heart, false)]
    [InlineData(From.OutOfFuelThenOnRoof, Move.AdvertReward, false)]
    public void A_continue_puts_the_car_back_on_the_road_and_a_pause_holds_it_until_resumed(From from, Move move, bool paused)
    {
        using var rig = Level1(hearts: move == Move.Heart ? 2 : 0);
        EndTheDrive(rig, from);
        var pause = rig.Find<PauseMenu>();
        if (paused) pause.Pause();

        Take(rig, from, move);
        rig.Seconds(3f);

        var c = rig.Car;
        Assert.True(c.in_life, "the run did not go on");
        Assert.False(c.carRollover);
        Assert.False(RolloverOrDie.rollover);
        Assert.False(PanelOf(rig, from).ActiveSelf, "the panel stayed up after the continue");
        Assert.Equal(move == Move.Heart ? 1 : 0, rig.Store.GetInt(Keys.hearts));
        // an advert's reward fills the tank; under a pause none of it is burnt yet
        if (from == From.OutOfFuel && move == Move.AdvertReward)
        {
            if (paused) Assert.Equal(1f, c.available_fuel);
            else Assert.InRange(c.available_fuel, 0.8f, 1f);
        }

        float x = c.Transform.Position.X;
        if (paused)
        {
            Assert.True(PauseMenu.GameIsPaused, "the continue took the pause away");
            Assert.Equal(0f, Time.TimeScale);
            rig.Seconds(1f);
            Assert.Equal(x, c.Transform.Position.X);
            pause.Resume();
        }
        Assert.Equal(1f, Time.TimeScale);
        rig.Hold(Gorivo.controls.Autopilot.GasKey);
        rig.Seconds(2f);
        Assert.True(c.Transform.Position.X > x + 1f, $"the car did not drive on: {x:0.00} -> {c.Transform.Position.X:0.00}");
    }

    /// <summary>How the run stands when the car's body reaches the chest.</summary>
    public enum AtTheChest
    {
        Driving,
        /// <summary>The tank ran dry a moment ago: the out-of-fuel panel is not up yet.</summary>
        TankJustEmpty,
        /// <summary>Behind the out-of-fuel panel: the car coasts onto the chest.</summary>
        BehindTheTankPanel,
        /// <summary>On its roof, before the rollover panel. (Behind that panel a car at rest is held where it lies.)</summary>
        OnItsRoof,
    }

    /// <summary>
    /// A finish does not ask whether the run is live: whatever stood when the chest was touched, the run is finished,
    /// the level-completed panel comes two seconds on with the chest's level stored, and no other panel stays or
    /// comes over it. A run that had stopped stays stopped (nothing drives on behind the finished panel).
    /// </summary>
    [Theory]
    [InlineData(AtTheChest.Driving, true)]
    [InlineData(AtTheChest.TankJustEmpty, true)]
    [InlineData(AtTheChest.BehindTheTankPanel, false)]
    [InlineData(AtTheChest.OnItsRoof, true)]
    public void A_finish_from_any_phase_ends_the_run_on_the_level_completed_panel(AtTheChest at, bool inPlay)
    {
        using var rig = Level1(hearts: 2);
        rig.Store.SetInt(Keys.currentLevel, 0);
        var c = rig.Car;
        var finished = rig.Find<LevelCompleted>().GameObject;
        var crashPanel = PanelOf(rig, From.Crashed);
        var tankPanel = PanelOf(rig, From.OutOfFuel);
        switch (at)
        {
            case AtTheChest.TankJustEmpty:
                c.available_fuel = 0f;
                rig.Seconds(1f);
                break;
            case AtTheChest.BehindTheTankPanel:
                EndTheDrive(rig, From.OutOfFuel);
                break;
            case AtTheChest.OnItsRoof:
                PlaceUpsideDown(c);
                Assert.True(FramesUntil(rig, () => c.carRollover, 3f), "the roof never touched the ground");
                break;
        }

        // the car as it stands, set down on the chest
        var bounds = rig.Find<LevelBounds>();
        float x = c.finishPosition;
        MoveCarTo(c, new Vector2(x, bounds.groundHeight(x) + 0.8f));
        Assert.True(FramesUntil(rig, () => c.levelComplete, 1f), "the chest was not touched");
        // and then it tips onto its roof: a crash after the chest brings no panel of its own
        if (!c.carRollover) PlaceUpsideDown(c);
        Assert.True(FramesUntil(rig, () => finished.ActiveSelf, 2.5f), "no level-completed panel");
        rig.Frames(2);

        Assert.True(c.carRollover, "the roof never touched the ground");
        Assert.False(crashPanel.ActiveSelf, "the rollover panel stayed or came with the finished one");
        Assert.False(tankPanel.ActiveSelf, "the out-of-fuel panel stayed with the finished one");
        Assert.Equal(1, rig.Store.GetInt(Keys.currentLevel));
        Assert.NotNull(rig.Find<LevelCompleted>().Scored);
        Assert.True(c.levelComplete);
        Assert.Equal(inPlay, c.in_life);
        Assert.Equal(2, rig.Store.GetInt(Keys.hearts));
    }

    /// <summary>
    /// The pause holds whatever phase the run is in: paused behind a run-end panel, the clock stops and the panel
    /// stays; resumed, the run is where it was, still waiting on its panel for a choice.
    /// </summary>
    [Theory]
    [InlineData(From.Crashed)]
    [InlineData(From.OutOfFuel)]
    public void A_pause_behind_a_run_end_panel_holds_the_run_where_it_stands(From from)
    {
        using var rig = Level1(hearts: 1);
        EndTheDrive(rig, from);
        var pause = rig.Find<PauseMenu>();
        var c = rig.Car;

        pause.Pause();
        Assert.True(PauseMenu.GameIsPaused);
        Assert.Equal(0f, Time.TimeScale);
        rig.Seconds(6f);
        Assert.True(PanelOf(rig, from).ActiveSelf);
        Assert.False(c.in_life);

        pause.Resume();
        rig.Seconds(1f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(PanelOf(rig, from).ActiveSelf, "the panel went with the pause");
        Assert.False(c.in_life);
        Assert.Equal(from == From.Crashed, RolloverOrDie.rollover);
        Assert.Equal(1, rig.Store.GetInt(Keys.hearts));
    }
}
