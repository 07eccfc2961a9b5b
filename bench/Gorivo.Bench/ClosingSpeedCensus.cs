using System.Globalization;
using System.Numerics;
using Gorivo.core;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Scenes;

namespace Gorivo.Bench;

/// <summary>
/// How hard each part of the car comes onto each kind of ground on the shipped levels: the largest speed along the
/// contact's normal, from the speeds before the step, of the hull, the helmet and each tyre, for every car at its
/// best tuning, driven by the autopilot, with gas and nitro held, and with gas and a nitro that never runs out.
/// Set against the speeds at which a part steps through ground without continuous collision, it says where that
/// guard is needed. It also says how deep a tyre goes into the ground line and how often tyres touch down, for
/// telling a sinking or jittery landing. `closing-speeds [levels] [cars] [seconds] [old]`, e.g. `closing-speeds 1-8 1-4 150`;
/// old drives under the sweeping of records of format 2.
/// </summary>
internal static class ClosingSpeedCensus
{
    private sealed record Worst(float Speed, string Where);

    private enum Mode { Autopilot, GasNitro, GasEndlessNitro }

    // speeds of a part's centre: the share of driving steps it spends above each, for what a gate by speed would keep
    private static readonly float[] SpeedMarks = [5f, 7.5f, 10f, 12.5f, 15f, 20f];
    // the last column: frames whose last step swept the part
    private static readonly string[] Parts = ["hull", "helmet", "front", "rear"];

    public static int Run(string[] args)
    {
        var levels = Range(args.Length > 1 ? args[1] : "1-8");
        var cars = Range(args.Length > 2 ? args[2] : "1-4");
        float seconds = args.Length > 3 ? float.Parse(args[3], CultureInfo.InvariantCulture) : 150f;
        // "old": the sweeping records of format 2 were driven under, to set the two side by side
        OldRule = args.Length > 4 && args[4] == "old";
        var all = new Dictionary<(Mode Mode, string Part, string Ground), Worst>();
        var over = new Dictionary<(Mode, string), long[]>();
        var frames = new Dictionary<Mode, long>();
        foreach (int level in levels)
            foreach (int car in cars)
                foreach (var mode in Enum.GetValues<Mode>())
                {
                    var mine = Drive(level, car, mode, seconds, over, frames);
                    foreach (var (key, w) in mine)
                        if (!all.TryGetValue((mode, key.Part, key.Ground), out var best) || w.Speed > best.Speed) all[(mode, key.Part, key.Ground)] = w;
                    Console.WriteLine($"level {level} car {car} {mode}: " + string.Join("  ", mine.OrderBy(k => k.Key.Part).ThenBy(k => k.Key.Ground)
                        .Select(k => $"{k.Key.Part}/{k.Key.Ground.Replace(' ', '_')} {k.Value.Speed:F1}")));
                }
        Console.WriteLine();
        Console.WriteLine("largest closing speed along the contact normal (m/s), per way of driving; where the largest of a row was");
        Console.WriteLine($"{"part",-7} {"ground",-12} {"autopilot",9} {"gas+nitro",9} {"endless",9}  where");
        foreach (var (part, ground) in all.Keys.Select(k => (k.Part, k.Ground)).Distinct().OrderBy(k => k.Part).ThenBy(k => k.Ground))
        {
            var row = Enum.GetValues<Mode>().Select(m => all.TryGetValue((m, part, ground), out var w) ? w : null).ToArray();
            var top = row.Where(w => w is not null).MaxBy(w => w!.Speed)!;
            Console.WriteLine($"{part,-7} {ground,-12} " + string.Join(" ", row.Select(w => w is null ? $"{"-",9}" : $"{w.Speed,9:F1}")) + "  " + top.Where);
        }
        Console.WriteLine();
        Console.WriteLine($"tyres over the ground line (not over a bridge or gap), autopilot: deepest below it {DeepestSink * 100f:F1} cm, frames more than 2 cm below {SunkFrames} of {TyreFrames}; touch-downs per minute {TouchDowns * 3600.0 / Math.Max(1, TyreFrames):F1}");
        Console.WriteLine("share of frames each part's centre moves faster than: " + string.Join(" ", SpeedMarks.Select(m => $"{m} m/s")) + ", and swept");
        foreach (var mode in Enum.GetValues<Mode>())
            foreach (var part in Parts)
                if (over.TryGetValue((mode, part), out var counts))
                    Console.WriteLine($"{mode,-16} {part,-7} " + string.Join(" ", counts.Select(c => $"{100.0 * c / frames[mode],6:F1}%")));
        return 0;
    }

    private static bool OldRule;
    private static float DeepestSink;
    private static long SunkFrames, TyreFrames, TouchDowns;

    private static Dictionary<(string Part, string Ground), Worst> Drive(int level, int carNumber, Mode mode, float seconds, Dictionary<(Mode, string), long[]> over, Dictionary<Mode, long> counted)
    {
        var worst = new Dictionary<(string Part, string Ground), Worst>();
        using var rig = new BenchRig(autopilot: mode == Mode.Autopilot, tips: false);
        BestTuning(rig, carNumber);
        rig.LoadLevel(level);
        if (OldRule) world.GroundSweep.AsRecordedBefore(rig.Runtime.Active);
        var pools = Pools(rig.Runtime.Active);
        var geo = new world.LevelGeometry(world.LevelFile.Load(level).Sections);
        long touchedStep = -1;
        var touching = new Dictionary<string, long>();
        var wasTouching = new HashSet<string>();
        if (mode != Mode.Autopilot)
        {
            rig.Host.Input.Hold(controls.Autopilot.GasKey);
            rig.Host.Input.Hold(controls.Autopilot.NitroKey);
        }
        var car = app.Game.ActiveCar(rig.Runtime)!;
        var bodies = new List<Rigidbody2D>();
        car.Transform.Parent!.GameObject.GetComponentsInChildren(bodies);
        int frame = 0;
        ClosingSpeeds.Report = (a, b, closing, point, normal) =>
        {
            // the car part on one side, what it touched on the other; closing speed is the same seen from either
            if (PartOf(a) is { } pa && PartOf(b) is null) Keep(pa, b, closing, point, normal);
            else if (PartOf(b) is { } pb && PartOf(a) is null) Keep(pb, a, closing, point, -normal);
            touchedStep = Engine.Time.FixedStepCount;
            if (PartOf(a) is "front" or "rear" && PartOf(b) is null) touching[PartOf(a)!] = touchedStep;
            if (PartOf(b) is "front" or "rear" && PartOf(a) is null) touching[PartOf(b)!] = touchedStep;
        };
        try
        {
            int frames = (int)(seconds * 60f);
            for (frame = 0; frame < frames; frame++)
            {
                if (mode == Mode.GasEndlessNitro) car.nitroQuantity = 1f;
                long lastStep = Engine.Time.FixedStepCount;
                rig.Frames(1);
                if (car.OutOfPlay) continue;
                counted[mode] = counted.GetValueOrDefault(mode) + 1;
                foreach (var rb in bodies)
                {
                    if (rb.GetComponent<Collider2D>() is not { IsTrigger: false } c || PartOf(c) is not { } part) continue;
                    if (!over.TryGetValue((mode, part), out var counts)) over[(mode, part)] = counts = new long[SpeedMarks.Length + 1];
                    float v = rb.Velocity.Length();
                    for (int i = 0; i < SpeedMarks.Length; i++) if (v > SpeedMarks[i]) counts[i]++;
                    if (rb.SweptLastStep) counts[SpeedMarks.Length]++;
                    if (mode != Mode.Autopilot || part is not ("front" or "rear")) continue;
                    // how far the tyre is into the ground line, across the slope; only over plain ground
                    var p = rb.Position;
                    bool plain = !geo.Bridges.Any(sp => p.X > sp.From - 1f && p.X < sp.To + 1f) && !geo.Gaps.Any(sp => p.X > sp.From - 1f && p.X < sp.To + 1f);
                    if (plain)
                    {
                        float slope = geo.Slope(p.X);
                        float d = (p.Y - geo.GroundHeight(p.X)) / MathF.Sqrt(1f + slope * slope) - ((CircleCollider2D)c).Radius;
                        DeepestSink = MathF.Min(DeepestSink, d);
                        if (d < -0.02f) SunkFrames++;
                    }
                    TyreFrames++;
                    // a frame without a step says nothing new about touching
                    if (Engine.Time.FixedStepCount == lastStep) continue;
                    bool now = touching.GetValueOrDefault(part, -1) == Engine.Time.FixedStepCount;
                    if (now && !wasTouching.Contains(part)) TouchDowns++;
                    if (now) wasTouching.Add(part); else wasTouching.Remove(part);
                }
            }
        }
        finally { ClosingSpeeds.Report = null; }
        return worst;

        void Keep(string part, Collider2D ground, float closing, Vector2 point, Vector2 normal)
        {
            string kind = GroundOf(ground, point, pools);
            var key = (part, kind);
            if (worst.TryGetValue(key, out var w) && w.Speed >= closing) return;
            // the normal from the part to the ground: straight down is 270°
            float angle = MathF.Atan2(normal.Y, normal.X) * 180f / MathF.PI;
            worst[key] = new Worst(closing, $"level {level} car {carNumber} {mode} t {frame / 60f:F1} s at ({point.X:F1}, {point.Y:F1}), normal {angle:F0}°");
        }
    }

    private static string? PartOf(Collider2D c) => c.GameObject.Name switch
    {
        "body" => "hull",
        "driverHead" => "helmet",
        "frontTire" => "front",
        "rearTire" => "rear",
        _ => null,
    };

    private static string GroundOf(Collider2D c, Vector2 point, List<(float From, float To, float Top)> pools)
    {
        if (c.GameObject.Tag == Tags.Bridge) return "plank";
        if (c.GameObject.Tag == Tags.StaticWoodLog) return "fixed log";
        if (c.GameObject.Tag == Tags.WoodLog) return "loose log";
        if (c.GameObject.Name == "end wall") return "end wall";
        if (c.GameObject.Tag == Tags.Ground)
        {
            foreach (var (from, to, top) in pools)
                if (point.X >= from && point.X <= to && point.Y <= top) return "water floor";
            return "ground";
        }
        return c.GameObject.Tag + "/" + c.GameObject.Name;
    }

    private static List<(float, float, float)> Pools(Scene scene)
    {
        var pools = new List<(float, float, float)>();
        foreach (var o in scene.FindGameObjectsWithTag(Tags.Water))
            if (o.GetComponent<BoxCollider2D>() is { } box)
            {
                var c = o.Transform.Position + box.Offset;
                pools.Add((c.X - box.Size.X / 2f, c.X + box.Size.X / 2f, c.Y + box.Size.Y / 2f));
            }
        return pools;
    }

    /// <summary>Every component at its tenth step, as a player who bought them all drives.</summary>
    private static void BestTuning(BenchRig rig, int carNumber)
    {
        rig.Store.SetInt(Keys.SelectCar, carNumber);
        foreach (var c in new[] { garage.TuneComponent.Engine, garage.TuneComponent.Suspension, garage.TuneComponent.Tires, garage.TuneComponent.AWD })
            rig.Store.SetFloat(c.LevelKey(carNumber), c.Value(garage.TuneComponent.Steps));
    }

    private static int[] Range(string s)
    {
        var parts = s.Split('-');
        int from = int.Parse(parts[0], CultureInfo.InvariantCulture), to = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : from;
        return Enumerable.Range(from, to - from + 1).ToArray();
    }
}
