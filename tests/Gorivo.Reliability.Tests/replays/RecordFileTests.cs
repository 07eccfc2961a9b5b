/*
 * Checks that run records survive writing and reading, that bad ones are refused with the right
 * reason, and that the replay folder ends up with the right best and last runs. Sample builds one
 * valid record in memory, and many cases spoil a single thing in it, so that a refusal can be put
 * down to that thing. The files go into a temporary folder and are then read by RunRecord.TryRead,
 * passed to the game as a separate process, or handled by ReplayFiles. ReplayFiles remembers runs
 * between calls, so tests call Forget where the answer has to come from the disk.
 */
using System.Diagnostics;
using Gorivo.replays;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.replays;

/// <summary>
/// Record files come from the data directory and the command line, where anything may stand: each kind of bad
/// file is refused with one line that names it and says why, and is left where it is.
/// </summary>
public sealed class RecordFileTests : IDisposable
{
    private readonly string _dir = GameProcess.TempDir();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A valid finished run of car 2, on level 1 unless told otherwise. Other tests lean on its
    /// numbers: the last edge is at frame 90, there is one button, and level and car match the
    /// BestPath(folder, "1", 2) used below.
    /// </summary>
    private static RunRecord Sample(string level = "1")
    {
        var r = new RunRecord { Level = level, Car = 2, Build = "test", FinishSeconds = 12.5, Clock = new Engine.TimeState(1, 2, 3, 1f, false, 0.02f, 1f / 3f, 60, 50) };
        // One stored value each of int, float and string. The string has letters outside ASCII: 3
        // characters but 5 bytes in UTF-8, so a reader that mixes up the two lengths fails the
        // round trip.
        r.Store.Add(new("coins", 120));
        r.Store.Add(new("musicVolume", 0.5f));
        r.Store.Add(new("name", "ą ž"));
        r.Buttons.Add("HUD/BottomRightGroup/Gas");
        for (int i = 0; i < 600; i++)
        {
            // Stops at the capacity of the arrays, so the record has 600 frames or as many as fit.
            // Tests therefore use FrameCount and not a fixed 600.
            if (r.FrameCount == r.FrameSeconds.Length) break;
            r.FrameSeconds[r.FrameCount] = 1f / 60f + (i % 7) * 0.001f;
            // The increment belongs to this line, the second of the two writes. Moving it to the
            // line above would put a frame's pedals one place after its length.
            r.Pedals[r.FrameCount++] = (byte)(i % 3);
        }
        r.Edges.Add(new RecordedEdge(3, 0, Engine.Replay.ButtonEdge.Press));
        r.Edges.Add(new RecordedEdge(90, 0, Engine.Replay.ButtonEdge.ReleaseClick));
        r.Reads.Add(new RecordedRead(40, (byte)TapeChannel.Back));
        for (int i = 0; i < 200; i++) r.Poses.Add(new CarPose { Time = i / 20f, X = i * 0.3f, Y = MathF.Sin(i), Angle = i });
        return r;
    }

    [Fact]
    public void A_written_record_reads_back_whole()
    {
        var r = Sample();
        string path = Path.Combine(_dir, "good.rec");
        Assert.True(r.TryWrite(path, out var error), error);
        var back = RunRecord.TryRead(path, out var refusal);
        Assert.True(back is not null, refusal);
        // Comparing the bytes of both records covers the fields that are not compared one by one
        // below.
        Assert.Equal(r.ToBytes(), back.ToBytes());
        Assert.Equal(r.Store, back.Store);
        // The record in memory may have spare room in its array, while the one read back has
        // exactly FrameCount entries, hence the slice.
        Assert.Equal(r.FrameSeconds[..r.FrameCount], back.FrameSeconds);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    /// <summary>
    /// Each row pairs a kind that Make can build with a piece of text the refusal must contain.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "truncated", "" },
        { "garbage", "not a replay file" },
        { "empty", "not a replay file" },
        { "another level", "of a level this game does not have ('9')" },
        { "another car", "of a car this game does not have (7)" },
        { "newer version", $"made by a newer version of the game (format {RunRecord.Version + 1}" },
        // a run from before the buttons acted in their own frame's physics steps would drive differently
        { "older version", "made by an older version of the game (format 1" },
        { "oversized", "too large (" },
        { "bad counts", "cut short" },
        // a press names a button by its place in the record's list: one past the end would be pressed past the level's
        { "press of a button past the list", "damaged (a press out of order or of no known button)" },
        { "press after the last frame", "damaged (a press out of order or of no known button)" },
        { "presses out of order", "damaged (a press out of order or of no known button)" },
        { "outside value after the last frame", "damaged (an outside value out of order)" },
        { "fifo", "a pipe, not a regular file" },
        { "directory", "a directory" },
        { "missing", "no such file" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_record_file_is_refused_in_one_line_naming_it_and_is_left_in_place(string kind, string reason)
    {
        string path = Path.Combine(_dir, kind.Replace(' ', '-') + ".rec");
        Make(kind, path);
        // Path.Exists also sees directories and pipes, which File.Exists alone would not cover for
        // a directory. For the missing kind this is false and has to stay false, so the reader may
        // not create the file.
        bool existed = Path.Exists(path);

        var record = RunRecord.TryRead(path, out var refusal);

        Assert.Null(record);
        Assert.StartsWith($"replay {path} refused: ", refusal);
        // A row without a reason is held only to the prefix naming the file and to the single
        // line.
        if (reason.Length > 0) Assert.Contains(reason, refusal);
        Assert.DoesNotContain('\n', refusal);
        Assert.Equal(existed, Path.Exists(path));
    }

    /// <summary>A record whose presses or reads stand at the first place past a bound; <see cref="AtTheBound"/> at the last inside it.</summary>
    private static RunRecord WithBadIndex(string kind)
    {
        var r = Sample();
        switch (kind)
        {
            // Frame 100 comes after the last edge at 90, so the order is right and only the button
            // is wrong: with one button in the list, index 1 is the first that names none.
            case "press of a button past the list": r.Edges.Add(new RecordedEdge(100, (ushort)r.Buttons.Count, Engine.Replay.ButtonEdge.Press)); break;
            // Frames count from 0, so with 600 of them the last is 599 and FrameCount itself is
            // the first frame past the end.
            case "press after the last frame": r.Edges.Add(new RecordedEdge(r.FrameCount, 0, Engine.Replay.ButtonEdge.Press)); break;
            // Sample's last edge is at frame 90, so an edge at 89 after it goes back by one frame.
            case "presses out of order": r.Edges.Add(new RecordedEdge(89, 0, Engine.Replay.ButtonEdge.Press)); break;
            case "outside value after the last frame": r.Reads.Add(new RecordedRead(r.FrameCount, (byte)TapeChannel.Back)); break;
        }
        return r;
    }

    /// <summary>
    /// The counterpart of WithBadIndex, which keeps the checks from being too strict. With a second
    /// button added, index 1 is the last valid one. Its press shares frame 90 with the edge before
    /// it, so equal frames must pass as ordered, and the last edge and read sit at FrameCount - 1.
    /// </summary>
    private static RunRecord AtTheBound()
    {
        var r = Sample();
        r.Buttons.Add("HUD/BottomLeftGroup/Brake");
        r.Edges.Add(new RecordedEdge(90, (ushort)(r.Buttons.Count - 1), Engine.Replay.ButtonEdge.Press));
        r.Edges.Add(new RecordedEdge(r.FrameCount - 1, 1, Engine.Replay.ButtonEdge.ReleaseClick));
        r.Reads.Add(new RecordedRead(r.FrameCount - 1, (byte)TapeChannel.Back));
        return r;
    }

    [Fact]
    public void Presses_and_reads_at_the_last_button_and_the_last_frame_are_kept()
    {
        string path = Path.Combine(_dir, "bound.rec");
        var r = AtTheBound();
        File.WriteAllBytes(path, r.ToBytes());
        var back = RunRecord.TryRead(path, out var refusal);
        Assert.True(back is not null, refusal);
        Assert.Equal(r.Edges, back.Edges);
        Assert.Equal(r.Reads, back.Reads);
    }

    private static void Make(string kind, string path)
    {
        byte[] good = Sample().ToBytes();
        switch (kind)
        {
            case "truncated": File.WriteAllBytes(path, good[..(good.Length / 2)]); break;
            // The bytes depend on i alone, so each run of the test gets the same 3000.
            case "garbage": File.WriteAllBytes(path, [.. Enumerable.Range(0, 3000).Select(i => (byte)(i * 7919 >> 3))]); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "another level": File.WriteAllBytes(path, Sample("9").ToBytes()); break;
            case "press of a button past the list" or "press after the last frame" or "presses out of order" or "outside value after the last frame":
                File.WriteAllBytes(path, WithBadIndex(kind).ToBytes());
                break;
            case "another car":
                var car = Sample();
                car.Car = 7;
                File.WriteAllBytes(path, car.ToBytes());
                break;
            case "newer version":
                // Byte 4 holds the format number, and the refusal has to quote the value put
                // there. The rest of the file stays valid, so the version is the only ground for
                // refusing it.
                good[4] = RunRecord.Version + 1;
                File.WriteAllBytes(path, good);
                break;
            case "older version":
                good[4] = 1;
                File.WriteAllBytes(path, good);
                break;
            case "oversized":
                using (var f = File.Create(path))
                {
                    f.Write(good);
                    // One byte over the limit, the smallest size that must be refused. The file
                    // still begins with a good record, so its content gives no other reason.
                    f.SetLength(RunRecord.MaxFileBytes + 1);
                }
                break;
            case "bad counts":
                // a store count far larger than the file could hold
                var r = Sample();
                // The fields have to follow the reader's order and widths exactly up to the count,
                // or the file would be refused for something else. The clock part matches Sample's
                // TimeState: three doubles, the scale, a flag, the two step lengths and two longs.
                var body = new MemoryStream();
                using (var w = new BinaryWriter(body, System.Text.Encoding.UTF8, leaveOpen: true))
                {
                    w.Write((ushort)1); w.Write((byte)'1');
                    w.Write(1); w.Write((ushort)0); w.Write(0UL); w.Write(0u);
                    for (int i = 0; i < 3; i++) w.Write(0.0);
                    w.Write(1f); w.Write((byte)0); w.Write(0.02f); w.Write(0.3f); w.Write(0L); w.Write(0L);
                    w.Write(double.NaN); w.Write((byte)0);
                    // The count promises 2147483647 store entries and nothing follows it. A reader
                    // that reserves room for the count before checking it against the data would
                    // ask for a huge amount of memory.
                    w.Write(int.MaxValue);
                }
                var packed = new MemoryStream();
                // The first 6 bytes, with the format number among them, stand uncompressed in
                // front of the deflated body, so they are copied as they are from a good record.
                packed.Write(good, 0, 6);
                // The stream has to be disposed before the bytes are taken, because the last
                // compressed block is only written then.
                using (var d = new System.IO.Compression.DeflateStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
                    d.Write(body.ToArray());
                File.WriteAllBytes(path, packed.ToArray());
                _ = r;
                break;
            case "fifo":
                // Opening a pipe for reading waits until something opens it for writing, and here
                // nothing does. The reader must find out what the path is before it opens it, or
                // the test hangs. Waiting for mkfifo makes sure the pipe exists first.
                using (var p = Process.Start("mkfifo", [path])) p.WaitForExit();
                break;
            case "directory": Directory.CreateDirectory(path); break;
            case "missing": break;
        }
    }

    /// <summary>
    /// The reasons are the beginnings of the expected refusals, and some stop before the allowed
    /// range is listed. The NaN rows catch range checks that only ask whether a value is too small
    /// or too large, since both answers are false for NaN.
    /// </summary>
    public static TheoryData<string, string> HostileClocks => new()
    {
        { "fixed step 0", "its physics step (0 s) is not the game's (0.02 s)" },
        { "fixed step 1e-30", "its physics step (1E-30 s) is not the game's" },
        { "fixed step negative", "its physics step (-0.02 s) is not the game's" },
        { "fixed step NaN", "its physics step (NaN s) is not the game's" },
        { "longest frame huge", "its longest frame (1E+30 s) is outside 0.02..1 s" },
        { "longest frame NaN", "its longest frame (NaN s) is outside" },
        { "time scale NaN", "its time scale (NaN) is outside 0..4" },
        { "time scale infinite", "its time scale (Infinity) is outside 0..4" },
        { "clock NaN", "its clocks are not times the game reaches" },
        { "finish time infinite", "its finish time (-Infinity s) is not a time" },
        { "frame a year long", "damaged (frame 5 has no usable length)" },
    };

    [Theory]
    [MemberData(nameof(HostileClocks))]
    public void A_record_with_a_clock_the_game_does_not_run_is_refused_and_never_played(string kind, string reason)
    {
        var r = Sample();
        var c = r.Clock;
        r.Clock = kind switch
        {
            "fixed step 0" => c with { FixedDelta = 0f },
            "fixed step 1e-30" => c with { FixedDelta = 1e-30f },
            "fixed step negative" => c with { FixedDelta = -0.02f },
            "fixed step NaN" => c with { FixedDelta = float.NaN },
            "longest frame huge" => c with { MaximumDelta = 1e30f },
            "longest frame NaN" => c with { MaximumDelta = float.NaN },
            "time scale NaN" => c with { Scale = float.NaN },
            "time scale infinite" => c with { Scale = float.PositiveInfinity },
            "clock NaN" => c with { Scaled = double.NaN },
            _ => c,
        };
        // The finish time and the frame lengths are not part of the clock, so these two kinds fall
        // through the switch unchanged and are spoiled here. 3e7 seconds is about 347 days.
        if (kind == "finish time infinite") r.FinishSeconds = double.NegativeInfinity;
        if (kind == "frame a year long") r.FrameSeconds[5] = 3e7f;
        string path = Path.Combine(_dir, kind.Replace(' ', '-') + ".rec");
        // Writing does not check the clock, so these records reach the disk and it is the reader
        // that has to refuse them.
        Assert.True(r.TryWrite(path, out var error), error);

        Assert.Null(RunRecord.TryRead(path, out var refusal));
        // The refusal is cut to the length of the expected beginning, so a failure shows the two
        // texts side by side. Math.Min keeps the slice in range when the refusal is shorter.
        Assert.Equal($"replay {path} refused: {reason}", refusal[..Math.Min(refusal.Length, $"replay {path} refused: {reason}".Length)]);

        // the game refuses it before its first frame: a run that tried it would spin far past this bound
        var (code, output, err) = GameProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--replay", path, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(code == 1, $"exit {code}: {output}{err}");
        // The whole error output has to be this one line, so a stack trace or a second message
        // fails the test.
        Assert.Equal($"Gorivo: --replay: {refusal}", err.Trim());
    }

    [Fact]
    public void A_refused_replay_ends_a_headless_run_in_its_one_line_and_leaves_the_file()
    {
        string path = Path.Combine(_dir, "pipe.rec");
        using (var p = Process.Start("mkfifo", [path])) p.WaitForExit();
        var (code, output, err) = GameProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--replay", path, "--frames", "30",
            "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(code == 1, $"exit {code}: {output}{err}");
        Assert.Contains($"Gorivo: --replay: replay {path} refused: is a pipe, not a regular file", err);
        Assert.True(File.Exists(path) || Path.Exists(path));
    }

    [Theory]
    [InlineData("newer version")]
    [InlineData("garbage")]
    public void A_file_of_another_kind_where_a_run_is_kept_is_moved_aside_not_overwritten(string kind)
    {
        string folder = Path.Combine(_dir, "replays");
        Directory.CreateDirectory(folder);
        string best = ReplayFiles.BestPath(folder, "1", 2);
        Make(kind, best);
        byte[] theirs = File.ReadAllBytes(best);
        // Makes ReplayFiles look at the file just placed there and not at a run it may still hold
        // in memory.
        ReplayFiles.Forget();

        ReplayFiles.Keep(folder, Sample(), cut: false);

        // Exactly one file must have been moved aside, with its bytes unchanged, while the new run
        // takes over the best path and is also written as the last run.
        var aside = Assert.Single(Directory.GetFiles(folder, Path.GetFileName(best) + ".refused-*"));
        Assert.Equal(theirs, File.ReadAllBytes(aside));
        Assert.NotNull(RunRecord.TryRead(best, out var refusal));
        Assert.True(refusal.Length == 0, refusal);
        Assert.NotNull(RunRecord.TryRead(ReplayFiles.LastPath(folder, "1", 2), out _));
    }

    // the best run is the fastest finished one, whichever order the runs come in: a faster run after a slower one
    // replaces it, a slower or equal one after it does not, and a run that did not finish or was cut never does
    [Theory]
    [InlineData(12.5, false, 11.0, false, 2)]
    [InlineData(11.0, false, 12.5, false, 1)]
    [InlineData(12.5, false, 12.5, false, 1)]
    [InlineData(12.5, false, double.NaN, false, 1)]
    [InlineData(double.NaN, false, 12.0, false, 2)]
    [InlineData(12.5, false, 11.0, true, 1)]
    [InlineData(double.NaN, false, double.NaN, false, 0)]
    public void The_best_run_is_the_fastest_finished_one_in_either_order(double first, bool firstCut, double second, bool secondCut, int bestIs)
    {
        // The last number of a row is the place of the expected best run, counted from 1, with 0
        // for none. In the row 12.5, then 11.0 cut, the second run is faster but was cut, so run 1
        // stays best.
        string folder = Path.Combine(_dir, "replays");
        Directory.CreateDirectory(folder);
        ReplayFiles.Forget();
        var runs = new[] { Sample(), Sample() };
        runs[0].FinishSeconds = first;
        runs[1].FinishSeconds = second;
        // the two runs told apart by their length
        runs[1].FrameCount -= 100;

        ReplayFiles.Keep(folder, runs[0], firstCut);
        ReplayFiles.Keep(folder, runs[1], secondCut);

        // what the game holds now, and what a later start reads back from the file
        foreach (bool fromDisk in new[] { false, true })
        {
            // The second pass forgets the runs held in memory, so the same answer has to come from
            // the file.
            if (fromDisk) ReplayFiles.Forget();
            var best = ReplayFiles.Best(folder, "1", 2);
            if (bestIs == 0)
            {
                Assert.Null(best);
                continue;
            }
            Assert.NotNull(best);
            Assert.Equal(runs[bestIs - 1].FrameCount, best.FrameCount);
            Assert.Equal(runs[bestIs - 1].FinishSeconds, best.FinishSeconds);
        }
        // the last run is always the one just driven
        Assert.Equal(runs[1].FrameCount, RunRecord.TryRead(ReplayFiles.LastPath(folder, "1", 2), out _)!.FrameCount);
    }

    // the first car and the last one of the table: a loop over the cars that stops one short misses the last
    [Theory]
    [InlineData(20.0, 15.0, 4)]
    [InlineData(15.0, 20.0, 1)]
    [InlineData(15.0, 15.0, 1)]
    public void The_levels_best_run_on_the_map_is_the_fastest_of_any_car(double carOne, double carLast, int bestCar)
    {
        // The rows name car 4 as the last one. If the table grows, this fails first and shows that
        // the rows need changing.
        Assert.Equal(4, Gorivo.vehicle.CarTable.Count);
        string folder = Path.Combine(_dir, "replays");
        Directory.CreateDirectory(folder);
        ReplayFiles.Forget();
        foreach (var (car, seconds) in new[] { (1, carOne), (Gorivo.vehicle.CarTable.Count, carLast) })
        {
            var run = Sample();
            run.Car = car;
            run.FinishSeconds = seconds;
            ReplayFiles.Keep(folder, run, cut: false);
        }
        // The best run has to be found among the files of the different cars. In the row where
        // both take 15 seconds, car 1 is expected to win the tie.
        ReplayFiles.Forget();
        Assert.Equal(bestCar, ReplayFiles.BestOfLevel(folder, "1")!.Car);
    }

    // a best-run file copied in from another level or car, or one of a run that never finished, is not this best
    [Theory]
    [InlineData("2", 2, 12.5)]
    [InlineData("1", 3, 12.5)]
    [InlineData("1", 2, double.NaN)]
    public void A_best_run_file_holding_another_run_is_not_taken_for_this_one(string level, int car, double finish)
    {
        string folder = Path.Combine(_dir, "replays");
        Directory.CreateDirectory(folder);
        var other = Sample(level);
        other.Car = car;
        other.FinishSeconds = finish;
        // The record is well formed and lies under the name for level 1 and car 2, so only its own
        // level, car or finish time can tell that it does not belong there.
        File.WriteAllBytes(ReplayFiles.BestPath(folder, "1", 2), other.ToBytes());
        ReplayFiles.Forget();
        Assert.Null(ReplayFiles.Best(folder, "1", 2));
    }

    [Fact]
    public void A_best_run_file_that_is_refused_is_left_alone()
    {
        string folder = Path.Combine(_dir, "replays");
        Directory.CreateDirectory(folder);
        string best = ReplayFiles.BestPath(folder, "1", 2);
        File.WriteAllText(best, "not a record");
        ReplayFiles.Forget();
        // Asking for the best run must not touch a file it cannot read. Moving such a file aside
        // happens in Keep, when there is a new run to put in its place.
        Assert.Null(ReplayFiles.Best(folder, "1", 2));
        Assert.Equal("not a record", File.ReadAllText(best));
    }
}
