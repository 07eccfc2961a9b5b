/*
 * Exercises LevelFile from both sides: writing shipped levels back to JSON, and checking faulty
 * JSON for problems. The round trip compares the raw file with the written text through a
 * recursive walk that stops at the first difference and returns its path. The check tests start
 * from the sound text in LevelFileTests.Good, swap in bad values by text replacement, and compare
 * the problems found, in order, with the expected ones. No state passes between tests; the one
 * that needs the disk makes its own temporary directory and deletes it.
 */
using System.Text.Json;
using Gorivo.core;
using Gorivo.world;

namespace Gorivo.Tests.world;

public class LevelFileWriterTests
{
    public static TheoryData<int> ShippedLevels()
    {
        var levels = new TheoryData<int>();
        // Both ends are included, so raising SceneTable.LastLevel brings the new level into the
        // round trip with no edit here.
        for (int n = 1; n <= SceneTable.LastLevel; n++) levels.Add(n);
        return levels;
    }

    /// <summary>
    /// Reads the text straight from disk, so the expected side of the comparison never passes
    /// through LevelFile's own parser.
    /// </summary>
    private static string Shipped(int level) => File.ReadAllText(Path.Combine(LevelFile.Directory, LevelFile.FileName(level)));

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void A_shipped_level_written_out_unchanged_is_the_same_file_member_for_member(int level)
    {
        var written = LevelFile.Write(LevelFile.Load(level));
        using var expected = JsonDocument.Parse(Shipped(level));
        using var actual = JsonDocument.Parse(written);
        // The result is a plain string or null, so it does not depend on the two documents once
        // they are disposed.
        var difference = Difference(expected.RootElement, actual.RootElement, "");
        Assert.True(difference is null, $"level {level}: {difference}");
        // and written again, nothing moves: what the editor saves twice is the same bytes
        Assert.Equal(written, LevelFile.Write(LevelFile.Parse(written, "again.json")));
    }

    /// <summary>Where two documents differ: members in the same order, numbers equal as the floats the loader reads.</summary>
    private static string? Difference(JsonElement a, JsonElement b, string path)
    {
        // Comparing kinds first lets each case below read both elements with the same accessor.
        if (a.ValueKind != b.ValueKind) return $"{path}: {a.ValueKind} written as {b.ValueKind}";
        switch (a.ValueKind)
        {
            case JsonValueKind.Object:
            {
                var am = a.EnumerateObject().ToList();
                var bm = b.EnumerateObject().ToList();
                var an = string.Join(",", am.Select(p => p.Name));
                var bn = string.Join(",", bm.Select(p => p.Name));
                // Equal joined names mean equal count and equal order, so the loop below can index
                // both lists with one counter. Members "a,b" written as "b,a" fail here.
                if (an != bn) return $"{path}: members {an} written as {bn}";
                for (int i = 0; i < am.Count; i++)
                    if (Difference(am[i].Value, bm[i].Value, $"{path}.{am[i].Name}") is string d) return d;
                return null;
            }
            case JsonValueKind.Array:
            {
                if (a.GetArrayLength() != b.GetArrayLength()) return $"{path}: {a.GetArrayLength()} entries written as {b.GetArrayLength()}";
                for (int i = 0; i < a.GetArrayLength(); i++)
                    if (Difference(a[i], b[i], $"{path}[{i}]") is string d) return d;
                return null;
            }
            case JsonValueKind.Number:
                // Narrowing to float lets 0.1 match 0.10000000149011612, which differ as doubles
                // but load as the same float.
                return (float)a.GetDouble() == (float)b.GetDouble() ? null : $"{path}: {a.GetRawText()} written as {b.GetRawText()}";
            case JsonValueKind.String:
                return a.GetString() == b.GetString() ? null : $"{path}: '{a.GetString()}' written as '{b.GetString()}'";
            // True, False and Null are kinds of their own, so the kind comparison at the top has
            // already settled them.
            default:
                return null;
        }
    }
}

public class LevelCheckTests
{
    [Theory]
    [MemberData(nameof(LevelFileTests.Faults), MemberType = typeof(LevelFileTests))]
    public void A_check_names_first_the_fault_a_load_stops_at(string fault, string json, string field, string reason)
    {
        var check = LevelFile.Check(json, "level5.json");
        Assert.False(check.Sound, fault);
        Assert.Null(check.Data);
        // Only the first problem is compared with the row, because a check may carry on and list
        // more after it.
        Assert.True(check.Problems[0].Field == field && check.Problems[0].Reason == reason, $"{fault}: got '{check.Problems[0].Message}'");
    }

    [Fact]
    public void A_check_goes_on_past_a_fault_and_says_which_entry_each_names()
    {
        // Replace changes nothing when its search text is absent, so these fragments must match
        // Good character for character; otherwise the expected fault is missing from the result.
        var json = LevelFileTests.Good
            .Replace("\"groundFriction\": 3", "\"groundFriction\": 30")
            .Replace("{ \"x\": 10, \"count\": 3, \"quantity\": 5 }", "{ \"x\": 10, \"count\": 300, \"quantity\": 5 }")
            .Replace("\"fuel\": [30]", "\"fuel\": [30, 900]")
            .Replace("\"bombs\": [50]", "\"bombs\": [24]");
        var found = LevelFile.Check(json, "mine.json").Problems.Select(p => (p.Member, p.Index, p.Field, p.Reason)).ToList();
        // The list comparison is order-sensitive. Index is -1 for a member that is not a list, and
        // otherwise the zero-based entry: the added 900 is fuel[1] because the valid 30 stays at
        // 0.
        Assert.Equal(
            [
                ("groundFriction", -1, "groundFriction", "must be between 0.2 and 10 (was 30)"),
                ("coins", 0, "coins[0].count", "must be between 1 and 40 (was 300)"),
                ("fuel", 1, "fuel[1]", "must be between 0 and 68 (was 900)"),
                ("bombs", 0, "bombs[0]", "stands over a bridge"),
            ],
            found);
    }

    [Fact]
    public void Every_faulty_section_is_named_and_nothing_placed_on_an_unsound_terrain_is_judged()
    {
        var json = LevelFileTests.Good
            .Replace("{ \"type\": \"flat\", \"length\": 20 }", "{ \"type\": \"flat\", \"length\": 0 }")
            .Replace("\"amplitude\": 1,", "\"amplitude\": 9,")
            .Replace("\"fuel\": [30]", "\"fuel\": [900]");
        var found = LevelFile.Check(json, "mine.json").Problems.Select(p => (p.Member, p.Index, p.Reason)).ToList();
        // Fuel at 900 is out of range too, yet it must not appear: with the terrain unsound there
        // is no ground to judge it against. Both terrain faults are still listed, at entries 0 and
        // 2.
        Assert.Equal([("terrain", 0, "must be between 1 and 400 (was 0)"), ("terrain", 2, "must be between 0 and 6 (was 9)")], found);
    }

    [Fact]
    public void A_level_being_edited_is_checked_as_it_would_be_saved()
    {
        var level = LevelFile.Parse(LevelFileTests.Good, "mine.json");
        Assert.True(LevelFile.Check(level, "mine.json").Sound);
        // The with expression makes a changed copy, so level itself stays sound for the second
        // case below.
        var badChest = level with { ChestTag = "Treasure" };
        var problem = Assert.Single(LevelFile.Check(badChest, "mine.json").Problems);
        Assert.Equal(("chest", "chest.tag"), (problem.Member, problem.Field));
        // a level whose chest was taken away is written without one, and its check says so
        problem = Assert.Single(LevelFile.Check(level with { ChestTag = "" }, "mine.json").Problems);
        Assert.Equal(("chest", "missing"), (problem.Field, problem.Reason));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_one_problem_naming_the_file()
    {
        var dir = Directory.CreateTempSubdirectory("gorivo-check-");
        try
        {
            var check = LevelFile.CheckFile(Path.Combine(dir.FullName, "none.json"), "none.json");
            var problem = Assert.Single(check.Problems);
            Assert.Equal(("file", -1, "not found"), (problem.Member, problem.Index, problem.Reason));
            // A directory path stands in for a file that exists but cannot be read as one. Only
            // the start of the reason is compared.
            Assert.StartsWith("cannot be used", Assert.Single(LevelFile.CheckFile(dir.FullName, "dir.json").Problems).Reason);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
