using System.Numerics;
using Gorivo.core;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Scenes;
using Gorivo.world;

namespace Gorivo.Bench;

/// <summary>
/// The speed at which a part of the car steps through the ground without continuous collision, on the shipped
/// levels' own ground: the car at its best tuning is put above a place (flat ground, the middle of a bridge,
/// a fixed log, a pool's floor) in a pose (on its wheels, on its roof, nose down) and sent at it at a speed and
/// angle; it passes through when a part's centre ends up beyond the surface it came onto. Each speed is tried
/// from several heights, since where the part stands when a step ends decides it.
/// `pass-through [none|sweep|kept] [car]`: none switches every sweep off, sweep is the rule records of format 2 were
/// driven under (every moving body against still ground, the library's own), kept the level as built; `pass-through MODE CAR PLACE POSE SPEED` tries one drop straight down.
/// </summary>
internal static class PassThroughStage
{
    public enum Place { Ground, Plank, FixedLog, WaterFloor }
    public enum Pose { Wheels, Roof, NoseDown }

    private const int Phases = 6;

    public static int Run(string[] args)
    {
        string sweep = args.Length > 1 ? args[1] : "none";
        if (args.Length > 5)
        {
            using var one = new BenchRig(autopilot: false, tips: false);
            one.Store.SetInt(Keys.SelectCar, int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
            Console.WriteLine(Drop(one, Enum.Parse<Place>(args[3]), Enum.Parse<Pose>(args[4]), float.Parse(args[5], System.Globalization.CultureInfo.InvariantCulture), 90f, 0f, sweep) ?? "stayed");
            return 0;
        }
        int[] cars = args.Length > 2 ? [int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture)] : [.. Enumerable.Range(1, vehicle.CarTable.Count)];
        float[] angles = [90f, 45f];
        Console.WriteLine($"sweep: {sweep}; the lowest speed (m/s, from 4 up by 1) from which a part passed through, of {Phases} heights");
        foreach (int car in cars)
        {
            using var rig = new BenchRig(autopilot: false, tips: false);
            rig.Store.SetInt(Keys.SelectCar, car);
            foreach (var c in new[] { garage.TuneComponent.Engine, garage.TuneComponent.Suspension, garage.TuneComponent.Tires, garage.TuneComponent.AWD })
                rig.Store.SetFloat(c.LevelKey(car), c.Value(garage.TuneComponent.Steps));
            foreach (var place in Enum.GetValues<Place>())
                foreach (var pose in Enum.GetValues<Pose>())
                    foreach (float angle in angles)
                    {
                        string? At(float v)
                        {
                            for (int k = 0; k < Phases; k++)
                                if (Drop(rig, place, pose, v, angle, k / (float)Phases, sweep) is { } part) return part;
                            return null;
                        }
                        float hi = 0f;
                        string? partAtHi = null;
                        // upwards a metre a second at a time: whether a part steps through is not monotonic in the speed
                        for (float v = 4f; v <= 40f && partAtHi is null; v += 1f) (hi, partAtHi) = (v, At(v));
                        if (partAtHi is null)
                        {
                            Console.WriteLine($"car {car} {place,-10} {pose,-8} {angle,3:F0}°: none up to 40");
                            continue;
                        }
                        Console.WriteLine($"car {car} {place,-10} {pose,-8} {angle,3:F0}°: {hi,4:F0} ({partAtHi})");
                    }
        }
        return 0;
    }

    /// <summary>The part that went through, or null.</summary>
    public static string? Drop(BenchRig rig, Place place, Pose pose, float speed, float angle, float phase, string sweep)
    {
        int level = place switch { Place.Ground => 1, Place.Plank => 2, Place.FixedLog => 3, _ => 4 };
        rig.LoadLevel(level);
        var physics = rig.World;
        var geo = new LevelGeometry(LevelFile.Load(level).Sections);
        var scene = rig.Runtime.Active;
        var car = app.Game.ActiveCar(rig.Runtime)!;
        var root = car.Transform.Parent!;
        var bodies = new List<Rigidbody2D>();
        root.GameObject.GetComponentsInChildren(bodies);
        if (sweep == "none" || sweep == "sweep")
        {
            GroundSweep.AsRecordedBefore(scene);
            physics.SweepEveryBodyAgainstStill = sweep == "sweep";
        }

        // where it comes down, and what "beyond" means there
        float x;
        Func<Vector2, bool> beyond;
        switch (place)
        {
            case Place.Plank:
            {
                var span = geo.Bridges[0];
                x = (span.From + span.To) / 2f;
                var planks = scene.FindGameObjectsWithTag(Tags.Bridge);
                // under the plank beneath it, in that plank's own frame as it now hangs and tilts (a helmet may sink
                // into the gap between two planks, a little below their middles, without going through)
                beyond = p => p.X > span.From && p.X < span.To && Nearest(planks, p.X).Transform.InverseTransformPoint(p).Y < -0.16f;
                break;
            }
            case Place.FixedLog:
            {
                var log = scene.FindGameObjectsWithTag(Tags.StaticWoodLog)[0].Transform.Position;
                x = log.X;
                beyond = p => MathF.Abs(p.X - log.X) < 0.8f && p.Y < log.Y;
                break;
            }
            case Place.WaterFloor:
            {
                var pool = geo.Pools[0];
                x = (pool.From + pool.To) / 2f;
                beyond = p => p.Y < geo.GroundHeight(p.X);
                break;
            }
            default:
                x = 40f;
                beyond = p => p.Y < geo.GroundHeight(p.X);
                break;
        }
        float surface = place == Place.FixedLog ? geo.RideHeight(x) + 0.15f : geo.RideHeight(x);
        float a = angle * MathF.PI / 180f;
        var velocity = new Vector2(MathF.Cos(a), -MathF.Sin(a)) * speed;
        float rotation = pose switch { Pose.Roof => 180f, Pose.NoseDown => -60f, _ => 0f };
        // high enough to be clear of everything in any pose, then a fraction of a step's travel for the phase
        float height = 2.2f + phase * speed * 0.02f;
        // started back along the line it comes in on, so it meets the place itself
        root.Position = new Vector2(x - height / MathF.Tan(a), surface + height);
        root.Rotation = rotation;
        foreach (var b in bodies)
        {
            b.Velocity = velocity;
            b.AngularVelocity = 0f;
        }
        for (int f = 0; f < 60; f++)
        {
            rig.Frames(1);
            foreach (var b in bodies)
            {
                if (b.GetComponent<Collider2D>() is not { IsTrigger: false } || !beyond(b.Position)) continue;
                return b.GameObject.Name;
            }
        }
        return null;
    }

    private static GameObject Nearest(IReadOnlyList<GameObject> planks, float x)
    {
        var best = planks[0];
        foreach (var p in planks)
            if (MathF.Abs(p.Transform.Position.X - x) < MathF.Abs(best.Transform.Position.X - x)) best = p;
        return best;
    }
}
