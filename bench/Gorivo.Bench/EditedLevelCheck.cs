using System.Diagnostics;
using System.Globalization;
using Gorivo.core;
using Gorivo.Engine.Storage;
using Gorivo.world;
using Gorivo.level;

namespace Gorivo.Bench;

/// <summary>
/// An edited level's second start against the shipped level's start: every level with bridges with its last
/// stretch raised half a metre (so the level's own shipped poses are not its ground's), driven by the autopilot for
/// the first thirty seconds, three times: the shipped level, the edited one's first start (on an empty cache), its
/// second start on the same cache. One line a level: "edited LEVEL SHIPPED_US FIRST_US SECOND_US POSED" (POSED: every
/// bridge of the edited level had a pose to start in at its second start).
/// Usage: edited OUT.txt
/// </summary>
internal static class EditedLevelCheck
{
    private const int Frames = 30 * 60;

    public static int Run(string[] args)
    {
        string outPath = args.Length > 1 ? args[1] : "edited.txt";
        var cache = Directory.CreateTempSubdirectory("gorivo-bench-cache-");
        var lines = new List<string>();
        try
        {
            BakeCache.Open(cache.FullName, "bench");
            using var rig = new BenchRig();
            for (int level = 1; level <= SceneTable.LastLevel; level++)
            {
                var shipped = LevelFile.Load(level);
                if (new LevelGeometry(shipped.Sections).Bridges.Count == 0) continue;
                var sections = shipped.Sections.ToList();
                sections[^1] = sections[^1] with { Rise = sections[^1].Rise + 0.5f };
                var edited = shipped with { Sections = sections };
                int scene = 200 + level;
                rig.Runtime.RegisterScene(scene, $"edited level {level}", () => LevelScene.Build(edited, level));
                int shippedScene = SceneTable.SceneOfLevel(level)!.Value;
                Time(rig, shippedScene);
                double ship = Time(rig, shippedScene), first = Time(rig, scene);
                bool kept = BridgePoses.ForEach(edited, new LevelGeometry(edited.Sections)).All(p => p is not null);
                double second = Time(rig, scene);
                string line = string.Create(CultureInfo.InvariantCulture, $"edited {level} {ship:F1} {first:F1} {second:F1} {kept}");
                Console.WriteLine(line);
                lines.Add(line);
            }
        }
        finally
        {
            BakeCache.Close();
            cache.Delete(recursive: true);
        }
        File.WriteAllLines(outPath, lines);
        return 0;
    }

    /// <summary>Microseconds a frame over the first thirty seconds of the scene, nothing drawn.</summary>
    private static double Time(BenchRig rig, int scene)
    {
        rig.Runtime.Presenting = false;
        try
        {
            rig.Load(scene);
            long start = Stopwatch.GetTimestamp();
            rig.Frames(Frames);
            return Stopwatch.GetElapsedTime(start).TotalMicroseconds / Frames;
        }
        finally
        {
            rig.Runtime.Presenting = true;
        }
    }
}
