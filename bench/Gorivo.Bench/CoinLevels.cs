using System.Text.Json.Nodes;
using Gorivo.core;
using Gorivo.world;

namespace Gorivo.Bench;

/// <summary>
/// <c>coin-levels DIR</c>: writes each level's file as shipped (DIR/levelN-x1.json) and with four times its coins
/// (DIR/levelN-x4.json: every row of coins stacked four high, 0.4 m apart), for the headless runs that set a
/// level's cost with coins ×4 against its cost as shipped. Both are played with --level-file, so the two runs
/// differ in their coins only.
/// </summary>
internal static class CoinLevels
{
    public static int Run(string[] args)
    {
        string dir = args.Length > 1 ? args[1] : ".";
        Directory.CreateDirectory(dir);
        for (int level = 1; level <= SceneTable.LastLevel; level++)
        {
            string text = File.ReadAllText(Path.Combine(LevelFile.Directory, LevelFile.FileName(level)));
            File.WriteAllText(Path.Combine(dir, $"level{level}-x1.json"), text);
            var root = JsonNode.Parse(text)!.AsObject();
            var stacked = new JsonArray();
            foreach (var row in root["coins"]!.AsArray())
            {
                float height = row!["height"]?.GetValue<float>() ?? LevelFile.CoinHeight;
                for (int k = 0; k < 4; k++)
                {
                    var copy = row.DeepClone().AsObject();
                    copy["height"] = height + 0.4f * k;
                    stacked.Add(copy);
                }
            }
            root["coins"] = stacked;
            File.WriteAllText(Path.Combine(dir, $"level{level}-x4.json"), root.ToJsonString());
        }
        return 0;
    }
}
