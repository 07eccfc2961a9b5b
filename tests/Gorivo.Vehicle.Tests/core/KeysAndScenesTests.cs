/*
 * Pins the stored key names and the level-to-scene mapping with literal expected values, so
 * renaming a key or moving a scene fails here. The key tests call the builders in Keys with a car
 * or level number and compare the exact text, including the numbers they must refuse. The scene
 * tests go from level to scene and back through SceneTable. No state is shared, so the tests run
 * in any order.
 */
using Gorivo.core;
using Gorivo.vehicle;

namespace Gorivo.Tests.core;

public class KeysAndScenesTests
{
    [Fact]
    public void There_are_exactly_52_distinct_keys_spelled_as_stored()
    {
        var all = Keys.All(CarTable.Count);
        Assert.Equal(52, all.Count);
        // Ordinal comparison is case-sensitive, so two names differing just in case count as two
        // keys.
        Assert.Equal(52, all.Distinct(StringComparer.Ordinal).Count());
        // the families differ in case and word order; a slip here would reset players' tuning
        Assert.Contains("TireLevel3", all);
        Assert.Contains("AWDlevel2", all);
        Assert.Contains("suspensionLevel4", all);
        Assert.Contains("car3TireMaxLevel", all);
        Assert.Contains("car1AwdMaxLevel", all);
        Assert.Contains("memorisaniUkupniPoeni", all);
        Assert.DoesNotContain("car1state", all);
    }

    [Theory]
    [InlineData("tuneEngine", "tuneEngine1 tuneEngine2 tuneEngine3 tuneEngine4")]
    [InlineData("suspensionLevel", "suspensionLevel1 suspensionLevel2 suspensionLevel3 suspensionLevel4")]
    [InlineData("TireLevel", "TireLevel1 TireLevel2 TireLevel3 TireLevel4")]
    [InlineData("AWDlevel", "AWDlevel1 AWDlevel2 AWDlevel3 AWDlevel4")]
    [InlineData("EngineMaxLevel", "car1EngineMaxLevel car2EngineMaxLevel car3EngineMaxLevel car4EngineMaxLevel")]
    [InlineData("SuspensionMaxLevel", "car1SuspensionMaxLevel car2SuspensionMaxLevel car3SuspensionMaxLevel car4SuspensionMaxLevel")]
    [InlineData("TireMaxLevel", "car1TireMaxLevel car2TireMaxLevel car3TireMaxLevel car4TireMaxLevel")]
    [InlineData("AwdMaxLevel", "car1AwdMaxLevel car2AwdMaxLevel car3AwdMaxLevel car4AwdMaxLevel")]
    public void Every_car_reads_and_writes_its_own_tuning_keys(string family, string keys)
    {
        // An unlisted family name falls through to AwdMaxLevel, so a mistyped row shows up as a
        // mismatch of key names in the comparison below.
        Func<int, string> key = family switch
        {
            "tuneEngine" => Keys.tuneEngine,
            "suspensionLevel" => Keys.suspensionLevel,
            "TireLevel" => Keys.TireLevel,
            "AWDlevel" => Keys.AWDlevel,
            "EngineMaxLevel" => Keys.EngineMaxLevel,
            "SuspensionMaxLevel" => Keys.SuspensionMaxLevel,
            "TireMaxLevel" => Keys.TireMaxLevel,
            _ => Keys.AwdMaxLevel,
        };
        // The names in a row must stand in car order, since the first is compared with key(1) and
        // the last with key(4).
        Assert.Equal(keys.Split(' '), Enumerable.Range(1, 4).Select(key));
        Assert.Throws<ArgumentOutOfRangeException>(() => key(0));
    }

    [Fact]
    public void Cars_from_2_on_have_a_state_key_and_car_1_none()
    {
        // a car added to the table after the four finds its key by the same rule; which numbers are cars is the table's
        Assert.Equal(new[] { "car2state", "car3state", "car4state", "car5state" }, Enumerable.Range(2, 4).Select(Keys.carState));
        Assert.Throws<ArgumentOutOfRangeException>(() => Keys.carState(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Keys.carState(0));
    }

    [Theory]
    [InlineData(1, "poeniLevel1")]
    [InlineData(8, "poeniLevel8")]
    [InlineData(10, "poeniLevel10")]
    public void Points_keys_are_built_from_the_level_number(int level, string key)
        => Assert.Equal(key, Keys.poeniLevel(level));

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(7, 8)]
    [InlineData(8, 9)]
    [InlineData(0, null)]
    [InlineData(9, null)]
    [InlineData(-3, null)]
    public void Levels_map_to_scenes_around_the_level_map(int level, int? scene)
    {
        Assert.Equal(scene, SceneTable.SceneOfLevel(level));
        // A null scene skips the way back. Level 2, for example, gives scene 3, which must give
        // level 2 again; scene 2 lies between because it is the map.
        if (scene is int s) Assert.Equal(level, SceneTable.LevelOfScene(s));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(10)]
    public void The_menu_and_the_map_are_not_levels(int scene) => Assert.Null(SceneTable.LevelOfScene(scene));
}
