using System.Diagnostics;
using System.Text.Json;

namespace Gorivo.Server.runs;

/// <summary>The figures the game's headless build writes with <c>--stats</c> after driving a record.</summary>
public sealed record DriveStats(bool? levelComplete, double? finishSeconds, int? runCoins, int? points, bool? replayDrifted, string? build, long frames, double wallSeconds);

public enum DriveEnd
{
    Done,
    TimedOut,
    OverMemory,
    Failed,
}

public sealed record DriveResult(DriveEnd End, DriveStats? Stats, string Message, TimeSpan Took);

/// <summary>
/// Drives a record with the game's own headless build in a process of its own, in a data folder of its own, and
/// ends it when it runs past its time or its memory: whatever a record holds, the service only waits so long.
/// </summary>
public sealed class GameDrive(ServerSettings settings)
{
    /// <summary>The game the verifier drives records with: the one named, else the one built beside the server.</summary>
    public string GamePath => settings.Game ?? Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Gorivo.exe" : "Gorivo");

    /// <param name="levelFile">A shared level's file, put among the drive's own levels so the record's level is found there.</param>
    public async Task<DriveResult> RunAsync(byte[] record, string? levelFile, CancellationToken ct)
    {
        string work = Path.Combine(settings.DataDir, "drives", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(work, "data", "levels"));
        var clock = Stopwatch.StartNew();
        try
        {
            string recordPath = Path.Combine(work, "run.run"), statsPath = Path.Combine(work, "stats.json");
            await File.WriteAllBytesAsync(recordPath, record, ct);
            if (levelFile is not null) await File.WriteAllTextAsync(Path.Combine(work, "data", "levels", "shared.json"), levelFile, ct);
            var start = new ProcessStartInfo(GamePath)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = work,
            };
            foreach (var a in new[] { "--headless", "--replay", recordPath, "--stats", statsPath, "--data-dir", Path.Combine(work, "data") })
                start.ArgumentList.Add(a);
            // the runtime's own heap limit below the watcher's, so a drive that grows fails inside rather than taking the machine
            start.Environment["DOTNET_GCHeapHardLimit"] = "0x" + (settings.DriveMemoryBytes * 3 / 4).ToString("X", System.Globalization.CultureInfo.InvariantCulture);
            start.Environment.Remove("DISPLAY");

            using var p = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {GamePath}");
            var stderr = TailAsync(p.StandardError);
            var stdout = TailAsync(p.StandardOutput);
            var end = DriveEnd.Done;
            using (var limit = CancellationTokenSource.CreateLinkedTokenSource(ct))
            {
                limit.CancelAfter(settings.DriveTimeLimit);
                while (!p.HasExited)
                {
                    if (limit.IsCancellationRequested)
                    {
                        ct.ThrowIfCancellationRequested();
                        end = DriveEnd.TimedOut;
                        break;
                    }
                    if (MemoryOf(p) > settings.DriveMemoryBytes)
                    {
                        end = DriveEnd.OverMemory;
                        break;
                    }
                    // wakes at the exit, at the limit or after a short while to look at the memory again
                    await Task.WhenAny(p.WaitForExitAsync(limit.Token), Task.Delay(50, limit.Token));
                }
                if (!p.HasExited)
                {
                    if (end == DriveEnd.Done) end = DriveEnd.TimedOut;
                    p.Kill(entireProcessTree: true);
                    await p.WaitForExitAsync(CancellationToken.None);
                }
            }
            // a process the game left behind may hold its output open: what came within a moment is enough
            string errors = await Within(stderr);
            _ = await Within(stdout);
            if (end != DriveEnd.Done)
                return new DriveResult(end, null, end == DriveEnd.TimedOut ? "the drive ran past its time" : "the drive ran past its memory", clock.Elapsed);
            if (p.ExitCode != 0 || !File.Exists(statsPath))
                return new DriveResult(DriveEnd.Failed, null, LastLine(errors) ?? $"the game ended with code {p.ExitCode}", clock.Elapsed);
            DriveStats? stats;
            try
            {
                stats = JsonSerializer.Deserialize<DriveStats>(await File.ReadAllBytesAsync(statsPath, ct));
            }
            catch (JsonException)
            {
                stats = null;
            }
            return stats is null
                ? new DriveResult(DriveEnd.Failed, null, "the game's figures of the drive cannot be read", clock.Elapsed)
                : new DriveResult(DriveEnd.Done, stats, "", clock.Elapsed);
        }
        finally
        {
            try
            {
                Directory.Delete(work, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The drive's memory now; nothing once it has ended (it may end between the look and the read).</summary>
    private static long MemoryOf(Process p)
    {
        try
        {
            p.Refresh();
            return p.WorkingSet64;
        }
        catch (InvalidOperationException)
        {
            return 0;
        }
    }

    private static async Task<string> Within(Task<string> reading)
    {
        try
        {
            return await reading.WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (TimeoutException)
        {
            return "";
        }
    }

    /// <summary>Reads a stream to its end keeping only its last few thousand characters: a drive's output is not let grow without end.</summary>
    private static async Task<string> TailAsync(StreamReader reader)
    {
        var kept = new System.Text.StringBuilder();
        var buffer = new char[4096];
        int n;
        while ((n = await reader.ReadAsync(buffer.AsMemory())) > 0)
        {
            kept.Append(buffer, 0, n);
            if (kept.Length > 8192) kept.Remove(0, kept.Length - 4096);
        }
        return kept.ToString();
    }

    private static string? LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length == 0) return null;
        string line = lines[^1];
        return line.Length > 300 ? line[..300] : line;
    }
}
