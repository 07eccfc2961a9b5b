using System.Text;
using Gorivo.Tests.Support;
using Gorivo.world;
using Xunit.Abstractions;
using Gorivo.level;

namespace Gorivo.Tests.world;

/// <summary>The settled bridge poses the levels ship with: current, and never taken when they do not fit.</summary>
// a case opens the cache of made pictures and sounds, which is the process's: the others' pictures would go into it
[Collection(nameof(ProcessWide))]
public class BridgePoseTests(ITestOutputHelper output)
{
    public static TheoryData<int> LevelsWithBridges()
    {
        var data = new TheoryData<int>();
        for (int level = 2; level <= 8; level++) data.Add(level);
        return data;
    }

    /// <summary>
    /// Settling the level's bridges live again gives the shipped poses: a level whose ground or whose bridges' build
    /// changed without the file being made again would start its bridges in a shape they no longer settle into.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelsWithBridges))]
    public void The_shipped_poses_are_what_the_bridges_settle_into_today(int level)
    {
        var data = LevelFile.Load(level);
        var geo = new LevelGeometry(data.Sections);
        var shipped = BridgePoses.For(data, geo);
        const string remake = "make them again with: dotnet run --project bench/Gorivo.Bench -c Release -- bridge-poses";
        Assert.True(shipped is not null, $"level {level} ships no bridge poses for its ground; {remake}");
        var live = BridgePoses.SettleLive(level, LevelScene.Build);
        Assert.NotNull(live);
        Assert.Equal(live.Length, shipped.Length);
        for (int b = 0; b < live.Length; b++)
        {
            float worst = 0f, worstImpulse = 0f;
            for (int i = 0; i < live[b].Planks.Length; i++)
            {
                var (l, s) = (live[b].Planks[i], shipped[b].Planks[i]);
                worst = MathF.Max(worst, MathF.Max(MathF.Abs(l.X - s.X), MathF.Abs(l.Y - s.Y)));
                Assert.InRange(MathF.Abs(l.Degrees - s.Degrees), 0f, 0.1f);
            }
            for (int i = 0; i < live[b].Hinges.Length; i++)
            {
                var (l, s) = (live[b].Hinges[i], shipped[b].Hinges[i]);
                worstImpulse = MathF.Max(worstImpulse, (l - s).Length() / MathF.Max(1f, s.Length()));
            }
            output.WriteLine($"level {level} bridge {b}: planks within {worst * 1000:0.000} mm, hinges within {worstImpulse:P3}");
            Assert.True(worst < 0.002f, $"level {level} bridge {b}: a plank settles {worst:0.000} m from its shipped pose; {remake}");
            Assert.True(worstImpulse < 0.01f, $"level {level} bridge {b}: a hinge carries {worstImpulse:P1} other than shipped; {remake}");
        }
    }

    private static string File(string bridges) => $$"""{"levels":[{"level":2,"key":"k","bridges":[{{bridges}}]}]}""";

    /// <summary>
    /// What the file holds is taken only when it is well formed and fits the level's bridges; anything else leaves
    /// the level to settle its bridges live.
    /// </summary>
    [Theory]
    [InlineData("ok", true)]
    [InlineData("a plank short", false)]
    [InlineData("a hinge short", false)]
    [InlineData("a plank far from its bridge", false)]
    [InlineData("a plank on its end", false)]
    [InlineData("a number as text", false)]
    [InlineData("a bridge too many", false)]
    public void A_pose_is_taken_only_when_it_fits_its_bridge(string what, bool taken)
    {
        var data = LevelFile.Load(2);
        var geo = new LevelGeometry(data.Sections);
        var good = BridgePoses.For(data, geo)!;
        var planks = good[0].Planks.ToList();
        var hinges = good[0].Hinges.ToList();
        string extra = "";
        switch (what)
        {
            case "a plank short": planks.RemoveAt(planks.Count - 1); break;
            case "a hinge short": hinges.RemoveAt(0); break;
            case "a plank far from its bridge": planks[3] = planks[3] with { Y = planks[3].Y - 10f }; break;
            case "a plank on its end": planks[3] = planks[3] with { Degrees = 120f }; break;
            case "a bridge too many": extra = "," + Bridge(planks, hinges); break;
        }
        string json = File(Bridge(planks, hinges) + extra);
        if (what == "a number as text") json = json.Replace("\"planks\":[", "\"planks\":[\"1\",", StringComparison.Ordinal);
        var read = BridgePoses.Parse(Encoding.UTF8.GetBytes(json));
        bool fits = read.TryGetValue("k", out var poses) && BridgePoses.Fits(poses, geo);
        Assert.Equal(taken, fits);
    }

    private static string Bridge(List<BridgePoses.Plank> planks, List<System.Numerics.Vector2> hinges)
    {
        static string N(float v) => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        return $"{{\"planks\":[{string.Join(",", planks.Select(p => $"{N(p.X)},{N(p.Y)},{N(p.Degrees)}"))}]," +
               $"\"hinges\":[{string.Join(",", hinges.Select(h => $"{N(h.X)},{N(h.Y)}"))}]}}";
    }

    [Fact]
    public void A_file_past_its_size_or_without_its_list_is_refused_whole()
    {
        Assert.Throws<InvalidDataException>(() => BridgePoses.Parse(new byte[BridgePoses.MaxBytes + 1]));
        Assert.Throws<FormatException>(() => BridgePoses.Parse("{\"bridges\":[]}"u8.ToArray()));
    }

    /// <summary>The key follows the ground the bridges hang over and their grip, and nothing else.</summary>
    [Fact]
    public void The_key_changes_with_the_ground_and_the_grip_only()
    {
        var data = LevelFile.Load(4);
        string key = BridgePoses.KeyOf(data);
        Assert.Equal(key, BridgePoses.KeyOf(data with { Name = "renamed", Coins = [] }));
        var sections = data.Sections.ToList();
        sections[3] = sections[3] with { Length = sections[3].Length + 0.5f };
        Assert.NotEqual(key, BridgePoses.KeyOf(data with { Sections = sections }));
        Assert.NotEqual(key, BridgePoses.KeyOf(data with { GroundFriction = data.GroundFriction + 0.1f }));
    }

    /// <summary>
    /// An edited level: its bridges of a build a shipped level has start in that bridge's pose at once; one made
    /// wider than any shipped settles live at its first start and keeps the pose it rests in, and the second start
    /// puts it there at once, as a shipped level does.
    /// </summary>
    [Fact]
    public void An_edited_level_starts_known_bridges_posed_and_keeps_the_pose_a_new_one_first_settles_into()
    {
        var shipped = LevelFile.Load(4);
        var sections = shipped.Sections.ToList();
        int widened = sections.FindIndex(s => s.Kind == SectionKind.Bridge);
        sections[widened] = sections[widened] with { Length = sections[widened].Length + 0.37f };
        var edited = shipped with { Sections = sections };
        var geo = new LevelGeometry(edited.Sections);
        Assert.Null(BridgePoses.For(edited, geo));
        var known = BridgePoses.ForEach(edited, geo);
        Assert.Null(known[0]);
        Assert.All(known.Skip(1), Assert.NotNull);

        var cache = Directory.CreateTempSubdirectory("gorivo-bridges-");
        Gorivo.Engine.Storage.BakeCache.Open(cache.FullName, "testbuild");
        try
        {
            using var rig = new Gorivo.Tests.Support.GameRig(draws: false);
            rig.Runtime.RegisterScene(95, "edited level", () => LevelScene.Build(edited));
            rig.Load(95);
            var first = rig.Runtime.Active.FindAll<BridgeScript>().OrderBy(b => b.from).ToArray();
            Assert.Null(first[0].settledPose);
            Assert.All(first.Skip(1), b => Assert.NotNull(b.settledPose));
            for (int f = 0; f < 60 * 30 && BridgePoses.ForEach(edited, geo)[0] is null; f++) rig.Frames(1);
            var kept = BridgePoses.ForEach(edited, geo)[0];
            Assert.NotNull(kept);
            Assert.True(first[0].Resting);
            var settled = first[0].CurrentPose().Planks;
            for (int i = 0; i < settled.Length; i++)
            {
                Assert.Equal(settled[i].X, kept.Planks[i].X, 3);
                Assert.Equal(settled[i].Y, kept.Planks[i].Y, 3);
                Assert.Equal(settled[i].Degrees, kept.Planks[i].Degrees, 3);
            }

            rig.Load(95);
            var second = rig.Runtime.Active.FindAll<BridgeScript>().OrderBy(b => b.from).ToArray();
            Assert.All(second, b => Assert.NotNull(b.settledPose));
            Assert.Equal(kept.Planks, second[0].settledPose!.Planks);
        }
        finally
        {
            Gorivo.Engine.Storage.BakeCache.Close();
            cache.Delete(recursive: true);
        }
    }
}
