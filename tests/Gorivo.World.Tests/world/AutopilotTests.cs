using Gorivo.core;
using Gorivo.Tests.Support;
using Gorivo.world;
using Xunit.Abstractions;
using Gorivo.vehicle;
using Gorivo.controls;

namespace Gorivo.Tests.world;

/// <summary>
/// The autopilot drives car 1 at its base tuning (engine 10, suspension 5.5, tires 1, AWD 1) through every
/// level. Each level must be finished, in a time inside its window: a level that has become trivial or
/// impossible, or a change to the cars that breaks the levels, shows up here.
/// </summary>
public class AutopilotTests(ITestOutputHelper output)
{
    // windows are about a third either side of what the autopilot took when the levels were made
    private static readonly (int Level, double Fastest, double Slowest)[] Windows =
        [(1, 30, 65), (2, 40, 85), (3, 47, 95), (4, 55, 110), (5, 62, 125), (6, 65, 130), (7, 75, 150), (8, 95, 190)];

    public static TheoryData<int, double, double> CarOneOnEveryLevel()
    {
        var data = new TheoryData<int, double, double>();
        foreach (var (level, fastest, slowest) in Windows) data.Add(level, fastest, slowest);
        return data;
    }

    [Theory]
    [MemberData(nameof(CarOneOnEveryLevel))]
    public void The_autopilot_finishes_the_level_inside_its_time_window(int level, double fastest, double slowest)
        => Drive(1, level, fastest, slowest);

    /// <summary>
    /// The other cars are slower at their base tuning (car 3 tops out near 7 m/s) and sit higher: the last level
    /// must still be finished with each of them, so no gap is too long and no chest too low for any car.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_car_at_its_base_tuning_finishes_the_last_level(int carNumber) => Drive(carNumber, 8, 95, 260);

    /// <summary>
    /// Cars 2 to 4 take longer than car 1 (car 3 the longest, about 1.4 times); every level must still be finished
    /// with each of them, inside car 1's window stretched by that.
    /// </summary>
    [Theory]
    [MemberData(nameof(OtherCarsOnEveryLevel))]
    public void Every_car_at_its_base_tuning_finishes_every_level(int carNumber, int level, double fastest, double slowest)
        => Drive(carNumber, level, fastest, slowest * 1.6);

    public static TheoryData<int, int, double, double> OtherCarsOnEveryLevel()
    {
        // level 8 has its own test for these cars above
        var data = new TheoryData<int, int, double, double>();
        for (int carNumber = 2; carNumber <= 4; carNumber++)
            foreach (var (level, fastest, slowest) in Windows)
                if (level < 8) data.Add(carNumber, level, fastest, slowest);
        return data;
    }

    private void Drive(int carNumber, int level, double fastest, double slowest)
    {
        using var rig = new GameRig();
        rig.Store.SetInt(Keys.SelectCar, carNumber);
        rig.Store.SetFloat(Keys.tuneEngine(carNumber), 10f);
        rig.Store.SetFloat(Keys.suspensionLevel(carNumber), 5.5f);
        rig.Store.SetFloat(Keys.TireLevel(carNumber), 1f);
        rig.Store.SetFloat(Keys.AWDlevel(carNumber), 1f);
        Autopilot.AttachTo(rig.Runtime, quitWhenDone: false);
        rig.LoadLevel(level);
        var finish = rig.Find<FinishTimer>();
        var car = rig.Car;
        float maxX = 0;
        for (int s = 0; s < (int)(slowest * 1.5) && finish.finishSeconds is null; s++)
        {
            rig.Seconds(1f);
            maxX = MathF.Max(maxX, car.Transform.Position.X);
        }
        Assert.True(finish.finishSeconds is not null, $"level {level} not finished: the car got to x = {maxX:0} (fuel {car.available_fuel:0.00}, in_life {car.in_life}, rolled over {car.carRollover})");
        double t = finish.finishSeconds!.Value;
        output.WriteLine($"car {carNumber}, level {level}: chest at {t:0.0} s, {car.save_coins - car.CoinsPerStart} coins, {car.currentGemsInStage} gems");
        Assert.InRange(t, fastest, slowest);
    }
}

/// <summary>The command line's autopilot run, as the benchmarks and CI use it: the real game in its own process.</summary>
public class AutopilotCommandLineTests
{
    [Fact]
    public void A_headless_autopilot_run_stops_by_itself_two_seconds_after_the_panel_and_reports_the_chest_time()
    {
        var dir = GameProcess.TempDir();
        try
        {
            string stats = Path.Combine(dir, "stats.json");
            var (code, output, err) = GameProcess.Run(TimeSpan.FromMinutes(3), "--headless", "--level", "1", "--autopilot",
                "--frames", "20000", "--stats", stats, "--data-dir", Path.Combine(dir, "data"));
            Assert.True(code == 0, $"exit {code}: {output}{err}");
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(stats));
            var root = doc.RootElement;
            Assert.True(root.GetProperty("levelComplete").GetBoolean());
            double finish = root.GetProperty("finishSeconds").GetDouble();
            double ran = root.GetProperty("simulatedSeconds").GetDouble();
            Assert.True(root.GetProperty("frames").GetInt64() < 20000, "the run went on to --frames");
            // the chest, 2 s until the panel comes up, 2 s with the panel up
            Assert.InRange(ran - finish, 3.9, 4.4);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_run_that_never_reaches_the_chest_reports_no_chest_time()
    {
        var dir = GameProcess.TempDir();
        try
        {
            string stats = Path.Combine(dir, "stats.json");
            var (code, _, _) = GameProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--level", "2", "--frames", "120",
                "--stats", stats, "--data-dir", Path.Combine(dir, "data"));
            Assert.Equal(0, code);
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(stats));
            Assert.Equal(System.Text.Json.JsonValueKind.Null, doc.RootElement.GetProperty("finishSeconds").ValueKind);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
