using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Gorivo.core;
using Gorivo.Engine.Storage;
using Gorivo.platform;
using Gorivo.Tests.Support;
using Gorivo.app;

namespace Gorivo.Tests.reliability;

/// <summary>
/// What comes into the game from outside its own code: files that are not files, answers that never end,
/// balances at the edge of the integer, output paths that cannot be written, secrets in a URL.
/// </summary>
public sealed class OutsideInputTests
{
    private static readonly TimeSpan OnItsOwn = TimeSpan.FromSeconds(10);

    private static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public enum Special { Fifo, DevZeroLink, Directory }

    private static void Plant(string path, Special kind)
    {
        switch (kind)
        {
            case Special.Fifo: MakeFifo(path); break;
            case Special.DevZeroLink: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case Special.Directory: Directory.CreateDirectory(path); break;
        }
    }

    public static TheoryData<string, Special> PlacesTheGameOpens()
    {
        var data = new TheoryData<string, Special>();
        foreach (var place in new[] { "gorivo.log", "analytics.jsonl", "settings.db", "settings.db-wal", "leaderboard.db", "gorivo.lock" })
            foreach (var kind in Enum.GetValues<Special>())
                data.Add(place, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(PlacesTheGameOpens))]
    public void A_special_file_where_the_game_keeps_its_data_never_hangs_it(string place, Special kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = GameRun.TempDir();
        try
        {
            Plant(Path.Combine(dir, place), kind);
            var (code, output, errors) = GameRun.Run(OnItsOwn, ["--headless", "--data-dir", dir, "--level", "1", "--autopilot"]);
            Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
            Assert.Contains("Gorivo starting", output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string Sqlite(string db, string sql)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }

    private static Dictionary<string, string> Snapshot(string dir)
        => Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));

    [Fact]
    public void Printing_a_store_it_does_not_recognise_leaves_every_file_as_it_was()
    {
        var dir = GameRun.TempDir();
        try
        {
            var db = Path.Combine(dir, "settings.db");
            Sqlite(db, "CREATE TABLE settings (key TEXT, value TEXT); INSERT INTO settings VALUES ('coins', '9'); PRAGMA user_version = 2;");
            var before = Snapshot(dir);
            var (code, output, errors) = GameRun.Run(OnItsOwn, ["--print-store", "--data-dir", dir]);
            Assert.Equal(0, code);
            Assert.Equal("{}", output.Trim());
            Assert.Contains("not a settings store of this game", errors);
            Assert.Equal(before, Snapshot(dir));

            // nor does it make a data directory that is not there
            var missing = Path.Combine(dir, "nothing-here");
            Assert.Equal(0, GameRun.Run(OnItsOwn, ["--print-store", "--data-dir", missing]).ExitCode);
            Assert.False(Directory.Exists(missing));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_newer_versions_store_is_played_from_memory_and_never_written()
    {
        var dir = GameRun.TempDir();
        try
        {
            Assert.Equal(0, GameRun.Run(OnItsOwn, ["--headless", "--frames", "5", "--data-dir", dir]).ExitCode);
            var db = Path.Combine(dir, "settings.db");
            Sqlite(db, "INSERT OR REPLACE INTO settings VALUES ('coins', 0, 4000, ''); PRAGMA user_version = 2;");
            var before = File.ReadAllBytes(db);
            var stats = Path.Combine(dir, "stats.json");

            var (code, output, _) = GameRun.Run(OnItsOwn, ["--headless", "--data-dir", dir, "--level", "1", "--autopilot", "--stats", stats]);

            Assert.Equal(0, code);
            Assert.Contains("written by a newer version of the game", output);
            Assert.Contains("progress cannot be saved", output);
            // the run played on the store's own balance, and the file is exactly as it was
            Assert.Contains("\"levelComplete\": true", File.ReadAllText(stats));
            Assert.True(int.Parse(System.Text.Json.JsonDocument.Parse(File.ReadAllText(stats)).RootElement.GetProperty("coins").GetRawText(), System.Globalization.CultureInfo.InvariantCulture) > 4000);
            Assert.Equal(before, File.ReadAllBytes(db));
            Assert.Equal([db], Directory.GetFiles(dir, "settings.db*"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_store_locked_by_another_program_during_play_holds_no_frame_and_loses_no_write()
    {
        var dir = GameRun.TempDir();
        try
        {
            var db = Path.Combine(dir, "settings.db");
            var store = SqliteSettingsStore.Open(dir);
            var lines = new List<string>();
            void OnLine(string l) { lock (lines) lines.Add(l); }
            Gorivo.Engine.Diagnostics.Log.LineWritten += OnLine;
            using (var rig = new GameRig(store))
            {
                Gorivo.controls.Autopilot.AttachTo(rig.Runtime, quitWhenDone: false);
                rig.LoadLevel(1);
                rig.Seconds(1f);
                var slowest = TimeSpan.Zero;
                var frame = new Stopwatch();
                using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False"))
                {
                    other.Open();
                    using (var begin = other.CreateCommand())
                    {
                        begin.CommandText = "BEGIN EXCLUSIVE";
                        begin.ExecuteNonQuery();
                    }
                    // five seconds of driving, coins collected on the way, while the file stays locked
                    for (int i = 0; i < 300; i++)
                    {
                        frame.Restart();
                        rig.Frames(1);
                        frame.Stop();
                        if (frame.Elapsed > slowest) slowest = frame.Elapsed;
                    }
                }
                Assert.True(slowest < TimeSpan.FromMilliseconds(50), $"a frame took {slowest.TotalMilliseconds:F0} ms while the store was locked");
                rig.Seconds(1f);
            }
            Gorivo.Engine.Diagnostics.Log.LineWritten -= OnLine;
            lock (lines) Assert.Contains(lines, l => l.Contains("another program holds the file", StringComparison.Ordinal));
            int coins = store.GetInt(Keys.coins);
            store.Dispose();
            Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), Sqlite(db, "SELECT num FROM settings WHERE key = 'coins'"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("/dev/full", 2, "/dev/full is a character device, not a regular file")]
    [InlineData("{dir}", 2, "is a directory")]
    [InlineData("{dir}/fifo", 2, "is a pipe")]
    [InlineData("{dir}/a-file/stats.json", 2, "cannot be written")]
    public void Stats_to_a_place_that_cannot_be_written_end_with_one_line_and_a_failing_code(string target, int expectedCode, string message)
    {
        var dir = GameRun.TempDir();
        try
        {
            File.WriteAllText(Path.Combine(dir, "a-file"), "in the way of a folder");
            if (OperatingSystem.IsLinux()) MakeFifo(Path.Combine(dir, "fifo"));
            string path = target.Replace("{dir}", dir, StringComparison.Ordinal);
            var (code, _, errors) = GameRun.Run(OnItsOwn, ["--headless", "--frames", "5", "--data-dir", Path.Combine(dir, "data"), "--stats", path]);
            Assert.Equal(expectedCode, code);
            var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("Gorivo: --stats: ", line);
            Assert.Contains(message, line);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [DisplayFact]
    [OwnsTheDisplay]
    public void On_a_disk_the_picture_cache_has_filled_the_runs_progress_is_still_saved()
    {
        if (!ReadOnlyDirectory.IsRoot) return; // a private tmpfs needs a mount namespace of its own
        var dir = GameRun.TempDir();
        try
        {
            string build = Path.Combine("cache", Game.BuildName());
            // inside a private mount namespace: an 8 MB disk with a store on it, then the cache's own folder filling
            // every byte that is left, then ten seconds of level 1, and the store printed before the disk goes
            string script =
                "mount -t tmpfs -o size=8m tmpfs \"$0\" && " +
                "dotnet \"$1\" --headless --frames 5 --data-dir \"$0\" >/dev/null && " +
                $"mkdir -p \"$0/{build}\" && echo ours > \"$0/{build}/{BakeCache.MarkerName}\" && " +
                $"(dd if=/dev/zero of=\"$0/{build}/px.filler.bin\" bs=64k 2>/dev/null; true) && " +
                "shift 1 && \"$@\"; code=$?; " +
                "dotnet \"$GAME\" --print-store --data-dir \"$0\"; exit $code";
            var (code, output, errors) = GameRun.Run(TimeSpan.FromMinutes(8),
                ["--data-dir", dir, "--level", "1", "--autopilot", "--frames", "600"],
                wrapper: ["unshare", "-m", "sh", "-c", script, dir, GameRun.GameDll],
                environment: new Dictionary<string, string> { ["GAME"] = GameRun.GameDll });
            Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
            Assert.Contains("art cache: the disk is full; removed", output);
            var printed = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
            using var json = System.Text.Json.JsonDocument.Parse(printed);
            Assert.True(json.RootElement.GetProperty("coins").GetInt32() > 0, printed);
            Assert.Equal(1, json.RootElement.GetProperty("lastPlayedLevel").GetInt32());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [DisplayFact]
    [OwnsTheDisplay]
    public void A_pipe_where_the_window_keeps_its_size_never_holds_the_window()
    {
        var dir = GameRun.TempDir();
        try
        {
            MakeFifo(Path.Combine(dir, "window.json"));
            var (code, output, errors) = GameRun.Run(TimeSpan.FromSeconds(30), ["--frames", "30", "--data-dir", dir]);
            Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [DisplayFact]
    [OwnsTheDisplay]
    public void A_screenshot_or_frame_times_that_cannot_be_written_end_with_one_line_and_a_failing_code()
    {
        var dir = GameRun.TempDir();
        try
        {
            foreach (var option in new[] { "--screenshot", "--frame-times" })
            {
                var (code, _, errors) = GameRun.Run(TimeSpan.FromSeconds(60), ["--frames", "20", "--data-dir", dir, option, "/dev/full"]);
                Assert.Equal(2, code);
                // the sound library may add lines of its own where there is no sound device
                var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("Gorivo:", StringComparison.Ordinal));
                Assert.Equal($"Gorivo: {option}: /dev/full is a character device, not a regular file", line);

                (code, _, errors) = GameRun.Run(TimeSpan.FromSeconds(60), ["--frames", "20", "--data-dir", dir, option, dir]);
                Assert.Equal(2, code);
                Assert.Equal($"Gorivo: {option}: {dir} is a directory", errors.Trim());
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_balance_near_the_largest_integer_stops_there_through_a_whole_level()
    {
        var store = new MemorySettingsStore();
        store.SetInt(Keys.coins, int.MaxValue - 10);
        store.SetInt(Keys.hearts, int.MaxValue - 10);
        using var rig = new GameRig(store);
        Gorivo.controls.Autopilot.AttachTo(rig.Runtime, quitWhenDone: false);
        rig.LoadLevel(1);
        int lowest = int.MaxValue;
        for (int s = 0; s < 70 * 60 && !rig.Car.levelComplete; s++)
        {
            rig.Frames(1);
            lowest = Math.Min(lowest, store.GetInt(Keys.coins));
        }
        Assert.True(rig.Car.levelComplete, "the autopilot did not finish level 1");
        rig.Seconds(4f);
        Assert.Equal(int.MaxValue, store.GetInt(Keys.coins));
        Assert.True(lowest >= int.MaxValue - 10, $"the balance fell to {lowest} on the way");
        Assert.True(store.GetInt(Keys.poeniLevel(1)) >= 0);
    }

    [Theory]
    [InlineData('+', int.MaxValue - 10, 11, int.MaxValue)]
    [InlineData('+', int.MaxValue - 10, 10, int.MaxValue)]
    [InlineData('+', int.MaxValue - 10, int.MaxValue, int.MaxValue)]
    [InlineData('+', int.MinValue + 10, -11, int.MinValue)]
    [InlineData('+', 5, -7, -2)]
    [InlineData('-', int.MinValue + 10, 11, int.MinValue)]
    [InlineData('-', int.MaxValue - 10, -11, int.MaxValue)]
    [InlineData('*', 80, int.MaxValue - 10, int.MaxValue)]
    [InlineData('*', -80, int.MaxValue - 10, int.MinValue)]
    [InlineData('*', 3, 1000, 3000)]
    public void Sums_stop_at_the_ends_of_the_integer(char op, int a, int b, int result)
        => Assert.Equal(result, op switch { '+' => Saturating.Add(a, b), '-' => Saturating.Subtract(a, b), _ => Saturating.Multiply(a, b) });

    [Theory]
    [InlineData("https://user:secret@forms.example.invalid/r/x?token=abc123", "https://***@forms.example.invalid/r/x?***")]
    [InlineData("http://forms.example.invalid:8080/submit?k=v&t=secret", "http://forms.example.invalid:8080/submit?***")]
    [InlineData("https://forms.example.invalid/submit", "https://forms.example.invalid/submit")]
    [InlineData("http://a@b@forms.example.invalid/p@th", "http://***@forms.example.invalid/p@th")]
    [InlineData("not a url?secret", "not a url?***")]
    public void A_shown_url_keeps_no_password_and_no_query(string url, string shown)
        => Assert.Equal(shown, PlatformServices.Masked(url));

    [Fact]
    public void The_report_url_secret_reaches_neither_the_log_nor_the_console()
    {
        var dir = GameRun.TempDir();
        try
        {
            var (code, output, errors) = GameRun.Run(OnItsOwn,
                ["--headless", "--frames", "5", "--data-dir", dir, "--report-url", "http://player:hunter2@127.0.0.1:9/form?token=s3cr3t"]);
            Assert.Equal(0, code);
            var log = File.ReadAllText(Path.Combine(dir, "gorivo.log"));
            foreach (var text in new[] { output, errors, log })
            {
                Assert.DoesNotContain("hunter2", text);
                Assert.DoesNotContain("s3cr3t", text);
            }
            Assert.Contains("run reports go to http://***@127.0.0.1:9/form?***", log);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>The run report's poster against answers meant to swamp it; it counts what the whole process allocates, so it runs alone.</summary>
[Collection(nameof(ProcessWide))]
public sealed class ReportPosterAnswerTests
{
    public enum Answer { GzipBomb, EndlessChunks, EndlessHeaders }

    [Theory]
    [InlineData(Answer.GzipBomb)]
    [InlineData(Answer.EndlessChunks)]
    [InlineData(Answer.EndlessHeaders)]
    public async Task The_report_poster_reads_no_more_of_an_answer_than_its_status_and_headers(Answer answer)
    {
        using var server = new HostileServer(answer);
        var poster = new ReportPoster(TimeSpan.FromSeconds(10));
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        var post = poster.Post(server.Url, [new("entry.1", "1")]);
        Assert.NotNull(post);
        await post.WaitAsync(TimeSpan.FromSeconds(20));
        clock.Stop();
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.True(server.Answered, "the endpoint never got the request");
        Assert.True(allocated < 50L << 20, $"{allocated >> 20} MB allocated while posting");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(9), $"the post took {clock.Elapsed.TotalSeconds:F1} s: it kept reading the answer");
        Assert.Equal(0, poster.InFlight);
    }

    /// <summary>A loopback endpoint that answers every request with something no client should swallow whole.</summary>
    private sealed class HostileServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _loop;
        private volatile bool _answered;

        public HostileServer(Answer answer)
        {
            _listener.Start();
            _loop = Task.Run(() => Serve(answer));
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/form";
        public bool Answered => _answered;

        private async Task Serve(Answer answer)
        {
            try
            {
                using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                var stream = client.GetStream();
                var request = new byte[8192];
                _ = await stream.ReadAsync(request, _stop.Token);
                _answered = true;
                var chunk = new byte[64 * 1024];
                // a deflate stream of zeros: about a thousandfold once unpacked
                var zeros = Packed(new byte[16 << 20]);
                string head = answer switch
                {
                    Answer.GzipBomb => $"HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Encoding: gzip\r\nContent-Length: {(long)zeros.Length * 500}\r\n\r\n",
                    Answer.EndlessChunks => "HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nTransfer-Encoding: chunked\r\n\r\n",
                    _ => "HTTP/1.1 200 OK\r\n",
                };
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                var sw = Stopwatch.StartNew();
                // bounded in time: the server gives up after 15 s whatever the client does
                while (sw.Elapsed < TimeSpan.FromSeconds(15) && !_stop.IsCancellationRequested)
                {
                    switch (answer)
                    {
                        case Answer.GzipBomb: await stream.WriteAsync(zeros, _stop.Token); break;
                        case Answer.EndlessChunks:
                            await stream.WriteAsync(Encoding.ASCII.GetBytes($"{chunk.Length:x}\r\n"), _stop.Token);
                            await stream.WriteAsync(chunk, _stop.Token);
                            await stream.WriteAsync("\r\n"u8.ToArray(), _stop.Token);
                            break;
                        default: await stream.WriteAsync(Encoding.ASCII.GetBytes($"X-Filler-{sw.ElapsedTicks}: {new string('a', 1000)}\r\n"), _stop.Token); break;
                    }
                }
            }
            catch (Exception)
            {
                // the client hung up, which is what it should do
            }
        }

        private static byte[] Packed(byte[] raw)
        {
            using var ms = new MemoryStream();
            using (var gz = new System.IO.Compression.GZipStream(ms, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
                gz.Write(raw);
            return ms.ToArray();
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
            _stop.Dispose();
        }
    }
}
