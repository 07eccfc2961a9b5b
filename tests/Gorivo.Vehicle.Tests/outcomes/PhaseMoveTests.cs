using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Scenes;
using Gorivo.outcomes;
using Gorivo.services;
using Gorivo.Tests.Support;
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
    public enum From { Crashed, OutOfFuel }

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
        rig.Hold(Gorivo.world.Autopilot.GasKey);
        rig.Seconds(2f);
        Assert.True(c.Transform.Position.X > x + 1f, $"the car did not drive on: {x:0.00} -> {c.Transform.Position.X:0.00}");
    }
}
