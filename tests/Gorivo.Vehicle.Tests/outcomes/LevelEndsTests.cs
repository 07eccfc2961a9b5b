/*
 * Drives or places cars at the edges of real levels and checks their position against LevelBounds,
 * which supplies the start, the end and the ground height. One group holds gas and nitro near the
 * chest to test the end wall; the other puts the car outside and follows the crash, the panel and
 * the continue. Each test moves the car only after the level has run for half a second.
 */
using System.Numerics;
using Gorivo.core;
using Gorivo.Engine.Input;
using Gorivo.outcomes;
using Gorivo.services;
using Gorivo.Tests.Support;
using Gorivo.world;
using static Gorivo.Tests.Support.Outcomes;
using Gorivo.vehicle;

namespace Gorivo.Tests.outcomes;

/// <summary>The car never leaves the level: its ends are solid, and a car that gets out anyway has crashed.</summary>
public class LevelEndsTests
{
    /// <summary>
    /// Car and hearts must be stored before the level is loaded. It always picks car 1; the test
    /// that compares cars sets up its own rig.
    /// </summary>
    private static GameRig Level(int level, int hearts = 0)
    {
        var rig = new GameRig();
        rig.Store.SetInt(Keys.SelectCar, 1);
        rig.Store.SetInt(Keys.hearts, hearts);
        rig.LoadLevel(level);
        rig.Seconds(0.5f);
        return rig;
    }

    public static TheoryData<int> AllLevels() => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void A_car_on_nitro_past_the_chest_stops_at_the_end_wall(int level)
    {
        using var rig = Level(level);
        var car = rig.Car;
        var bounds = rig.Find<LevelBounds>();
        // just past the chest, so nothing stops it before the wall
        float x = car.finishPosition + 1.5f;
        MoveCarTo(car, new Vector2(x, bounds.groundHeight(x) + 0.6f));
        car.nitroQuantity = 1f;
        rig.Hold(Key.Right);
        rig.Hold(Key.Space);
        // Keeps the largest x over 480 frames, because a car that went through the wall and was
        // thrown back would look fine at its final position.
        float furthest = 0f;
        for (int f = 0; f < 60 * 8; f++)
        {
            rig.Frames(1);
            furthest = MathF.Max(furthest, car.Transform.Position.X);
        }
        // Guards the setup: a car that touched the chest would have finished, and the wall would
        // not have been tried.
        Assert.False(car.levelComplete, "the car was placed past the chest and should not have touched it");
        Assert.True(furthest < bounds.endX, $"level {level}: the car got to x = {furthest:0.0}, past the end wall at {bounds.endX:0.0}");
        Assert.False(bounds.IsOut(car.Transform.Position), $"level {level}: the car left the level at {car.Transform.Position}");
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 8)]
    [InlineData(3, 8)]
    [InlineData(4, 8)]
    public void Every_car_on_nitro_reaches_the_chest_before_the_wall(int carNumber, int level)
    {
        using var rig = new GameRig();
        rig.Store.SetInt(Keys.SelectCar, carNumber);
        rig.LoadLevel(level);
        rig.Seconds(0.5f);
        var car = rig.Car;
        var bounds = rig.Find<LevelBounds>();
        // Leaves a 25 m run-up, with full nitro from the start.
        float x = car.finishPosition - 25f;
        MoveCarTo(car, new Vector2(x, bounds.groundHeight(x) + 1f));
        car.nitroQuantity = 1f;
        rig.Hold(Key.Right);
        rig.Hold(Key.Space);
        Assert.True(FramesUntil(rig, () => car.levelComplete, 10f), $"car {carNumber} never touched the chest; it is at x = {car.Transform.Position.X:0.0}");
        // The keys stay down after the finish, so this also checks that a finished car does not
        // carry on into the wall.
        rig.Seconds(4f);
        Assert.True(car.Transform.Position.X < bounds.endX);
    }

    public enum Place { UnderTheGround, PastTheEnd, BeforeTheStart }

    public enum Continue { Heart, Advert }

    [Theory]
    [InlineData(Place.UnderTheGround, Continue.Heart)]
    [InlineData(Place.UnderTheGround, Continue.Advert)]
    [InlineData(Place.PastTheEnd, Continue.Heart)]
    [InlineData(Place.PastTheEnd, Continue.Advert)]
    [InlineData(Place.BeforeTheStart, Continue.Heart)]
    public void A_car_out_of_the_level_crashes_and_a_continue_puts_it_back_on_the_ground(Place place, Continue how)
    {
        // A heart continue needs hearts to spend; the advert case starts with none.
        using var rig = Level(2, hearts: how == Continue.Heart ? 3 : 0);
        var car = rig.Car;
        var bounds = rig.Find<LevelBounds>();
        var panel = rig.Find<RolloverOrDie>().RolloverPanelUI!;
        var at = place switch
        {
            // under a flat stretch, where the car put back stands still
            Place.UnderTheGround => new Vector2(156f, bounds.groundHeight(156f) - 4f),
            Place.PastTheEnd => new Vector2(bounds.endX + 6f, bounds.groundHeight(bounds.endX) + 3f),
            _ => new Vector2(bounds.startX - 6f, 3f),
        };
        MoveCarTo(car, at);
        int coins = car.save_coins;

        Assert.True(FramesUntil(rig, () => panel.ActiveSelf, 3f), "no rollover panel for a car out of the level");
        Assert.True(car.carRollover);
        Assert.False(car.in_life);
        // The car stays out for five seconds behind the panel, and its coins must not change in
        // that time.
        rig.Seconds(5f);
        Assert.Equal(coins, car.save_coins);

        // The heart is paid through the panel's own method. The advert is stood in for by its
        // reward flag, which is acted on in the frames that follow.
        if (how == Continue.Heart) rig.Find<RolloverOrDie>().Price1Heart();
        else ADManager.RolloverOrDieReward = true;
        // Leaves time to notice the reward, put the car back and let it come to rest before its
        // height and speed are judged.
        rig.Seconds(3f);

        var p = car.Transform.Position;
        Assert.False(panel.ActiveSelf, $"panel still up: car at {p}, rollover {car.carRollover}, out {bounds.IsOut(p)}, ground {bounds.groundHeight(p.X)}");
        Assert.True(car.in_life && !car.carRollover, "the run did not go on");
        Assert.InRange(p.X, bounds.startX, bounds.endX);
        // Measured from the ground below the car, since the terrain height varies: it must be
        // above the surface but less than 1.5 m up, neither buried nor still falling from a
        // height.
        float above = p.Y - bounds.groundHeight(p.X);
        Assert.True(above is > 0f and < 1.5f, $"after the continue the car is {above:0.00} m above the ground at x = {p.X:0.0}");
        Assert.True(car.rbCar1.Velocity.Length() < 0.5f, "the car is still moving after the continue");
    }
}
