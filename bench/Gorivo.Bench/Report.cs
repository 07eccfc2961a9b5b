using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Gorivo.Bench;

/// <summary>
/// Reads what bench/run.sh measured into one directory and prints one table: every budget, the figure
/// measured against it, and pass or fail. Exit code 1 when a budget is missed, 3 when a measurement is missing.
/// Usage: report DIR
/// </summary>
internal static class Report
{
    private const double FrameRatioLimit = 1.15, SpeedLimit = 800, FpsLimit = 59.5, FrameMsLimit = 16.7, StartMsLimit = 1000, ResidentMbLimit = 250;
    // the first second of a window run compiles and fills caches; a player sees it as the scene coming up
    private const int WindowWarmFrames = 60;

    /// <summary>A row of the table; an <paramref name="Info"/> row shows a figure beside the budgets without being judged.</summary>
    private sealed record Line(string Budget, string Where, string Figure, string Limit, bool? Pass, bool Info = false);

    public static int Run(string[] args)
    {
        string dir = args.Length > 1 ? args[1] : ".";
        var lines = new List<Line>();
        FrameInstructions(dir, lines);
        LevelFrames(dir, lines);
        HeadlessRuns(dir, lines);
        Allocation(dir, lines);
        Windows(dir, lines);
        Startup(dir, lines);
        Resident(dir, lines);
        Release(dir, lines);
        Instructions(dir, lines);
        EditedLevels(dir, lines);
        Overdraw(dir, lines);
        Console.Write(Render(lines));
        if (lines.Any(l => !l.Info && l.Pass is null)) return 3;
        return lines.All(l => l.Info || l.Pass == true) ? 0 : 1;
    }

    /// <summary>
    /// Info is tested before Pass, because informational rows also carry a null Pass and would
    /// otherwise read "not measured". Cells are written unescaped, so a figure must not contain a
    /// vertical bar.
    /// </summary>
    private static string Render(List<Line> lines)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| Budget | Measured on | Figure | Limit | Result |");
        sb.AppendLine("|---|---|---|---|---|");
        foreach (var l in lines)
            sb.AppendLine($"| {l.Budget} | {l.Where} | {l.Figure} | {l.Limit} | {(l.Info ? "info" : l.Pass is null ? "not measured" : l.Pass.Value ? "pass" : "FAIL")} |");
        return sb.ToString();
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine, whatever its
    /// locale.
    /// </summary>
    private static string F(double v, string format = "F1") => v.ToString(format, CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ BenchmarkDotNet results

    private sealed record Bench(string Method, string Parameters, double MeanNs, double? BytesPerOp);

    /// <summary>
    /// The file name is built from the benchmark class's name, which callers pass with nameof, so
    /// renaming a class also changes the file looked for. An absent file gives an empty list.
    /// </summary>
    private static List<Bench> ReadBench(string dir, string suite)
    {
        var result = new List<Bench>();
        var path = Path.Combine(dir, "bdn", "results", $"Gorivo.Bench.{suite}-report-full.json");
        if (!File.Exists(path)) return result;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        foreach (var b in doc.RootElement.GetProperty("Benchmarks").EnumerateArray())
        {
            // An entry without a statistics object has no mean to read, so it is dropped and looks
            // to callers like a benchmark that was not run.
            if (!b.TryGetProperty("Statistics", out var stats) || stats.ValueKind != JsonValueKind.Object) continue;
            // Null means that memory was not recorded, which is different from a measured zero.
            double? bytes = b.TryGetProperty("Memory", out var mem) && mem.ValueKind == JsonValueKind.Object
                ? mem.GetProperty("BytesAllocatedPerOperation").GetDouble() : null;
            result.Add(new Bench(b.GetProperty("Method").GetString()!, b.GetProperty("Parameters").GetString() ?? "",
                stats.GetProperty("Mean").GetDouble(), bytes));
        }
        return result;
    }

    /// <summary>
    /// An absent file and a JSON null both come back as an empty list, so callers need only check
    /// the count.
    /// </summary>
    private static List<FrameCheck.Row> ReadFrameCheck(string dir)
    {
        var path = Path.Combine(dir, "frames.json");
        return File.Exists(path) ? JsonSerializer.Deserialize<List<FrameCheck.Row>>(File.ReadAllText(path)) ?? [] : [];
    }

    private static void LevelFrames(string dir, List<Line> lines)
    {
        // the budget is judged by the release build's instructions (above); the dotnet build's times show the same by the clock
        const string budget = "Level frame (scripts, engine, physics) ÷ the library's steps inside it (dotnet build, time)";
        var rows = ReadFrameCheck(dir).Where(r => r.Steps > 0).ToList();
        var bench = ReadBench(dir, nameof(LevelBenchmarks));
        if (rows.Count == 0) { lines.Add(new Line(budget, "levels", "", "", null, Info: true)); return; }
        foreach (var r in rows)
        {
            // like for like: the frame against the library's steps inside that frame (5/6 of a step on average)
            double libraryPerFrame = r.LibraryStepUs * r.Steps / r.Frames;
            double ratio = r.SimulateUs / libraryPerFrame;
            string figure = $"first {(LevelBenchmarks.LeadFrames + LevelBenchmarks.Frames) / 60} s: {F(r.SimulateUs)} / {F(libraryPerFrame)} µs = {F(ratio, "F2")}× (drawn too: {F((r.SimulateUs + r.DrawUs) / libraryPerFrame, "F2")}×)";
            if (r.Whole is { } w)
            {
                // the whole run is what the budget judges: the first seconds alone have every bridge still settling
                ratio = w.FrameUs / w.LibraryUsPerFrame;
                figure = $"whole run: {F(w.FrameUs)} / {F(w.LibraryUsPerFrame)} µs = {F(ratio, "F2")}×, the game's own {F(w.GameUsPerFrame)} µs a frame; " + figure;
            }
            string param = $"Level={r.Screen.Replace("level ", "")}";
            var step = bench.FirstOrDefault(b => b.Method == nameof(LevelBenchmarks.BarePhysicsStep) && b.Parameters == param);
            var frame = bench.FirstOrDefault(b => b.Method == nameof(LevelBenchmarks.LevelFrame) && b.Parameters == param);
            if (step is not null && frame is not null)
                figure += $"; benchmark: {F(frame.MeanNs / 1000)} µs against a bare step of {F(step.MeanNs / 1000)} µs";
            lines.Add(new Line(budget, r.Screen, figure, "", null, Info: true));
        }
    }

    // ------------------------------------------------------------------ the frame against the library, by instructions

    /// <summary>A function's cost in a callgrind_annotate listing: "1,234,567 (12.3%)  file:function [object]".</summary>
    internal static IEnumerable<(string Function, double Cost)> ReadAnnotated(string path)
    {
        foreach (var raw in File.ReadLines(path))
            if (ParseAnnotated(raw, out _, out var function, out double cost)) yield return (function, cost);
    }

    /// <summary>
    /// One line of a callgrind_annotate listing: its cost, its function, and its mark in a tree listing ('&lt;' a
    /// caller, '*' the function itself, '&gt;' a callee; ' ' in a flat one).
    /// </summary>
    private static bool ParseAnnotated(string raw, out char mark, out string function, out double cost)
    {
        mark = ' ';
        function = "";
        var line = raw.TrimStart();
        int paren = line.IndexOf(" (", StringComparison.Ordinal);
        if (paren <= 0 || !double.TryParse(line[..paren].Replace(",", "", StringComparison.Ordinal), NumberStyles.None, CultureInfo.InvariantCulture, out cost)) { cost = 0; return false; }
        int close = line.IndexOf(')', paren);
        if (close < 0) return false;
        var rest = line[(close + 1)..].Trim();
        if (rest.Length > 1 && rest[1] == ' ' && rest[0] is '*' or '<' or '>')
        {
            mark = rest[0];
            rest = rest[2..].Trim();
        }
        int colon = rest.IndexOf(':');
        if (colon < 0) return false;
        var name = rest[(colon + 1)..];
        int obj = name.LastIndexOf(" [", StringComparison.Ordinal);
        if (obj > 0) name = name[..obj];
        // a caller's or callee's line ends with its call count, "(8,783x)"
        int calls = name.LastIndexOf(" (", StringComparison.Ordinal);
        if (calls > 0 && name.EndsWith("x)", StringComparison.Ordinal)) name = name[..calls];
        function = name.Trim();
        return true;
    }

    /// <summary>
    /// The whole process's own instructions by whose code ran them, with the runtime's and the C libraries' work
    /// counted to the code that called it (the library's sines and clock reads are the library's, a dictionary the
    /// game looks in is the game's), from a callers listing (callgrind_annotate --tree=caller --inclusive=yes) and
    /// the flat listing of each function's own cost. What no code of ours or the library's called (start-up, the
    /// collector's own threads) stays the runtime's.
    /// </summary>
    internal static Dictionary<string, double> ByOwnerWithCallees(string callersPath, string selfPath)
    {
        var callers = new Dictionary<string, Dictionary<string, double>>(StringComparer.Ordinal);
        var pending = new List<(string Caller, double Cost)>();
        foreach (var raw in File.ReadLines(callersPath))
        {
            if (raw.Trim().Length == 0) { pending.Clear(); continue; }
            if (!ParseAnnotated(raw, out char mark, out var function, out double cost)) continue;
            if (mark == '<') pending.Add((function, cost));
            else if (mark == '*')
            {
                if (!callers.TryGetValue(function, out var edges)) callers[function] = edges = new(StringComparer.Ordinal);
                foreach (var (caller, c) in pending) edges[caller] = edges.GetValueOrDefault(caller) + c;
                pending.Clear();
            }
        }
        var shares = new Dictionary<string, Dictionary<string, double>>(StringComparer.Ordinal);
        var visiting = new HashSet<string>(StringComparer.Ordinal);
        Dictionary<string, double> ShareOf(string f, int depth)
        {
            string owner = Owner(f);
            if (owner != "runtime") return new() { [owner] = 1 };
            if (shares.TryGetValue(f, out var known)) return known;
            var result = new Dictionary<string, double>(StringComparer.Ordinal);
            double total = callers.TryGetValue(f, out var edges) ? edges.Values.Sum() : 0;
            if (total <= 0 || depth > 16 || !visiting.Add(f)) result["runtime"] = 1;
            else
            {
                foreach (var (caller, c) in edges!)
                    foreach (var (o, share) in ShareOf(caller, depth + 1))
                        result[o] = result.GetValueOrDefault(o) + share * c / total;
                visiting.Remove(f);
            }
            // kept for the next asker (a share worked out inside a cycle of calls is an approximation, which a
            // figure shown for information can bear)
            shares[f] = result;
            return result;
        }
        var byOwner = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var (function, cost) in ReadAnnotated(selfPath))
            foreach (var (o, share) in ShareOf(function, 0))
                byOwner[o] = byOwner.GetValueOrDefault(o) + cost * share;
        return byOwner;
    }

    /// <summary>Whose code a function of the native build is: the physics library, the engine, the game or the runtime (and C libraries).</summary>
    internal static string Owner(string function) =>
        function.StartsWith("Aether_Physics2D_", StringComparison.Ordinal) ? "library"
        : function.StartsWith("Gorivo_Engine_", StringComparison.Ordinal) ? "engine"
        : function.StartsWith("Gorivo_", StringComparison.Ordinal) ? "game"
        : "runtime";

    private static string Shares(Dictionary<string, double> split)
    {
        double all = split.Values.Sum();
        return all <= 0 ? "" : string.Join(", ",
            new[] { "library", "engine", "game", "runtime" }.Select(k => $"{k} {F(100 * split.GetValueOrDefault(k) / all, "F0")}%"));
    }

    /// <summary>
    /// The release build's frames against the library's steps inside them, by instructions (callgrind, symbolised
    /// build): every frame of a whole headless run (<c>Runtime.Frame</c>, all it calls) less the autopilot's own
    /// work (it stands in for the player, who costs nothing), against the library's steps (<c>World.Step</c>
    /// through the engine's one call of it). Beside it, the whole process's own instructions split by whose code ran.
    /// </summary>
    private static void FrameInstructions(string dir, List<Line> lines)
    {
        const string budget = "Level frame (without the autopilot) ÷ the library's steps inside it (release build, instructions)";
        string rel = Path.Combine(dir, "release");
        bool any = false;
        for (int level = 1; level <= 8; level++)
        {
            var inclusive = Path.Combine(rel, $"cg-level{level}-inclusive.txt");
            if (!File.Exists(inclusive)) continue;
            double frame = 0, library = 0, autopilot = 0;
            foreach (var (function, cost) in ReadAnnotated(inclusive))
            {
                if (function == "Gorivo_Engine_Gorivo_Engine_Runtime__Frame") frame = Math.Max(frame, cost);
                else if (function == "Gorivo_Engine_Gorivo_Engine_Physics_PhysicsWorld2D__LibraryStep") library = Math.Max(library, cost);
                // the autopilot's calls from the frame loop, wherever its folder is
                else if (function.EndsWith("_Autopilot__Update", StringComparison.Ordinal) || function.EndsWith("_Autopilot__FixedUpdate", StringComparison.Ordinal)
                         || function.EndsWith("_Autopilot__LateUpdate", StringComparison.Ordinal)) autopilot += cost;
            }
            if (frame <= 0 || library <= 0) continue;
            any = true;
            long frames = 0;
            var stats = Path.Combine(rel, $"cg-level{level}.json");
            if (File.Exists(stats))
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(stats));
                frames = doc.RootElement.GetProperty("frames").GetInt64();
            }
            double own = frame - autopilot, ratio = own / library;
            string perFrame = frames > 0 ? $" ({F((own - library) / frames / 1000, "F1")} k of our own a frame over {frames} frames)" : "";
            string figure = $"{F(own / 1e6, "F0")} M / {F(library / 1e6, "F0")} M = {F(ratio, "F3")}×{perFrame}; the autopilot {F(autopilot / 1e6, "F0")} M more";
            var self = Path.Combine(rel, $"cg-level{level}-self.txt");
            if (File.Exists(self))
            {
                var split = ReadAnnotated(self).GroupBy(x => Owner(x.Function)).ToDictionary(g => g.Key, g => g.Sum(x => x.Cost));
                figure += "; whole process by whose code ran: " + Shares(split);
                var callers = Path.Combine(rel, $"cg-level{level}-callers.txt");
                if (File.Exists(callers))
                    figure += " (with the runtime's work counted to its callers: " + Shares(ByOwnerWithCallees(callers, self)) + ")";
            }
            lines.Add(new Line(budget, $"level {level}", figure, $"≤ {F(FrameRatioLimit, "F2")}×", ratio <= FrameRatioLimit));
        }
        if (!any) lines.Add(new Line(budget, "levels 1-8", "", $"≤ {F(FrameRatioLimit, "F2")}×", null));
        if (File.Exists(Path.Combine(rel, "symbolised.txt")) && File.ReadAllText(Path.Combine(rel, "symbolised.txt")).Contains("no", StringComparison.Ordinal))
            lines.Add(new Line("The symbolised build counted has the archive's code", "release build", "its code differs from the archive's", "the same", false));
    }

    // ------------------------------------------------------------------ whole headless runs

    private static void HeadlessRuns(string dir, List<Line> lines)
    {
        // the budget is the release build's; the dotnet build's runs beside it show what compiling at run time costs
        ReleaseHeadlessRuns(Path.Combine(dir, "release"), lines);
        const string budget = "Headless run with the autopilot, one core (dotnet build)";
        // The search does not enter subdirectories, so the release runs are not picked up here.
        // Sorting uses the level number, not the file name.
        var files = Directory.Exists(dir) ? Directory.GetFiles(dir, "run-level*.json").OrderBy(LevelOf).ToList() : [];
        // Marked Info, so the lack of these runs does not turn the exit code into 3; the release
        // runs above are the ones judged.
        if (files.Count == 0) { lines.Add(new Line(budget, "levels 1-8", "", "", null, Info: true)); return; }
        // Supplies the compiled speed quoted below: a 60 Hz frame stands for 1e6 / 60 ≈ 16,667 µs
        // of game time, so a frame computed in 50 µs runs at about 333×.
        var steady = ReadFrameCheck(dir);
        foreach (var f in files)
        {
            var run = ReadRun(f);
            string figure = $"{F(run.Sim)} s in {F(run.Wall, "F2")} s = {F(run.Speed, "F0")}×{(run.Done ? "" : " (chest not reached)")}";
            // the same level's frames once the code is compiled, from the frame check: what a long run would settle at
            // (a headless run from the command line draws nothing, so only the simulation counts)
            if (steady.FirstOrDefault(x => x.Screen == $"level {LevelOf(f)}") is { Whole: { } w })
                figure += $"; compiled: {F(1e6 / 60 / w.FrameUs, "F0")}×, the library's steps alone allow {F(1e6 / 60 / w.LibraryUsPerFrame, "F0")}×";
            lines.Add(new Line(budget, $"level {LevelOf(f)}", figure, "", null, Info: true));
        }
    }

    /// <summary>
    /// Sim and Wall are both in seconds, so Speed is a multiple of real time: 60 s simulated in
    /// 0.15 s is 400×. Chest and Coins are null when the log holds no number for them.
    /// </summary>
    private sealed record HeadlessRun(double Sim, double Wall, bool Done, double? Chest, int? Coins)
    {
        public double Speed => Sim / Wall;
    }

    /// <summary>
    /// The two durations are required, and a log without them throws. The rest is optional: a
    /// missing levelComplete counts as not done, and a missing finish time or coin count becomes
    /// null.
    /// </summary>
    private static HeadlessRun ReadRun(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var r = doc.RootElement;
        bool done = r.TryGetProperty("levelComplete", out var lc) && lc.ValueKind == JsonValueKind.True;
        double? chest = r.TryGetProperty("finishSeconds", out var fs) && fs.ValueKind == JsonValueKind.Number ? fs.GetDouble() : null;
        int? coins = r.TryGetProperty("coins", out var c) && c.ValueKind == JsonValueKind.Number ? c.GetInt32() : null;
        return new HeadlessRun(r.GetProperty("simulatedSeconds").GetDouble(), r.GetProperty("wallSeconds").GetDouble(), done, chest, coins);
    }

    /// <summary>The release build's whole runs, three of each level: the fastest judged, the others beside it.</summary>
    private static void ReleaseHeadlessRuns(string rel, List<Line> lines)
    {
        const string budget = "Headless run with the autopilot, one core (release build)";
        var files = Directory.Exists(rel) ? Directory.GetFiles(rel, "run-level*.json") : [];
        // An absent directory and an empty one both end in a judged row without a result, which
        // makes Run return 3.
        if (files.Length == 0) { lines.Add(new Line(budget, "levels 1-8", "", $"≥ {SpeedLimit}×", null)); return; }
        foreach (var level in files.GroupBy(LevelOf).OrderBy(g => g.Key))
        {
            // Fastest first. A group holds at least one file, so runs[0] exists.
            var runs = level.Select(ReadRun).OrderByDescending(r => r.Speed).ToList();
            var best = runs[0];
            string figure = $"{F(best.Sim)} s in {F(best.Wall, "F3")} s = {F(best.Speed, "F0")}×" +
                            $" (runs: {string.Join(", ", runs.Select(r => F(r.Speed, "F0") + "×"))})" +
                            $"{(runs.All(r => r.Done) ? "" : " (chest not reached)")}" +
                            (best.Chest is double t ? $"; chest at {F(t, "F1")} s, {best.Coins} coins" : "");
            // The verdict looks at the fastest run alone, which must be quick enough and have
            // completed the level. The "chest not reached" note appears if any of the runs fell
            // short, so it can stand beside a pass.
            lines.Add(new Line(budget, $"level {level.Key}", figure, $"≥ {SpeedLimit}×", best.Speed >= SpeedLimit && best.Done));
        }
    }

    /// <summary>
    /// Gives the number by which runs are sorted, grouped and matched to frame-check rows.
    /// "run-level4-2" is cut to "4-2" after the word, then to "4" at the dash; text that is not a
    /// number gives 0.
    /// </summary>
    private static int LevelOf(string path)
    {
        // run-level4.json, or run-level4-2.json for the second run of level 4
        var name = Path.GetFileNameWithoutExtension(path).AsSpan();
        name = name[(name.IndexOf("level", StringComparison.Ordinal) + 5)..];
        if (name.IndexOf('-') is int dash and >= 0) name = name[..dash];
        return int.TryParse(name, out int n) ? n : 0;
    }

    // ------------------------------------------------------------------ allocation

    private static void Allocation(string dir, List<Line> lines)
    {
        // Every screen in the frame check gets a row here, including those without physics. The
        // mean with events is only shown; the unexplained bytes decide.
        const string budget = "Game's own managed bytes per frame";
        var rows = ReadFrameCheck(dir);
        if (rows.Count == 0) { lines.Add(new Line(budget, "levels, menu, map", "", "0", null)); return; }
        var bench = ReadBench(dir, nameof(LevelBenchmarks)).Concat(ReadBench(dir, nameof(FrontEndBenchmarks))).ToList();
        foreach (var r in rows)
        {
            // The share of frames that did allocate, printed as its complement: 30 of 600 is 5,
            // shown as 95% allocating nothing.
            double share = 100.0 * r.FramesAllocating / r.Frames;
            string figure = $"{F(r.UnexplainedBytesPerFrame, "F2")} B where nothing happens ({F(r.OwnBytesPerFrame, "F1")} B mean with events; {F(100 - share, "F0")}% of frames allocate nothing)";
            // a frame where nothing happens must allocate nothing; what the classification cannot see (a particle list
            // growing on its first burst, a contact handler's message) stays under half a byte a frame on average
            lines.Add(new Line(budget, r.Screen, figure, "0 B per steady frame (< 0.5 B mean)", r.UnexplainedBytesPerFrame < 0.5));
        }
    }

    // ------------------------------------------------------------------ window

    private sealed record FrameLog(double FirstFrameMs, double ResidentMb, bool Uncapped, double[] Ms);

    /// <summary>
    /// Parses a frame log: lines starting with # hold a key and a value, and every other non-blank
    /// line is one frame time in milliseconds, kept in file order because callers cut the warm-up
    /// off the front. An absent file gives null.
    /// </summary>
    private static FrameLog? ReadFrames(string path)
    {
        if (!File.Exists(path)) return null;
        // NaN marks a header that never appeared. It compares false with any limit, so a row
        // judged on it cannot pass.
        double first = double.NaN, mb = double.NaN;
        bool uncapped = false;
        var ms = new List<double>();
        foreach (var raw in File.ReadLines(path))
        {
            var line = raw.Trim();
            if (line.Length == 0) continue;
            if (line[0] == '#')
            {
                // Splits at the first space only, so the value keeps any further spaces. A header
                // without a value is skipped, and so is an unknown key, which lets a log carry
                // extra ones.
                var parts = line[1..].Trim().Split(' ', 2);
                if (parts.Length < 2) continue;
                switch (parts[0])
                {
                    case "first-frame-after-process-start-ms": first = double.Parse(parts[1], CultureInfo.InvariantCulture); break;
                    case "peak-resident-mb": mb = double.Parse(parts[1], CultureInfo.InvariantCulture); break;
                    case "uncapped": uncapped = parts[1] == "True"; break;
                }
                continue;
            }
            ms.Add(double.Parse(line, CultureInfo.InvariantCulture));
        }
        return new FrameLog(first, mb, uncapped, ms.ToArray());
    }

    /// <summary>
    /// Nearest-rank percentile; the array must already be in ascending order. For 250 values and p
    /// = 0.99, 247.5 rounds up to rank 248, which is index 247. The clamp keeps p = 0 at the first
    /// element, and an empty array gives NaN.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>
    /// File is the part of the log name after "window-", and Name is what the table shows. Windows
    /// and Resident both walk this list, so an entry added here gains rows in both.
    /// </summary>
    private static readonly (string File, string Name)[] Screens =
    [
        ("menu", "main menu"), ("map", "level map"), ("level1", "level 1"), ("level8", "level 8"),
    ];

    private static void Windows(string dir, List<Line> lines)
    {
        foreach (var (file, name) in Screens)
        {
            var capped = ReadFrames(Path.Combine(dir, $"window-{file}.txt"));
            var uncapped = ReadFrames(Path.Combine(dir, $"window-{file}-uncapped.txt"));
            // A screen with neither log gets no row and leaves the exit code alone; with just one
            // of them, the other budget is reported as not measured.
            if (capped is null && uncapped is null) continue;
            // A log no longer than the warm-up would leave nothing to average, so it counts as
            // unmeasured.
            if (capped is null || capped.Ms.Length <= WindowWarmFrames) lines.Add(new Line("Window 1280×720, Xvfb: frame rate", name, "", $"≥ {F(FpsLimit)}", null));
            else
            {
                var steady = capped.Ms[WindowWarmFrames..];
                // Frames divided by total time, not a mean of per-frame rates: frames of 10, 10
                // and 30 ms give 3000 / 50 = 60 fps, so long frames weigh by their length.
                double fps = 1000.0 * steady.Length / steady.Sum();
                var sorted = steady.OrderBy(x => x).ToArray();
                lines.Add(new Line("Window 1280×720, Xvfb: frame rate", name,
                    $"{F(fps)} fps", $"≥ {F(FpsLimit)}", fps >= FpsLimit));
            }
            if (uncapped is null || uncapped.Ms.Length <= WindowWarmFrames) lines.Add(new Line("Window: 99th-percentile frame time (uncapped)", name, "", $"< {F(FrameMsLimit)} ms", null));
            else
            {
                var sorted = uncapped.Ms[WindowWarmFrames..].OrderBy(x => x).ToArray();
                // Taken from the uncapped log, where frame times show the work done and not the
                // wait for the cap.
                double p99 = Percentile(sorted, 0.99);
                lines.Add(new Line("Window: 99th-percentile frame time (uncapped)", name,
                    $"{F(p99, "F1")} ms (median {F(Percentile(sorted, 0.5), "F1")} ms)", $"< {F(FrameMsLimit)} ms", p99 < FrameMsLimit));
            }
        }
    }

    private static void Startup(string dir, List<Line> lines)
    {
        var log = ReadFrames(Path.Combine(dir, "start-menu.txt"));
        const string budget = "Process start to first drawn main menu (warm)";
        // A log that exists but lacks the first-frame header is treated like an absent one.
        if (log is null || double.IsNaN(log.FirstFrameMs)) { lines.Add(new Line(budget, "main menu", "", $"< {F(StartMsLimit, "F0")} ms", null)); return; }
        lines.Add(new Line(budget, "main menu", $"{F(log.FirstFrameMs, "F0")} ms", $"< {F(StartMsLimit, "F0")} ms", log.FirstFrameMs < StartMsLimit));
        // the very first start paints and synthesises what later starts read back: shown, not judged
        if (ReadFrames(Path.Combine(dir, "start-cold.txt")) is { } first && !double.IsNaN(first.FirstFrameMs))
            lines.Add(new Line("First start (nothing kept yet): first drawn main menu, peak resident memory", "main menu",
                $"{F(first.FirstFrameMs, "F0")} ms, {F(first.ResidentMb, "F0")} MB", "", null, Info: true));
    }

    private static void Resident(string dir, List<Line> lines)
    {
        foreach (var (file, name) in Screens)
        {
            var log = ReadFrames(Path.Combine(dir, $"window-{file}.txt"));
            // Unlike the start-up budget, a missing figure adds no row here, so it does not affect
            // the exit code.
            if (log is null || double.IsNaN(log.ResidentMb)) continue;
            lines.Add(new Line("Peak resident memory (window)", name, $"{F(log.ResidentMb, "F0")} MB", $"< {F(ResidentMbLimit, "F0")} MB", log.ResidentMb < ResidentMbLimit));
        }
    }

    // ------------------------------------------------------------------ the release build beside the dotnet build

    private const double ReleaseWarmStartMs = 300, ReleaseColdStartMs = 700, ReleaseResidentMb = 200, ReleaseFrameMs = 25;

    /// <summary>
    /// The native release build, measured the same way as the dotnet build above: start-up (warm: the median of five
    /// starts; cold: the first start on an empty data directory), the peak resident memory of the menu and of every
    /// level on a cold and a warm start, and the longest frame of each level from its very first one.
    /// </summary>
    private static void Release(string dir, List<Line> lines)
    {
        string rel = Path.Combine(dir, "release");
        // Without a release directory this method adds nothing, yet Run still returns 3, because
        // the headless release budget reports its own missing row.
        if (!Directory.Exists(rel)) return;
        // Appends the other build's figure in brackets, or nothing when the caller passes an empty
        // string for an absent log.
        string dotnet(string figure) => figure.Length == 0 ? "" : $" (dotnet build: {figure})";

        // Starts that are absent or lack the header are dropped, so the median is taken over those
        // that remain. The ascending order is needed by the median and by the range printed from
        // both ends.
        var warm = Enumerable.Range(1, 5).Select(i => ReadFrames(Path.Combine(rel, $"start-menu-{i}.txt")))
            .Where(l => l is not null && !double.IsNaN(l.FirstFrameMs)).Select(l => l!.FirstFrameMs).Order().ToArray();
        var dotnetWarm = ReadFrames(Path.Combine(dir, "start-menu.txt"));
        string budget = "Release build: process start to first drawn main menu (warm, median of 5)";
        if (warm.Length == 0) lines.Add(new Line(budget, "main menu", "", $"< {F(ReleaseWarmStartMs, "F0")} ms", null));
        else
        {
            // The middle of the sorted times: 210, 220, 235, 250 and 400 give 235, so one slow
            // start does not decide the row. With an even count it is the upper of the two middle
            // values.
            double median = warm[warm.Length / 2];
            lines.Add(new Line(budget, "main menu",
                $"{F(median, "F0")} ms (range {F(warm[0], "F0")}-{F(warm[^1], "F0")}){dotnet(dotnetWarm is null ? "" : $"{F(dotnetWarm.FirstFrameMs, "F0")} ms")}",
                $"< {F(ReleaseWarmStartMs, "F0")} ms", median < ReleaseWarmStartMs));
        }
        var cold = ReadFrames(Path.Combine(rel, "start-cold.txt"));
        var dotnetCold = ReadFrames(Path.Combine(dir, "start-cold.txt"));
        budget = "Release build: first start (nothing kept yet) to first drawn main menu";
        lines.Add(cold is null || double.IsNaN(cold.FirstFrameMs)
            ? new Line(budget, "main menu", "", $"< {F(ReleaseColdStartMs, "F0")} ms", null)
            : new Line(budget, "main menu", $"{F(cold.FirstFrameMs, "F0")} ms{dotnet(dotnetCold is null ? "" : $"{F(dotnetCold.FirstFrameMs, "F0")} ms")}",
                $"< {F(ReleaseColdStartMs, "F0")} ms", cold.FirstFrameMs < ReleaseColdStartMs));

        // Cold and Warm name logs in the release directory, Dotnet one in its parent. The menu
        // reuses the cold start-up log and has Level false, which keeps it out of the
        // longest-frame budget.
        var screens = new List<(string Cold, string Warm, string Dotnet, string Name, bool Level)>
        {
            ("start-cold", "window-menu", "window-menu", "main menu", false),
        };
        for (int level = 1; level <= 8; level++)
            screens.Add(($"cold-level{level}", $"window-level{level}", $"window-level{level}", $"level {level}", true));
        foreach (var (coldFile, warmFile, dotnetFile, name, level) in screens)
        {
            var c = ReadFrames(Path.Combine(rel, coldFile + ".txt"));
            var w = ReadFrames(Path.Combine(rel, warmFile + ".txt"));
            var d = ReadFrames(Path.Combine(dir, dotnetFile + ".txt"));
            budget = "Release build: peak resident memory, cold and warm start";
            // Both starts are needed, since the verdict rests on the higher of the two peaks; the
            // dotnet log is only quoted and may be absent.
            if (c is null || w is null) lines.Add(new Line(budget, name, "", $"< {F(ReleaseResidentMb, "F0")} MB", null));
            else
            {
                double peak = Math.Max(c.ResidentMb, w.ResidentMb);
                lines.Add(new Line(budget, name,
                    $"cold {F(c.ResidentMb, "F0")} MB, warm {F(w.ResidentMb, "F0")} MB{dotnet(d is null ? "" : $"{F(d.ResidentMb, "F0")} MB warm")}",
                    $"< {F(ReleaseResidentMb, "F0")} MB", peak < ReleaseResidentMb));
            }
            if (!level) continue;
            budget = "Release build: longest level frame from the first one (window, capped)";
            if (w is null || w.Ms.Length == 0) lines.Add(new Line(budget, name, "", $"≤ {F(ReleaseFrameMs, "F0")} ms", null));
            else
            {
                // No warm-up frames are cut here, in contrast to Windows, so a stall while the
                // level comes up counts against the limit.
                double longest = w.Ms.Max();
                string theirs = d is null || d.Ms.Length == 0 ? "" : $"{F(d.Ms.Max())} ms";
                // The percentile needs this order; the frame rate beside it is again the number of
                // frames over their total time.
                var sorted = w.Ms.Order().ToArray();
                lines.Add(new Line(budget, name,
                    $"{F(longest)} ms (p99 {F(Percentile(sorted, 0.99))} ms, {F(1000.0 * sorted.Length / sorted.Sum())} fps){dotnet(theirs)}",
                    $"≤ {F(ReleaseFrameMs, "F0")} ms", longest <= ReleaseFrameMs));
            }
        }
    }

    // ------------------------------------------------------------------ instructions, edited levels, overdraw

    private const double CoinsLimit = 1.05, LoadShareLimit = 0.2, EditedLimit = 1.10, OverdrawLimit = 2.5;

    /// <summary>
    /// The release build's instruction counts (callgrind, which the machine's load does not move), one "NAME COUNT"
    /// a line: levelN (a whole headless run with the autopilot), levelN-load (the level loaded and one frame),
    /// levelN-x1 and levelN-x4 (the level's file played with its coins as shipped and four times over), each with
    /// its -load beside it. A frame's cost is the whole run less its load.
    /// </summary>
    private static void Instructions(string dir, List<Line> lines)
    {
        var path = Path.Combine(dir, "release", "instructions.txt");
        const string coins = "Level frames with coins ×4 ÷ with the shipped coins (release build, instructions)";
        const string load = "Loading a level ÷ the rest of its headless run (release build, instructions)";
        if (!File.Exists(path))
        {
            lines.Add(new Line(coins, "levels 1-8", "", $"≤ {F(CoinsLimit, "F2")}×", null));
            lines.Add(new Line(load, "levels 1-8", "", $"≤ {F(LoadShareLimit, "F2")}", null));
            return;
        }
        var counts = new Dictionary<string, double>();
        foreach (var line in File.ReadLines(path))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double n)) counts[parts[0]] = n;
        }
        double? Frames(string name) => counts.TryGetValue(name, out var all) && counts.TryGetValue(name + "-load", out var l) ? all - l : null;
        for (int level = 1; level <= 8; level++)
        {
            var (x1, x4) = (Frames($"level{level}-x1"), Frames($"level{level}-x4"));
            lines.Add(x1 is double a && x4 is double b
                ? new Line(coins, $"level {level}", $"{F(b / 1e6, "F0")} M / {F(a / 1e6, "F0")} M = {F(b / a, "F3")}×", $"≤ {F(CoinsLimit, "F2")}×", b / a <= CoinsLimit)
                : new Line(coins, $"level {level}", "", $"≤ {F(CoinsLimit, "F2")}×", null));
            if (counts.TryGetValue($"level{level}-load", out double loaded) && Frames($"level{level}") is double run)
                lines.Add(new Line(load, $"level {level}", $"{F(loaded / 1e6, "F0")} M / {F(run / 1e6, "F0")} M = {F(loaded / run, "F3")}", $"≤ {F(LoadShareLimit, "F2")}", loaded / run <= LoadShareLimit));
            else lines.Add(new Line(load, $"level {level}", "", $"≤ {F(LoadShareLimit, "F2")}", null));
        }
    }

    /// <summary>The bench's edited.txt: "edited LEVEL SHIPPED_US FIRST_US SECOND_US POSED" a level with bridges.</summary>
    private static void EditedLevels(string dir, List<Line> lines)
    {
        const string budget = "Edited level's second start ÷ the shipped level's start (dotnet build, first 30 s, time)";
        var path = Path.Combine(dir, "edited.txt");
        if (!File.Exists(path)) { lines.Add(new Line(budget, "levels with bridges", "", $"≤ {F(EditedLimit, "F2")}×", null)); return; }
        foreach (var line in File.ReadLines(path))
        {
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (p.Length < 6 || p[0] != "edited") continue;
            double shipped = double.Parse(p[2], CultureInfo.InvariantCulture), first = double.Parse(p[3], CultureInfo.InvariantCulture), second = double.Parse(p[4], CultureInfo.InvariantCulture);
            lines.Add(new Line(budget, $"level {p[1]}",
                $"{F(second)} / {F(shipped)} µs a frame = {F(second / shipped, "F2")}× (first start {F(first)} µs; every bridge posed: {p[5]})",
                $"≤ {F(EditedLimit, "F2")}×", second / shipped <= EditedLimit));
        }
    }

    /// <summary>The fill census of each level (fill-levelN.txt), whose last line is "overdraw N".</summary>
    private static void Overdraw(string dir, List<Line> lines)
    {
        const string budget = "Overdraw: pixels blended a frame ÷ window pixels (fill census, 1280×720)";
        for (int level = 1; level <= 8; level++)
        {
            var path = Path.Combine(dir, $"fill-level{level}.txt");
            var last = File.Exists(path) ? File.ReadLines(path).LastOrDefault(l => l.StartsWith("overdraw ", StringComparison.Ordinal)) : null;
            if (last is null) { lines.Add(new Line(budget, $"level {level}", "", $"≤ {F(OverdrawLimit)}", null)); continue; }
            double v = double.Parse(last["overdraw ".Length..], CultureInfo.InvariantCulture);
            lines.Add(new Line(budget, $"level {level}", F(v, "F2"), $"≤ {F(OverdrawLimit)}", v <= OverdrawLimit));
        }
    }
}
