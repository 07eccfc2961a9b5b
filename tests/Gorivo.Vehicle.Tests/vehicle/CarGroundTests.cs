using System.Text.Json.Nodes;
using Gorivo.core;
using Gorivo.customlevels;
using Gorivo.Tests.Support;
using Gorivo.vehicle;
using Gorivo.world;
using Gorivo.controls;

namespace Gorivo.Tests.vehicle;

/// <summary>
/// Each car has a kind of ground where it is clearly the fastest, as its garage card says: with the autopilot at
/// base tuning, on a level made of that ground alone, it reaches the chest before every other car.
/// </summary>
public class CarGroundTests
{
    public enum Ground { Slippery, TightRollers, SmallBumps, LongFlat }

    /// <summary>A level of one kind of ground in level 1's dress: no coins, cans every 120 m, the gems by the chest.</summary>
    private static LevelData LevelOf(Ground ground)
    {
        JsonArray repeat(int times, params JsonObject[] parts)
        {
            var all = new JsonArray(JsonNode.Parse("""{"type":"flat","length":20}""")!);
            for (int i = 0; i < times; i++)
                foreach (var p in parts) all.Add(p.DeepClone());
            all.Add(JsonNode.Parse("""{"type":"flat","length":20}""")!);
            return all;
        }
        static JsonObject O(string json) => (JsonObject)JsonNode.Parse(json)!;
        var (terrain, friction) = ground switch
        {
            Ground.Slippery => (repeat(6, O("""{"type":"slope","length":14,"rise":4}"""), O("""{"type":"flat","length":8}"""),
                O("""{"type":"slope","length":20,"rise":-4}"""), O("""{"type":"flat","length":8}""")), 0.6f),
            Ground.TightRollers => (repeat(4, O("""{"type":"hills","length":80,"amplitude":1.2,"wavelength":8}""")), 3f),
            Ground.SmallBumps => (repeat(3, O("""{"type":"bumps","length":100,"amplitude":0.3,"wavelength":3}""")), 3f),
            _ => (repeat(4, O("""{"type":"flat","length":100}""")), 3f),
        };
        var level = JsonNode.Parse(File.ReadAllText(Path.Combine(LevelFile.Directory, LevelFile.FileName(1))))!;
        float length = terrain.Sum(s => (float)s!["length"]!);
        level["terrain"] = terrain;
        level["groundFriction"] = friction;
        level["chest"]!["x"] = length - 6f;
        level["coins"] = new JsonArray();
        level["gems"] = new JsonArray(Enumerable.Range(1, 3).Select(i => (JsonNode)O($$"""{"x":{{length - 4 + i}},"height":3}""")).ToArray());
        level["fuel"] = new JsonArray(Enumerable.Range(1, (int)(length / 120f)).Select(i => (JsonNode)(i * 120)).ToArray());
        level["nitro"] = new JsonArray();
        return LevelFile.Parse(level.ToJsonString(), ground + ".json");
    }

    /// <summary>The autopilot's time to the chest, or null for a run that ended before it.</summary>
    private static double? ChestTime(LevelData level, int car)
    {
        using var rig = new GameRig(draws: false);
        rig.Store.SetInt(Keys.SelectCar, car);
        Autopilot.AttachTo(rig.Runtime, quitWhenDone: false);
        CustomLevelPlay.Play(level, null, SceneTable.LevelMap);
        rig.Frames(1);
        var timer = rig.Find<FinishTimer>();
        for (int s = 0; s < 150 && timer.finishSeconds is null && rig.Car.in_life; s++) rig.Seconds(1f);
        return timer.finishSeconds;
    }

    [Theory]
    [InlineData(1, Ground.Slippery)]
    [InlineData(2, Ground.TightRollers)]
    [InlineData(3, Ground.SmallBumps)]
    [InlineData(4, Ground.LongFlat)]
    public void Each_car_is_clearly_the_fastest_on_its_own_ground(int car, Ground ground)
    {
        var level = LevelOf(ground);
        var times = Enumerable.Range(1, CarTable.Count).ToDictionary(c => c, c => ChestTime(level, c));
        string all = string.Join(", ", times.Select(t => $"car {t.Key} {t.Value?.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) ?? "did not finish"}"));
        Assert.True(times[car] is not null, $"car {car} did not finish its own ground: {all}");
        foreach (var (other, time) in times.Where(t => t.Key != car))
            Assert.True(time is null || times[car] < 0.99 * time, $"on {ground}, car {car} is not clearly faster than car {other}: {all}");
    }
}
