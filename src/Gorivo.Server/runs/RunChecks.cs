using Gorivo.garage;
using Gorivo.replays;

namespace Gorivo.Server.runs;

/// <summary>A refusal of a run: the word the game acts on and the line it shows.</summary>
public sealed record Refusal(string Code, string Reason);

/// <summary>
/// What can be told of a run from its record alone, before it is driven: a record that cannot be read, of another
/// level or car than claimed, of a level file changed since, or starting from a store no player could have.
/// </summary>
public static class RunChecks
{
    public static Refusal? BeforeDrive(RunRecord? record, string why, string level, int car, ulong? levelHash)
    {
        if (record is null) return new Refusal("bad-record", $"the record cannot be read: {why}");
        string expected = ReplayNameOf(level);
        if (record.Level != expected)
            return new Refusal("changed-level", $"the record is of another level ({Shown(record.Level)}), not of level {level}");
        if (record.Car != car) return new Refusal("tampered", $"the record is of car {record.Car}, not of car {car}");
        if (levelHash is ulong h && record.LevelHash != h)
            return new Refusal("changed-level", $"the run was driven on another version of level {level}: update the game");
        if (!record.Finished) return new Refusal("not-finished", "the record does not reach the chest");
        return ImpossibleStore(record);
    }

    /// <summary>The name a record gives its level: "1".."8" as they are, a shared level "custom" and its hash's 16 hex digits.</summary>
    public static string ReplayNameOf(string level) => level.StartsWith("c-", StringComparison.Ordinal) ? "custom" + level[2..].ToUpperInvariant() : level;

    private static string Shown(string recordLevel)
        => recordLevel.StartsWith("custom", StringComparison.Ordinal) ? "c-" + recordLevel[6..].ToLowerInvariant() : recordLevel;

    /// <summary>A store the game could not have reached: tuning past its top step or between steps, a balance below nothing.</summary>
    public static Refusal? ImpossibleStore(RunRecord record)
    {
        var tuning = new Dictionary<string, TuneComponent>(StringComparer.Ordinal);
        foreach (var comp in new[] { TuneComponent.Engine, TuneComponent.Suspension, TuneComponent.Tires, TuneComponent.AWD })
            for (int n = 1; n <= vehicle.CarTable.Shipped.Count; n++)
            {
                tuning[comp.LevelKey(n)] = comp;
                tuning[comp.MaxKey(n)] = comp;
            }
        foreach (var (key, value) in record.Store)
        {
            double? v = value switch
            {
                int i => i,
                float f => f,
                _ => null,
            };
            if (tuning.TryGetValue(key, out var c))
            {
                if (v is not double d) return new Refusal("impossible-store", $"the record's tuning {key} is not a number");
                if (d != 0 && c.StepOf((float)d) == 0)
                    return new Refusal("impossible-store", $"the record's tuning {key} is {d}, past the top step or between steps");
            }
            else if (key is core.Keys.coins or core.Keys.hearts && v is < 0)
            {
                return new Refusal("impossible-store", $"the record starts with {key} below nothing");
            }
        }
        return null;
    }

    /// <summary>What the drive shows against what the player claims.</summary>
    public static Refusal? AfterDrive(RunRecord record, DriveStats stats, double finishSeconds, long coins, long points, IReadOnlyCollection<string>? alsoBuilds = null)
    {
        if (!string.Equals(stats.build, record.Build, StringComparison.Ordinal) && alsoBuilds?.Contains(record.Build) != true)
            return new Refusal("other-build", "the run was recorded by another version of the game: update the game and drive it again");
        if (stats.replayDrifted == true)
            return new Refusal("tampered", "the run's drive here leaves the path its record shows");
        if (stats.levelComplete != true || stats.finishSeconds is not double driven)
            return new Refusal("not-finished", "the run's drive does not reach the chest");
        if (!Same(driven, finishSeconds) || !Same(driven, record.FinishSeconds))
            return new Refusal("tampered", $"the run's figures differ from its drive (time {finishSeconds:0.000} s claimed, {driven:0.000} s driven)");
        if (stats.runCoins != coins)
            return new Refusal("tampered", $"the run's figures differ from its drive ({coins} coins claimed, {stats.runCoins} driven)");
        if ((stats.points ?? 0) != points)
            return new Refusal("tampered", $"the run's figures differ from its drive ({points} points claimed, {stats.points} driven)");
        return null;
    }

    // the same double as the record and the game's figures hold it, allowing for a claim written with fewer digits
    private static bool Same(double a, double b) => Math.Abs(a - b) <= 5e-7;
}
