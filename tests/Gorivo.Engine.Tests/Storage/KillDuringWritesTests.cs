using System.Diagnostics;
using System.Globalization;
using System.Text;
using Gorivo.Engine.Storage;

namespace Gorivo.Engine.Tests.Storage;

/// <summary>
/// A child process writes increasing values and prints each one after its writes returned;
/// it is killed with SIGKILL at a random moment. Every printed value must be on disk and the
/// file must open cleanly.
/// </summary>
public sealed class KillDuringWritesTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_killed_writer_loses_no_acknowledged_write()
    {
        var random = new Random();
        var lastAcknowledged = 0;
        for (var round = 0; round < 5; round++)
        {
            var acknowledged = RunAndKill(TimeSpan.FromMilliseconds(random.Next(0, 300)));
            Assert.True(acknowledged.Count > 0, $"round {round}: the writer acknowledged nothing");
            // Each run continues from what the store held, so a lost write would also show as a gap.
            Assert.True(acknowledged[0] > lastAcknowledged, $"round {round}: started at {acknowledged[0]} after {lastAcknowledged} was acknowledged");
            lastAcknowledged = acknowledged[^1];

            using var log = new LogCapture();
            using var store = SqliteSettingsStore.Open(_dir.Path);
            Assert.Empty(log.Lines);
            Assert.True(store.GetInt("counter") >= lastAcknowledged, $"round {round}: counter {store.GetInt("counter")} < acknowledged {lastAcknowledged}");
            Assert.True(store.GetFloat("counterFloat") >= lastAcknowledged, $"round {round}: counterFloat {store.GetFloat("counterFloat")} < acknowledged {lastAcknowledged}");
            Assert.True(int.Parse(store.GetString("counterText"), CultureInfo.InvariantCulture) >= lastAcknowledged);
        }
        Assert.Empty(Directory.GetFiles(_dir.Path, "settings.db.corrupt-*"));
    }

    [Fact]
    public void Many_kills_at_random_moments_including_while_opening_lose_nothing_and_damage_nothing()
    {
        // Some kills land before the first acknowledgement (while the store is being created or
        // opened, or its log replayed), the rest anywhere in the write loop. The seed is printed
        // so a failure can be replayed.
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var lastAcknowledged = 0;
        var killsBeforeFirstWrite = 0;
        const int Rounds = 60;
        for (var round = 0; round < Rounds; round++)
        {
            var early = round % 3 == 0;
            var delay = TimeSpan.FromMilliseconds(early ? random.Next(0, 150) : random.Next(0, 120));
            var acknowledged = RunAndKill(delay, waitForFirstAcknowledgement: !early);
            var where = $"seed {seed}, round {round}";
            if (acknowledged.Count == 0)
            {
                killsBeforeFirstWrite++;
            }
            else
            {
                Assert.True(acknowledged[0] > lastAcknowledged, $"{where}: started at {acknowledged[0]} after {lastAcknowledged} was acknowledged");
                lastAcknowledged = acknowledged[^1];
            }

            using var log = new LogCapture();
            using (var store = SqliteSettingsStore.Open(_dir.Path))
            {
                Assert.True(log.Lines.Count == 0, $"{where}: opening logged {string.Join(" | ", log.Lines)}");
                Assert.True(store.GetInt("counter") >= lastAcknowledged, $"{where}: counter {store.GetInt("counter")} < acknowledged {lastAcknowledged}");
                Assert.True(store.GetFloat("counterFloat") >= lastAcknowledged, $"{where}: counterFloat {store.GetFloat("counterFloat")} < acknowledged {lastAcknowledged}");
                if (lastAcknowledged > 0)
                {
                    Assert.True(int.Parse(store.GetString("counterText"), CultureInfo.InvariantCulture) >= lastAcknowledged, where);
                }
            }
            Assert.Equal("ok", QuickCheck());
        }
        Assert.Empty(Directory.GetFiles(_dir.Path, "settings.db.corrupt-*"));
        Assert.True(lastAcknowledged > 0, $"seed {seed}: no round got as far as a write");
        Assert.True(killsBeforeFirstWrite < Rounds, $"seed {seed}: every kill came before the first write");
    }

    private string QuickCheck()
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection(
            $"Data Source={Path.Combine(_dir.Path, SqliteSettingsStore.FileName)};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        return (string)command.ExecuteScalar()!;
    }

    // Starts the writer, waits for its first acknowledgement (unless told not to), kills it after
    // the delay and returns every value it acknowledged on a complete line.
    private List<int> RunAndKill(TimeSpan delay, bool waitForFirstAcknowledgement = true)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(WriterPath());
        start.ArgumentList.Add(_dir.Path);

        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        using var firstLine = new ManualResetEventSlim();
        var reader = Task.Run(() =>
        {
            var buffer = new char[4096];
            int n;
            while ((n = process.StandardOutput.Read(buffer, 0, buffer.Length)) > 0)
            {
                lock (output)
                {
                    output.Append(buffer, 0, n);
                    if (buffer.AsSpan(0, n).Contains('\n'))
                    {
                        firstLine.Set();
                    }
                }
            }
        });
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            if (waitForFirstAcknowledgement && !firstLine.Wait(TimeSpan.FromSeconds(30)))
            {
                process.Kill();
                process.WaitForExit();
                Assert.Fail($"the writer printed nothing; exit {process.ExitCode}, stderr: {errors.Result}");
            }
            Thread.Sleep(delay);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(); // SIGKILL on Unix
            }
            process.WaitForExit();
            reader.Wait();
        }
        Assert.False(process.ExitCode == 0, "the writer ran to its end instead of being killed");

        // A line cut off by the kill has no newline and was never acknowledged.
        var text = output.ToString();
        var complete = text[..(text.LastIndexOf('\n') + 1)];
        var values = complete.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => int.Parse(line, CultureInfo.InvariantCulture))
            .ToList();
        for (var i = 1; i < values.Count; i++)
        {
            Assert.Equal(values[i - 1] + 1, values[i]);
        }
        return values;
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)
            ? host
            : "dotnet";

    // The writer is built by the test project's reference but not copied next to it:
    // tests/Gorivo.Engine.Tests/bin/<configuration>/<framework>/ -> tests/StoreWriter/bin/<configuration>/<framework>/.
    private static string WriterPath()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = output.Name;
        var configuration = output.Parent!.Name;
        var testsRoot = output.Parent.Parent!.Parent!.Parent!.FullName;
        var path = Path.Combine(testsRoot, "StoreWriter", "bin", configuration, framework, "StoreWriter.dll");
        Assert.True(File.Exists(path), $"StoreWriter not built at {path}");
        return path;
    }
}
