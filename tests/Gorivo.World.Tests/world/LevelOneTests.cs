using Gorivo.core;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.Input;
using Gorivo.hud;
using Gorivo.outcomes;
using Gorivo.Tests.Support;
using Gorivo.vehicle;
using Gorivo.world;

namespace Gorivo.Tests.world;

/// <summary>The first level teaches: it can be driven on gas alone, and it tells how to steer in the air.</summary>
public class LevelOneTests
{
    [Fact]
    public void Car_one_at_base_tuning_holding_only_gas_reaches_the_chest_without_a_crash()
    {
        using var rig = new GameRig();
        rig.Store.SetInt(Keys.SelectCar, 1);
        rig.LoadLevel(1);
        var car = rig.Car;
        var finish = rig.Find<FinishTimer>();
        rig.Hold(Key.Right);
        for (int s = 0; s < 80 && finish.finishSeconds is null; s++)
        {
            rig.Seconds(1f);
            Assert.False(RolloverOrDie.rollover, $"the car landed on its roof at x = {car.Transform.Position.X:0}");
        }
        Assert.True(car.levelComplete, $"the car got to x = {car.Transform.Position.X:0} of {car.finishPosition:0}");
    }

    private static GameObject HintCard(GameRig rig) => rig.Find<TiltHint>().card!;

    [Fact]
    public void The_tip_shows_on_a_fresh_store_and_goes_on_its_button_or_by_itself()
    {
        using var rig = new GameRig();
        rig.LoadLevel(1);
        var card = HintCard(rig);
        Assert.True(card.ActiveSelf);

        // it does not take the pedals: gas still drives while the tip is up
        rig.Hold(Key.Right);
        rig.Seconds(2f);
        Assert.True(rig.Car.distance > 3);
        Assert.True(card.ActiveSelf);
        Outcomes.Click(Outcomes.Button(rig, "TiltHintOk"));
        rig.Frames(1);
        Assert.False(card.ActiveSelf);

        rig.Release(Key.Right);
        rig.Runtime.ReloadScene();
        rig.Frames(1);
        Assert.True(HintCard(rig).ActiveSelf, "the tip stays until level 1 has been finished");
        // a player still at the start line keeps it; once driving, it goes by itself
        rig.Seconds(15f);
        Assert.True(HintCard(rig).ActiveSelf, "the tip went while the car stood at the start");
        rig.Hold(Key.Right);
        rig.Seconds(13f);
        Assert.False(HintCard(rig).ActiveSelf, "nobody dismissed it, yet it stayed");
    }

    [Fact]
    public void Once_level_one_was_finished_the_tip_no_longer_shows()
    {
        using var rig = new GameRig();
        // what the level-completed panel stores for a finished level, even one that scored nothing
        rig.Store.SetInt(Keys.poeniLevel(1), 0);
        rig.LoadLevel(1);
        Assert.False(HintCard(rig).ActiveSelf);
    }

    [Fact]
    public void Later_levels_have_no_tip()
    {
        using var rig = new GameRig();
        rig.LoadLevel(2);
        Assert.Null(rig.Runtime.Active.FindFirst<TiltHint>());
    }
}
