/*
 * Checks the static Log through what reaches three places: the log file, the console and
 * listeners. Each test gets its own directory, and the constructor puts a StringWriter in place of
 * Console.Out; Dispose undoes both, because Log and Console hold state for the whole process. The
 * file tests open Log on that directory, write, close it, and only then read the file. Unstamp
 * checks and strips the timestamp of each file line, so the expected lists hold only message text.
 */
using System.Text.RegularExpressions;
using Gorivo.Engine.Diagnostics;
using Gorivo.Tests.Support;

namespace Gorivo.Engine.Tests.Storage;

// the log's file and the console are the process's
[Collection(nameof(ProcessWide))]
public sealed class LogTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the writer that was in
    /// place before SetOut and Dispose can put it back.
    /// </summary>
    private readonly TextWriter _console = Console.Out;
    private readonly StringWriter _captured = new();

    public LogTests() => Console.SetOut(_captured);

    /// <summary>
    /// Log is closed first so that its file is let go before the directory is deleted.
    /// ConsoleEnabled is static, and a test that leaves it false would silence the console for the
    /// tests after it.
    /// </summary>
    public void Dispose()
    {
        Log.Close();
        Log.ConsoleEnabled = true;
        Console.SetOut(_console);
        _dir.Dispose();
    }

    private string LogFile => _dir.File("gorivo.log");

    /// <summary>
    /// Matches a date, a time with milliseconds, one space, then the message as group 1:
    /// "2026-01-01 00:00:00.000 quiet" gives "quiet".
    /// </summary>
    private static readonly Regex FileLine = new(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} (.*)$");

    [Fact]
    public async Task A_listener_hears_its_own_work_on_every_thread_and_nothing_of_the_work_beside_it()
    {
        // work started before the listener, whose answer comes while it listens: another test's late pool thread
        using var release = new ManualResetEventSlim();
        Task beside;
        // The task starts without this test's execution context, so nothing that flows with async
        // calls can tie it to the listener. The block holds no await, since flow must be restored
        // on the thread that suppressed it.
        using (ExecutionContext.SuppressFlow())
            beside = Task.Run(() => { release.Wait(); Log.Info("line of the work beside"); });

        var heard = new List<string>();
        using (Log.Listen(line => { lock (heard) heard.Add(line); }))
        {
            Log.Info("mine, on the test's thread");
            release.Set();
            // Awaited inside the listener's scope, so the foreign line is surely logged while the
            // listener is active and its absence from the list means something.
            await beside;
            await Task.Run(() => Log.Info("mine, from a pool thread"));
            await Task.Delay(1).ContinueWith(_ => Log.Info("mine, from a continuation"), TaskScheduler.Default);
            var inner = new List<string>();
            // While the inner listener is active the outer one hears nothing: this line is missing
            // from the final list of heard lines.
            using (Log.Listen(inner.Add)) Log.Info("the inner listener's");
            Assert.Equal(["the inner listener's"], inner);
        }
        Log.Info("after the listener ended");

        Assert.Equal(["mine, on the test's thread", "mine, from a pool thread", "mine, from a continuation"], heard);
    }

    [Fact]
    public void Lines_another_copy_appends_meanwhile_are_kept_not_written_over()
    {
        Log.Open(_dir.Path);
        Log.Info("first copy starting");
        // a second copy of the game on the same directory logs its refusal through a stream of its own
        using (var other = new StreamWriter(new FileStream(LogFile, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)))
            other.WriteLine("2026-01-01 00:00:00.000 another copy of the game is already running");
        // Has to land after the other writer's line. A log that kept its own file position would
        // write over that line here.
        Log.Info("first copy plays on");
        Log.Close();

        Assert.Equal(["first copy starting", "another copy of the game is already running", "first copy plays on"], File.ReadAllLines(LogFile).Select(Unstamp));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_file_rolls_over_at_its_size_keeping_the_last_part_and_each_part_begins_with_the_first_line(bool grownWhileAway)
    {
        // The limit is static, so it is saved here and put back in the finally block even when an
        // assertion fails.
        long oldMax = Log.MaxFileBytes;
        Log.MaxFileBytes = 4096;
        try
        {
            // 5000 characters already exceed the 4096 limit before Log opens the file, and the
            // part made of them must be gone by the end.
            if (grownWhileAway) File.WriteAllText(LogFile, new string('x', 5000) + Environment.NewLine);
            Log.Open(_dir.Path, "Gorivo 1.0 on a test machine");
            // Each line takes about 52 bytes with its stamp, so 1000 lines fill the limit roughly
            // a dozen times and force repeated rollovers.
            for (int i = 0; i < 1000; i++) Log.Info($"line {i:D4} of a long session");
            Log.Close();

            var files = Directory.GetFiles(_dir.Path).Select(f => Path.GetFileName(f)).Order().ToArray();
            Assert.Equal(["gorivo.log", "gorivo.log.1"], files);
            foreach (var part in files)
            {
                var bytes = new FileInfo(_dir.File(part)).Length;
                // The 200 bytes of slack allow a part to pass the limit by a little.
                Assert.InRange(bytes, 1, Log.MaxFileBytes + 200);
                Assert.Equal("Gorivo 1.0 on a test machine", Unstamp(File.ReadLines(_dir.File(part)).First()));
            }
            // nothing is lost within the last two parts: the newest lines run on from the older part to the file
            var lines = File.ReadAllLines(_dir.File("gorivo.log.1")).Concat(File.ReadAllLines(LogFile)).Select(Unstamp).Where(l => l.StartsWith("line ", StringComparison.Ordinal)).ToList();
            Assert.Equal("line 0999 of a long session", lines[^1]);
            // The expected numbers are counted back from the end: with 150 lines left they run
            // from 0850 to 0999, so a gap or a repeat at the join between the parts fails.
            Assert.Equal(Enumerable.Range(1000 - lines.Count, lines.Count).Select(i => $"line {i:D4} of a long session"), lines);
        }
        finally
        {
            Log.MaxFileBytes = oldMax;
        }
    }

    [Fact]
    public void Lines_go_plain_to_the_console_and_stamped_to_the_file()
    {
        using var seen = new LogCapture();
        Log.Open(_dir.Path);

        Log.Info("Loadning menu...");
        Log.Info("QUIT");
        Log.Close();

        Assert.Equal("Loadning menu..." + Environment.NewLine + "QUIT" + Environment.NewLine, _captured.ToString());
        Assert.Equal(["Loadning menu...", "QUIT"], seen.Lines);
        Assert.Equal(["Loadning menu...", "QUIT"], File.ReadAllLines(LogFile).Select(Unstamp));
    }

    [Fact]
    public void With_the_console_off_only_the_file_and_subscribers_get_lines()
    {
        using var seen = new LogCapture();
        Log.Open(_dir.Path);
        Log.ConsoleEnabled = false;

        Log.Info("quiet");
        Log.Close();

        Assert.Equal("", _captured.ToString());
        Assert.Equal(["quiet"], seen.Lines);
        Assert.Equal(["quiet"], File.ReadAllLines(LogFile).Select(Unstamp));
    }

    [Fact]
    public void Opening_again_appends_to_the_same_file()
    {
        Log.Open(_dir.Path);
        Log.Info("first launch");
        // Opened a second time without a Close in between; both launches must still end up in the
        // one file.
        Log.Open(_dir.Path);
        Log.Info("second launch");
        Log.Close();
        Log.Info("after close");

        Assert.Equal(["first launch", "second launch"], File.ReadAllLines(LogFile).Select(Unstamp));
    }

    [Fact]
    public void Logging_never_throws_without_a_usable_file_or_with_a_failing_subscriber()
    {
        // A plain file used as a parent directory, so the path opened below can't be created.
        var blocker = _dir.File("blocker");
        File.WriteAllText(blocker, "");
        Action<string> failing = _ => throw new InvalidOperationException("subscriber bug");
        Log.LineWritten += failing;
        try
        {
            Log.Open(Path.Combine(blocker, "gorivo"));
            Log.Info("still logged");
        }
        finally
        {
            Log.LineWritten -= failing;
        }

        // The line reaches the console although the file could not be opened and the subscriber
        // threw.
        Assert.Contains("still logged", _captured.ToString());
    }

    [Fact]
    public void Lines_from_many_threads_stay_whole()
    {
        Log.Open(_dir.Path);
        Log.ConsoleEnabled = false;
        const int threads = 8, perThread = 250;

        Parallel.For(0, threads, t =>
        {
            for (var i = 0; i < perThread; i++)
            {
                Log.Info($"thread {t} line {i} " + new string('x', 200));
            }
        });
        Log.Close();

        var lines = File.ReadAllLines(LogFile).Select(Unstamp).ToList();
        Assert.Equal(threads * perThread, lines.Count);
        // The 200 trailing characters make a torn or interleaved line visible. The count of 8 *
        // 250 = 2000 rules out lost lines, and the distinct count rules out repeats standing in
        // for them.
        Assert.All(lines, line => Assert.Matches(@"^thread \d line \d+ x{200}$", line));
        Assert.Equal(threads * perThread, lines.Distinct().Count());
    }

    /// <summary>
    /// Fails the test on a line without a stamp instead of returning it unchanged, so each
    /// comparison also checks the file format.
    /// </summary>
    private static string Unstamp(string fileLine)
    {
        var match = FileLine.Match(fileLine);
        Assert.True(match.Success, $"no timestamp on \"{fileLine}\"");
        return match.Groups[1].Value;
    }
}
