using System.Numerics;
using Gorivo.core;
using Gorivo.pickups;
using Gorivo.Tests.Support;
using Gorivo.world;

namespace Gorivo.Tests.vehicle;

/// <summary>
/// Walks the pickup table, so a new row is checked from the level file to the sound without a test of its own:
/// the loader reads its list, the level builds one tagged object per entry, each routine the row names takes
/// it, and the car plays the row's own clip.
/// </summary>
public class PickupTableTests
{
    public static TheoryData<string, PickupTakers> Rows()
    {
        var rows = new TheoryData<string, PickupTakers>();
        foreach (var kind in PickupTable.All)
            foreach (var taker in new[] { PickupTakers.Body, PickupTakers.Wheels })
                if (kind.TakenBy.HasFlag(taker)) rows.Add(kind.Tag, taker);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_row_is_placed_by_the_level_file_and_taken_by_the_routine_it_names_with_its_own_sound(string tag, PickupTakers taker)
    {
        var kind = PickupTable.Find(tag)!;
        Assert.Equal(tag, kind.Tag);

        // the loader reads the row's list, and only the row's list, into the row's placements
        var good = LevelFile.Load(1);
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(LevelFile.Directory, LevelFile.FileName(1))))!.AsObject();
        foreach (var other in PickupTable.All) root.Remove(other.FileList);
        root[kind.FileList] = new System.Text.Json.Nodes.JsonArray(20f, 40f);
        var data = LevelFile.Parse(root.ToJsonString(), "level1.json");
        Assert.Equal(new[] { 20f, 40f }, data.Placed(kind));
        foreach (var other in PickupTable.All)
            if (other != kind) Assert.Empty(data.Placed(other));
        Assert.Equal(good.Coins.Count, data.Coins.Count);

        // the level builds one object with the row's tag for each placement in a shipped level
        int level = Enumerable.Range(1, SceneTable.LastLevel).First(l => LevelFile.Load(l).Placed(kind).Count > 0);
        using (var rig = new GameRig().LoadLevel(level))
            Assert.Equal(LevelFile.Load(level).Placed(kind).Count, rig.Runtime.Active.FindGameObjectsWithTag(tag).Count);

        // the routine takes it and the car sounds the row's clip
        using var f = VehicleFixture.Load();
        f.Rig.Seconds(0.5f);
        var at = taker == PickupTakers.Body
            ? f.Car.Transform.Position + new Vector2(0f, 0.05f)
            : f.Active.FrontWheel.Position + new Vector2(0.7f, -0.4f) * f.Active.Build.WheelRadius;
        var pickup = f.Trigger(tag, at, new Vector2(0.06f, 0.06f));
        f.Step();
        f.Rig.Frames(1);
        Assert.True(pickup.IsDestroyed, $"the {taker} did not take the {tag}");
        var sounding = f.Car.pickupAudio!.Shots.Where(s => s.Active).Select(s => s.Clip).ToArray();
        Assert.Equal(new[] { kind.Sound() }, sounding);
    }

    [Fact]
    public void Every_row_has_its_own_tag_list_and_clip()
    {
        var all = PickupTable.All;
        Assert.Equal(all.Count, all.Select(k => k.Tag).Distinct().Count());
        Assert.Equal(all.Count, all.Select(k => k.FileList).Distinct().Count());
        Assert.Equal(all.Count, all.Select(k => k.Sound()).Distinct().Count());
        Assert.All(all, k => Assert.NotEqual(default, k.TakenBy));
    }
}
