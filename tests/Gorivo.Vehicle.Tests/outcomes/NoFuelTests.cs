using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Input;
using Gorivo.outcomes;
using Gorivo.services;
using Gorivo.Tests.Support;
using static Gorivo.Tests.Support.Outcomes;

namespace Gorivo.Tests.outcomes;

/// <summary>The out-of-fuel panel in the real level 1, and the buttons both end-of-run panels offer.</summary>
public class NoFuelTests
{
    private static GameRig Level1(int carNumber = 1, int hearts = 0)
    {
        var rig = new GameRig();
        rig.Store.SetInt(Keys.SelectCar, carNumber);
        rig.Store.SetInt(Keys.hearts, hearts);
        rig.LoadLevel(1);
        rig.Seconds(0.5f);
        return rig;
    }

    /// <summary>Empties the tank at once instead of driving for 30 s, and waits out the car's 5 s check.</summary>
    private static NoFuelScript RunDry(GameRig rig)
    {
        var script = rig.Find<NoFuelScript>();
        rig.Car.available_fuel = 0f;
        Assert.True(FramesUntil(rig, () => script.NoFuelPanel!.ActiveSelf, 5.5f), "the out-of-fuel panel never came");
        Assert.False(rig.Car.in_life);
        return script;
    }

    [Theory]
    // hearts, advert loaded, network -> heart button, advert button
    [InlineData(3, true, true, true, false)]
    [InlineData(3, false, false, true, false)]
    [InlineData(1, true, true, true, false)]      // the last heart is still offered
    [InlineData(0, true, true, false, true)]
    [InlineData(0, false, true, false, false)]
    [InlineData(0, true, false, false, false)]
    [InlineData(-2, true, true, true, false)]
    public void The_panels_offer_a_heart_an_advert_or_neither(int hearts, bool loaded, bool network, bool heartShown, bool advertShown)
    {
        using var rig = Level1(hearts: hearts);
        // the test plays the ad manager, whose status flags these are
        ADManager.ADinstanca!.Enabled = false;
        ADManager.RewardedVideoAdIsLoaded = loaded;
        ADManager.internet = network;
        rig.Frames(1);

        var fuel = rig.Find<NoFuelScript>();
        var roll = rig.Find<RolloverOrDie>();
        Assert.Equal(heartShown, fuel.Price1HeartBtn!.ActiveSelf);
        Assert.Equal(advertShown, fuel.RewardVideoBtn!.ActiveSelf);
        Assert.Equal(heartShown, roll.Price1HeartBtn!.ActiveSelf);
        Assert.Equal(advertShown, roll.RewardVideoBtn!.ActiveSelf);
    }

    [Theory]
    [InlineData(2, 5f)]
    [InlineData(4, 5.5f)]
    public void A_heart_stands_the_car_up_at_once_with_no_spin_and_it_drives_on(int carNumber, float height)
    {
        using var rig = Level1(carNumber, hearts: 3);
        var script = RunDry(rig);
        var c = rig.Car;
        MoveBodyTo(c, 4f);
        c.Transform.Rotation = 35f;
        c.rbCar1.AngularVelocity = 200f;

        Click(ButtonOf(script.Price1HeartBtn));
        Assert.Equal(height, c.Transform.Position.Y, 4);
        Assert.Equal(0f, c.Transform.Rotation);
        Assert.Equal(0f, c.rbCar1.AngularVelocity);
        Assert.Equal(2, rig.Store.GetInt(Keys.hearts));
        Assert.False(script.NoFuelPanel!.ActiveSelf);
        Assert.True(c.in_life);

        // the run report: the distance is the label's text, "m" and all
        Assert.True(SentToGoogleForm.SendBool);
        Assert.Equal(c.distanceText!.Value, SentToGoogleForm.PREDJENOMETARA);
        Assert.EndsWith("m", SentToGoogleForm.PREDJENOMETARA);
        Assert.Equal("nestaloGoriva_Price1Heart", SentToGoogleForm.NESTALOGORIVA);
        Assert.Equal("prazno", SentToGoogleForm.PREVRNUOSEAUTO);

        rig.Frames(1); // the car fills its tank on its next frame
        Assert.True(c.available_fuel > 0.99f);
        rig.Seconds(1.5f); // down on its wheels first: gas in the air would turn it over again
        float x = c.Transform.Position.X;
        rig.Hold(Key.Right);
        rig.Seconds(3f);
        Assert.True(c.Transform.Position.X > x + 3f, "the car did not drive on");
        Assert.False(script.NoFuelPanel.ActiveSelf);
    }

    [Fact]
    public void After_a_heart_the_tank_drains_again_and_a_second_dry_tank_takes_a_second_heart()
    {
        using var rig = Level1(hearts: 3);
        var c = rig.Car;
        for (int continues = 1; continues <= 2; continues++)
        {
            var script = RunDry(rig);
            Click(ButtonOf(script.Price1HeartBtn));
            rig.Frames(1);
            Assert.True(c.available_fuel > 0.99f, $"continue {continues} did not fill the tank");
            Assert.Equal(3 - continues, rig.Store.GetInt(Keys.hearts));
            // a full tank lasts 30 s: it goes down from now on, not back to full every frame
            rig.Seconds(3f);
            Assert.InRange(c.available_fuel, 0.85f, 0.95f);
            Assert.True(c.in_life);
        }
    }

    [Fact]
    public void A_heart_pressed_with_a_negative_balance_only_sends_the_report()
    {
        using var rig = Level1(hearts: -2);
        var script = RunDry(rig);
        SentToGoogleForm.NESTALOGORIVA = null;
        rig.Frames(1);

        Click(ButtonOf(script.Price1HeartBtn));
        Assert.True(SentToGoogleForm.SendBool);
        Assert.Equal("nestaloGoriva_Price1Heart", SentToGoogleForm.NESTALOGORIVA);
        Assert.Equal(-2, rig.Store.GetInt(Keys.hearts));
        Assert.True(script.NoFuelPanel!.ActiveSelf);
        Assert.False(rig.Car.in_life);
        Assert.False(rig.Car.paidOneHeart);
    }

    [Fact]
    public void An_advert_fills_the_tank_at_once_and_lifts_car_4_by_one_and_a_half()
    {
        using var rig = Level1(4, hearts: 0);
        ADManager.ADinstanca!.Enabled = false;
        ADManager.RewardedVideoAdIsLoaded = true;
        ADManager.internet = true;
        var script = RunDry(rig);
        rig.Frames(1);
        Click(ButtonOf(script.RewardVideoBtn));
        Assert.True(ADManager.ADFromNoFuelScript);
        Assert.True(ADManager.BoolDisplayRewardVideoAd);

        var c = rig.Car;
        // the reward as the ad manager turns it in; time stands still for that frame so no physics step moves
        // the car between placing it and the continue, and the tank reads exactly what the continue put in
        Time.TimeScale = 0f;
        MoveBodyTo(c, 2f);
        ADManager.noFuelScriptReward = true;
        rig.Frames(1);
        Time.TimeScale = 1f;

        Assert.False(ADManager.noFuelScriptReward);
        Assert.Equal(3.5f, c.Transform.Position.Y, 4);
        Assert.Equal(1f, c.available_fuel);
        Assert.True(c.in_life);
        Assert.False(script.NoFuelPanel!.ActiveSelf);
        Assert.Equal(0, rig.Store.GetInt(Keys.hearts));
    }

    [Fact]
    public void Start_over_reports_the_empty_tank_and_clears_a_standing_crash()
    {
        using var rig = Level1();
        var script = RunDry(rig);
        RolloverOrDie.rollover = true;
        Click(Button(rig, "NoFuelStartOverBtn"));
        Assert.Equal("nestaloGoriva_StartOver", SentToGoogleForm.NESTALOGORIVA);
        Assert.Equal("prazno", SentToGoogleForm.PREVRNUOSEAUTO);
        Assert.True(SentToGoogleForm.SendBool);
        Assert.False(RolloverOrDie.rollover);
        Assert.False(script.NoFuelPanel!.ActiveSelf);
    }
}
