using System.Diagnostics;
using System.Text.Json;
using Gorivo.replays;

namespace Gorivo.Server.Tests.Support;

/// <summary>A run as the game recorded it, and the figures the game's own run reported with it.</summary>
public sealed record DrivenRun(byte[] Record, string Level, int Car, double FinishSeconds, long Coins, long Points)
{
    public RunRecord Parsed() => RunRecord.TryParse(Record, out var why) ?? throw new InvalidOperationException(why);

    public object Claim(double? finishSeconds = null, long? coins = null, long? points = null, string? level = null, int? car = null, byte[]? record = null) => new
    {
        level = level ?? Level,
        car = car ?? Car,
        finishSeconds = finishSeconds ?? FinishSeconds,
        coins = coins ?? Coins,
        points = points ?? Points,
        record = Convert.ToBase64String(record ?? Record),
    };

    /// <summary>
    /// The same drive in a record of its own: a key no script reads added to the store it starts from, so the drive is
    /// the same and the file is not (the service takes each record once).
    /// </summary>
    public DrivenRun Unique() => Edited(r => r.Store.Add(new("testRun", Guid.NewGuid().ToString("N"))));

    /// <summary>The same run with its record changed: the changed file is a record no drive made.</summary>
    public DrivenRun Edited(Action<RunRecord> edit)
    {
        var r = Parsed();
        edit(r);
        return this with { Record = r.ToBytes() };
    }
}

/// <summary>Runs driven by the game's headless build with its autopilot, once per test class that asks.</summary>
public sealed class Records
{
    private readonly Dictionary<string, Task<DrivenRun>> _made = [];
    private readonly Lock _lock = new();

    public static string Game => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Gorivo.exe" : "Gorivo");

    public Task<DrivenRun> Level(int level, int car = 1)
    {
        lock (_lock)
        {
            string key = $"{level}/{car}";
            if (!_made.TryGetValue(key, out var t)) _made[key] = t = DriveAsync(level, car);
            return t;
        }
    }

    public static async Task<DrivenRun> DriveAsync(int level, int car, string? levelFile = null, IEnumerable<KeyValuePair<string, string>>? environment = null)
    {
        string dir = Path.Combine(Path.GetTempPath(), "gorivo-server-run-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        try
        {
            var start = new ProcessStartInfo(Game) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
            var args = new List<string> { "--headless", "--autopilot", "--car", car.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", Path.Combine(dir, "data"),
                "--record", Path.Combine(dir, "r.run"), "--stats", Path.Combine(dir, "s.json") };
            if (levelFile is null) args.AddRange(["--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            else args.AddRange(["--level-file", levelFile]);
            foreach (var a in args) start.ArgumentList.Add(a);
            foreach (var (k, v) in environment ?? []) start.Environment[k] = v;
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            await p.WaitForExitAsync(cts.Token);
            await output;
            if (p.ExitCode != 0) throw new InvalidOperationException($"the game ended with {p.ExitCode}: {await errors}");
            var stats = JsonDocument.Parse(await File.ReadAllBytesAsync(Path.Combine(dir, "s.json"))).RootElement;
            var bytes = await File.ReadAllBytesAsync(Path.Combine(dir, "r.run"));
            var record = RunRecord.TryParse(bytes, out var why) ?? throw new InvalidOperationException(why);
            return new DrivenRun(bytes, levelFile is null ? level.ToString(System.Globalization.CultureInfo.InvariantCulture) : "c-" + record.Level[6..].ToLowerInvariant(),
                record.Car, stats.GetProperty("finishSeconds").GetDouble(), stats.GetProperty("runCoins").GetInt64(), stats.GetProperty("points").GetInt64());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
