using System.Text.RegularExpressions;
using Gorivo.core;

namespace Gorivo.Tests.core;

/// <summary>
/// The game's folders stand in tiers, and a folder leans only on its own tier and those below: the base (core, the
/// picture cache, the interface kit) on nothing of the game; the outside services on the base; the run (the car,
/// the world, the pickups, the run's figures) on those; the front (dashboard, panels, menus, map, garage, editor,
/// the player's levels, replays, online screens, controls, the level scene as played) on the run; the entry on all.
/// </summary>
public partial class TierTests
{
    private static readonly Dictionary<string, int> Tier = new()
    {
        ["core"] = 0, ["art"] = 0, ["ui"] = 0,
        ["platform"] = 1, ["services"] = 1,
        ["vehicle"] = 2, ["world"] = 2, ["pickups"] = 2, ["stats"] = 2, ["run"] = 2,
        ["hud"] = 3, ["outcomes"] = 3, ["menus"] = 3, ["levelmap"] = 3, ["garage"] = 3, ["editor"] = 3,
        ["customlevels"] = 3, ["replays"] = 3, ["online"] = 3, ["controls"] = 3, ["level"] = 3,
        ["app"] = 4,
    };

    /// <summary>
    /// The arrows that run back up today, each in the file that draws it: debts to pay, not a licence. A new arrow
    /// up fails the test, and so does a debt paid but still listed.
    /// </summary>
    private static readonly HashSet<string> Debts =
    [
    ];

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@?""(?:[^""\\\n]|\\.)*""", RegexOptions.Singleline)]
    private static partial Regex CommentsAndStrings();

    [GeneratedRegex(@"using\s+(?:static\s+)?Gorivo\.(\w+)\s*[;.]")]
    private static partial Regex UsingOf();

    [GeneratedRegex(@"(?<![\w.])(?:Gorivo\.)?([a-z]\w*)\.([A-Za-z_]\w*)")]
    private static partial Regex Qualified();

    private static string SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Gorivo.slnx"))) return Path.Combine(dir.FullName, "src", "Gorivo");
        throw new DirectoryNotFoundException("the repository's Gorivo.slnx is not above the test's folder");
    }

    /// <summary>Every arrow from a file of one folder to another folder, as "folder/file.cs -> other".</summary>
    private static SortedSet<string> Arrows(string root)
    {
        // the game's types by folder, so "hud.Transform" (a variable) is no arrow while "hud.Dashboard" is
        var types = typeof(GameSession).Assembly.GetTypes()
            .Where(t => t.Namespace is { } ns && ns.StartsWith("Gorivo.", StringComparison.Ordinal) && !t.IsNested)
            .GroupBy(t => t.Namespace!["Gorivo.".Length..].Split('.')[0])
            .ToDictionary(g => g.Key, g => g.Select(t => t.Name.Split('`')[0]).ToHashSet());
        var arrows = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var folder in Tier.Keys)
        {
            var dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
            {
                var code = CommentsAndStrings().Replace(File.ReadAllText(file), " ");
                var to = new HashSet<string>();
                foreach (Match m in UsingOf().Matches(code)) to.Add(m.Groups[1].Value);
                foreach (Match m in Qualified().Matches(code))
                    if (types.TryGetValue(m.Groups[1].Value, out var named) && named.Contains(m.Groups[2].Value)) to.Add(m.Groups[1].Value);
                string name = $"{folder}/{Path.GetRelativePath(dir, file).Replace('\\', '/')}";
                foreach (var other in to)
                    if (other != folder && types.ContainsKey(other)) arrows.Add($"{name} -> {other}");
            }
        }
        return arrows;
    }

    [Fact]
    public void Every_folder_of_the_game_has_a_tier()
    {
        var folders = Directory.EnumerateDirectories(SourceRoot()).Select(Path.GetFileName)
            .Where(d => d is not ("bin" or "obj" or "content")).Order();
        Assert.All(folders, f => Assert.True(Tier.ContainsKey(f!), $"{f}/ has no tier: add it where it belongs"));
    }

    [Fact]
    public void No_arrow_runs_back_up_the_tiers_but_the_listed_debts()
    {
        var arrows = Arrows(SourceRoot());
        Assert.True(arrows.Count > 50, "the scan found almost no arrows: it looks at nothing");
        var up = arrows.Where(a => Tier[a[..a.IndexOf('/', StringComparison.Ordinal)]] < Tier[a[(a.LastIndexOf(' ') + 1)..]]).ToList();
        var fresh = up.Where(a => !Debts.Contains(a)).ToList();
        Assert.True(fresh.Count == 0, "arrows up the tiers (lean on a lower tier, or move the code up):\n" + string.Join("\n", fresh));
        var paid = Debts.Where(d => !up.Contains(d)).Order().ToList();
        Assert.True(paid.Count == 0, "debts paid: strike them off the list\n" + string.Join("\n", paid));
    }
}
