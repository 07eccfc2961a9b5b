using System.Numerics;
using Gorivo.core;
using Gorivo.Engine.Physics;
using Gorivo.Tests.Support;
using Gorivo.world;
using Xunit.Abstractions;
using Gorivo.vehicle;
using static Gorivo.Tests.Support.Outcomes;
using Gorivo.controls;

namespace Gorivo.Tests.world;

public class BridgeTests(ITestOutputHelper output)
{
    /// <summary>What the car saw on one bridge: the deepest sag of the deck under it and how fast the planks moved.</summary>
    internal readonly record struct Ride(float DeepestSag, float MeanPlankSpeed, float FastestPlank, bool Crossed);

    /// <summary>
    /// Car 1 at its base tuning driven by the autopilot over a level, watching every bridge while the car's body is
    /// over its span. The sag is measured at the plank centres against the straight deck the bridge was built as.
    /// </summary>
    internal static Ride[] DriveOver(int level, bool rest)
    {
        var geo = new LevelGeometry(LevelFile.Load(level).Sections);
        var spans = geo.Bridges;
        using var rig = new GameRig();
        rig.Store.SetInt(Keys.SelectCar, 1);
        Autopilot.AttachTo(rig.Runtime, quitWhenDone: false);
        rig.LoadLevel(level);
        var bridges = rig.Runtime.Active.FindAll<BridgeScript>().OrderBy(b => b.bridgeParts[0].Position.X).ToArray();
        Assert.Equal(spans.Count, bridges.Length);
        foreach (var b in bridges) b.restWhenFar = rest;
        var car = rig.Car;
        var deepest = new float[spans.Count];
        var fastest = new float[spans.Count];
        var speedSum = new double[spans.Count];
        var samples = new int[spans.Count];
        for (int f = 0; f < 60 * 200 && car.Transform.Position.X < spans[^1].To + 5f && car.in_life; f++)
        {
            rig.Frames(1);
            float x = car.Transform.Position.X;
            for (int b = 0; b < spans.Count; b++)
            {
                if (x < spans[b].From || x > spans[b].To) continue;
                float deck = spans[b].Y - 0.08f;
                foreach (var plank in bridges[b].bridgeParts)
                {
                    deepest[b] = MathF.Max(deepest[b], deck - plank.Position.Y);
                    float v = plank.Velocity.Length();
                    fastest[b] = MathF.Max(fastest[b], v);
                    speedSum[b] += v;
                }
                samples[b] += bridges[b].bridgeParts.Count;
            }
        }
        var rides = new Ride[spans.Count];
        for (int b = 0; b < spans.Count; b++)
            rides[b] = new Ride(deepest[b], samples[b] > 0 ? (float)(speedSum[b] / samples[b]) : 0f, fastest[b], samples[b] > 0);
        return rides;
    }

    /// <summary>
    /// The ride over every bridge of the level against the same bridges kept awake for ever, as they were before
    /// bridges rested. Bounds: the deepest sag within 0.4 m (−0.21 to +0.34 m measured), the planks' motion under the
    /// car no livelier than the awake bridge's by more than 0.1 m/s on average (+0.05 measured) and 0.6 m/s at the
    /// fastest plank (+0.55 measured: a bridge woken from rest gets one swing as the car comes on).
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void A_bridge_that_rested_carries_the_car_as_one_that_never_rests(int level)
    {
        var awake = DriveOver(level, rest: false);
        var rested = DriveOver(level, rest: true);
        for (int b = 0; b < awake.Length; b++)
        {
            output.WriteLine($"level {level} bridge {b}: sag {awake[b].DeepestSag:0.000} m awake, {rested[b].DeepestSag:0.000} m rested;" +
                             $" plank speed {awake[b].MeanPlankSpeed:0.000} / {rested[b].MeanPlankSpeed:0.000} m/s mean, {awake[b].FastestPlank:0.00} / {rested[b].FastestPlank:0.00} at most");
            Assert.True(awake[b].Crossed && rested[b].Crossed, $"bridge {b} was not crossed");
            Assert.InRange(rested[b].DeepestSag - awake[b].DeepestSag, -0.4f, 0.4f);
            Assert.True(rested[b].MeanPlankSpeed <= awake[b].MeanPlankSpeed + 0.1f, $"bridge {b}: planks livelier than awake");
            Assert.True(rested[b].FastestPlank <= awake[b].FastestPlank + 0.6f, $"bridge {b}: a plank faster than awake");
        }
    }

    private static bool AllAsleep(BridgeScript b) => b.Resting && b.bridgeParts.All(p => p.IsSleeping);
    private static bool AllAwake(BridgeScript b) => !b.Resting && b.bridgeParts.All(p => !p.IsSleeping);

    /// <summary>
    /// Level 8 with the car standing at the start: with the shipped poses the bridges rest at once in the shape they
    /// settle into; without them they hang awake while they settle, then rest. Then the car put down just beyond
    /// waking distance of the first bridge leaves it resting, a little nearer wakes that one only, the car gone out
    /// of view of it lets it rest again, and a log thrown onto the last one wakes it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_far_bridge_rests_and_wakes_when_the_car_or_a_log_comes_near(bool shippedPose)
    {
        using var rig = new GameRig();
        rig.LoadLevel(8);
        var bridges = rig.Runtime.Active.FindAll<BridgeScript>().OrderBy(b => b.from).ToArray();
        Assert.Equal(3, bridges.Length);
        Assert.All(bridges, b => Assert.NotNull(b.settledPose));
        if (shippedPose)
        {
            rig.Seconds(1f);
            Assert.All(bridges, b => Assert.True(AllAsleep(b), $"the bridge at {b.from:0} m did not rest in its settled pose"));
        }
        else
        {
            foreach (var b in bridges) b.settledPose = null;
            rig.Seconds(10f);
            Assert.All(bridges, b => Assert.True(AllAwake(b), "a bridge rested before it settled"));
            rig.Seconds(11f);
            Assert.All(bridges, b => Assert.True(AllAsleep(b), $"the bridge at {b.from:0} m is not resting"));
        }

        var first = bridges[0];
        var bounds = rig.Find<LevelBounds>();
        void PutCar(float x) => MoveCarTo(rig.Car, new Vector2(x, bounds.groundHeight(x) + 1f));
        PutCar(first.from - first.wakeDistance - 2f);
        rig.Frames(2);
        Assert.True(AllAsleep(first), "the car beyond waking distance woke the bridge");
        PutCar(first.from - first.wakeDistance + 2f);
        rig.Frames(2);
        Assert.True(AllAwake(first), "the car just before the bridge did not wake it");
        Assert.True(AllAsleep(bridges[1]) && AllAsleep(bridges[2]), "a bridge far from the car woke");

        // past the bridge but still within view of it, it stays awake; out of view it rests after its settling time
        PutCar(first.to + first.stayAwakeAfter - 2f);
        rig.Seconds(first.resettleSeconds + 1f);
        Assert.True(AllAwake(first), "the bridge rested with the car just past it");
        PutCar(first.to + first.stayAwakeAfter + 3f);
        rig.Seconds(first.resettleSeconds + 0.5f);
        Assert.True(AllAsleep(first), $"the bridge did not rest once the car was out of view of it (car at {rig.Car.Transform.Position.X - first.to:0.0} m past it, resting {first.Resting}, {first.bridgeParts.Count(p => p.IsSleeping)} of {first.bridgeParts.Count} planks)");

        var last = bridges[2];
        var log = rig.Runtime.Active.FindAll<Rigidbody2D>().First(r => r.GameObject.Tag == "WoodLog");
        var middle = last.bridgeParts[last.bridgeParts.Count / 2];
        log.Position = middle.Position + new Vector2(0f, 2f);
        log.Velocity = new Vector2(0f, -3f);
        rig.Frames(2);
        Assert.True(AllAwake(last), "a log falling onto the bridge did not wake it");
    }
}
