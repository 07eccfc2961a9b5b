using System.Numerics;
using Gorivo.controls;
using Gorivo.core;
using Gorivo.Engine.Physics;
using Gorivo.garage;
using Gorivo.Tests.Support;
using Gorivo.world;

namespace Gorivo.Tests.world;

/// <summary>
/// Car 1 (the smallest wheels) at its best tuning with nitro held, sent at the ground of a shipped level at the
/// fastest the game was measured to bring a part of it there (with a little over): whatever height it starts at,
/// no part ends up beyond what it came down on. The same drops with the level's sweep taken off put a part
/// through, so each row is a case that needs it.
/// </summary>
public class GroundSweepTests
{
    public enum Place { Ground, Plank, PoolFloor }
    public enum Pose { OnItsWheels, OnItsRoof }

    // measured largest closing speeds (best tuning, every car, autopilot and gas with endless nitro, all levels):
    // a tyre onto a plank 18.4 m/s, onto ground 26.2, onto a pool's floor 15.5; the helmet onto ground 15.3
    [Theory]
    [InlineData(Place.Plank, Pose.OnItsWheels, 20f)]
    [InlineData(Place.Ground, Pose.OnItsWheels, 27f)]
    [InlineData(Place.PoolFloor, Pose.OnItsWheels, 18f)]
    [InlineData(Place.Ground, Pose.OnItsRoof, 16f)]
    public void A_car_coming_down_as_fast_as_the_game_brings_it_stays_on_top_and_would_not_without_the_sweep(Place place, Pose pose, float speed)
    {
        using var rig = new GameRig();
        rig.Store.SetInt(Keys.SelectCar, 1);
        foreach (var c in new[] { TuneComponent.Engine, TuneComponent.Suspension, TuneComponent.Tires, TuneComponent.AWD })
            rig.Store.SetFloat(c.LevelKey(1), c.Value(TuneComponent.Steps));
        rig.Hold(Autopilot.GasKey);
        rig.Hold(Autopilot.NitroKey);
        const int heights = 6;
        for (int k = 0; k < heights; k++)
        {
            string? through = Drop(rig, place, pose, speed, k / (float)heights, swept: true);
            Assert.True(through is null, $"the {through} went through the {place} at {speed} m/s from height {k}");
        }
        Assert.Contains(Enumerable.Range(0, heights), k => Drop(rig, place, pose, speed, k / (float)heights, swept: false) is not null);
    }

    /// <summary>The part whose centre ended up beyond the surface, or null.</summary>
    private static string? Drop(GameRig rig, Place place, Pose pose, float speed, float phase, bool swept)
    {
        int level = place switch { Place.Plank => 2, Place.PoolFloor => 4, _ => 1 };
        rig.LoadLevel(level);
        var geo = new LevelGeometry(LevelFile.Load(level).Sections);
        var scene = rig.Runtime.Active;
        var root = rig.Car.Transform.Parent!;
        var bodies = new List<Rigidbody2D>();
        root.GameObject.GetComponentsInChildren(bodies);
        bodies.RemoveAll(b => b.GetComponent<Collider2D>() is not { IsTrigger: false });
        // the bottle's worth for the whole drop: nitro held is nitro burning
        rig.Car.nitroQuantity = 1f;
        if (!swept)
        {
            scene.Physics.SweepEveryBodyAgainstStill = false;
            foreach (var b in bodies) (b.SweepAbove, b.Continuous) = (float.PositiveInfinity, false);
        }

        float x;
        Func<Vector2, bool> beyond;
        if (place == Place.Plank)
        {
            var span = geo.Bridges[0];
            x = (span.From + span.To) / 2f;
            var planks = scene.FindGameObjectsWithTag(Tags.Bridge);
            // below the plank under it, in that plank's own frame as it hangs and tilts: a helmet may sink into the
            // gap between two planks a little below their middles without going through
            beyond = p => p.X > span.From && p.X < span.To
                && planks.MinBy(o => MathF.Abs(o.Transform.Position.X - p.X))!.Transform.InverseTransformPoint(p).Y < -0.16f;
        }
        else
        {
            x = place == Place.PoolFloor ? (geo.Pools[0].From + geo.Pools[0].To) / 2f : 40f;
            beyond = p => p.Y < geo.GroundHeight(p.X);
        }
        // straight down, from high enough to clear the ground in either pose, plus part of a step's travel
        root.Position = new Vector2(x, geo.RideHeight(x) + 2.2f + phase * speed * 0.02f);
        root.Rotation = pose == Pose.OnItsRoof ? 180f : 0f;
        foreach (var b in bodies)
        {
            b.Velocity = new Vector2(0f, -speed);
            b.AngularVelocity = 0f;
        }
        for (int f = 0; f < 60; f++)
        {
            rig.Frames(1);
            foreach (var b in bodies)
                if (beyond(b.Position)) return b.GameObject.Name;
        }
        return null;
    }
}
