using Gorivo.core;
using Gorivo.level;
using Gorivo.world;

namespace Gorivo.Bench;

/// <summary>
/// <c>bridge-poses [FILE]</c>: settles every level's bridges live and writes the poses the levels start their
/// bridges in (by default the game's own <c>src/Gorivo/content/levels/bridges.json</c>, found from the working
/// folder up). Run it after a change to a level's ground or to how bridges are built.
/// </summary>
internal static class BridgePoseTool
{
    public static int Run(string[] args)
    {
        string? file = args.Length > 1 ? args[1] : DefaultFile();
        if (file is null)
        {
            Console.Error.WriteLine("bridge-poses: no Gorivo.slnx above the working folder; give the file to write.");
            return 2;
        }
        var levels = new List<(int, string, BridgePoses.Pose[])>();
        for (int level = 1; level <= SceneTable.LastLevel; level++)
        {
            var data = LevelFile.Load(level);
            if (BridgePoses.SettleLive(level, LevelScene.Build) is not { } poses)
            {
                Console.WriteLine($"level {level}: no bridges to keep");
                continue;
            }
            levels.Add((level, BridgePoses.KeyOf(data), poses));
            Console.WriteLine($"level {level}: {poses.Length} bridges, {poses.Sum(p => p.Planks.Length)} planks");
        }
        File.WriteAllBytes(file, BridgePoses.Write(levels));
        Console.WriteLine($"written {file}");
        return 0;
    }

    private static string? DefaultFile()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Gorivo.slnx")))
                return Path.Combine(dir.FullName, "src", "Gorivo", "content", "levels", BridgePoses.FileName);
        return null;
    }
}
