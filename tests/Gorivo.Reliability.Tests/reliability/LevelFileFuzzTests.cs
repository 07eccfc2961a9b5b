using System.Diagnostics;
using System.Globalization;
using System.Text;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Input;
using Gorivo.Tests.Support;
using Gorivo.world;
using Gorivo.level;

namespace Gorivo.Tests.reliability;

/// <summary>
/// Every level file, changed at random, is either loaded or refused with a message naming the file; no other
/// exception ever leaves the loader, and a changed file that is loaded builds a level that plays without an
/// exception. A fixed table of seeds runs on every build; a short fuzzing run that breeds on the files it got
/// through adds new seeds each time (its seed is printed for replay).
/// </summary>
public sealed class LevelFileFuzzTests
{
    private const int MutantsPerFile = 600;

    public static TheoryData<string> LevelFiles()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(LevelFile.Directory, "level*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    [Fact]
    public void Every_level_file_in_the_content_loads_as_shipped()
    {
        var files = Directory.GetFiles(LevelFile.Directory, "level*.json");
        Assert.NotEmpty(files);
        foreach (var f in files) LevelFile.Parse(File.ReadAllBytes(f), Path.GetFileName(f));
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void A_level_file_changed_at_random_is_loaded_or_refused_with_a_clear_message(string file)
    {
        var original = File.ReadAllBytes(Path.Combine(LevelFile.Directory, file));
        int loaded = 0, refused = 0;
        var playable = new List<(int Seed, LevelData Data)>();
        byte[]? firstRefused = null;
        for (int seed = 0; seed < MutantsPerFile; seed++)
        {
            var mutant = LevelMutator.Mutate(original, new Random(seed * 7919 + file.Length), rounds: 1 + seed % 4);
            var outcome = Judge(mutant, file, $"seed {seed}");
            if (outcome is null)
            {
                refused++;
                firstRefused ??= mutant;
            }
            else
            {
                loaded++;
                if (playable.Count < 2 && !LevelMutator.SameBytes(mutant, original)) playable.Add((seed, outcome));
            }
        }
        // a mutator that never gets past the checks, or never trips them, tests nothing
        Assert.True(refused > MutantsPerFile / 10, $"{file}: only {refused} of {MutantsPerFile} changed files were refused");
        Assert.True(loaded > 0, $"{file}: no changed file was loaded");

        foreach (var (seed, data) in playable) PlayBriefly(data, $"{file} seed {seed}");
        ShowRefused(file, firstRefused!);
    }

    // A refused file, as the game meets it when the level is opened: a screen saying what is wrong, and
    // a way back to the menu.
    private void ShowRefused(string file, byte[] mutant)
    {
        int level = int.Parse(file["level".Length..^".json".Length], CultureInfo.InvariantCulture);
        var dir = Path.Combine(Path.GetTempPath(), "gorivo-levels-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var old = LevelFile.Directory;
        var lines = new List<string>();
        void OnLine(string l) { lock (lines) lines.Add(l); }
        Log.LineWritten += OnLine;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, file), mutant);
            LevelFile.Directory = dir;
            using var rig = new GameRig();
            rig.LoadLevel(level);
            rig.Frames(10);
            var texts = rig.Runtime.Active.FindAll<Gorivo.Engine.UI.Text>().Select(t => t.Value).ToList();
            Assert.Contains($"Level {level} could not be loaded", texts);
            lock (lines) Assert.Contains(lines, l => l.StartsWith($"Level {level} was not loaded: {file}: ", StringComparison.Ordinal));
            var menu = rig.Runtime.Active.FindAll<Gorivo.Engine.UI.Button>().Single(b => b.GameObject.Name == "Menu");
            menu.Click();
            rig.Frames(3);
            Assert.Equal(Gorivo.core.SceneTable.MainMenu, rig.Runtime.LoadedSceneIndex);
            lock (lines) Assert.DoesNotContain(lines, l => l.StartsWith("Exception in", StringComparison.Ordinal));
        }
        finally
        {
            Log.LineWritten -= OnLine;
            LevelFile.Directory = old;
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_short_fuzzing_run_over_all_level_files_finds_no_crash()
    {
        var budget = TimeSpan.FromSeconds(double.TryParse(Environment.GetEnvironmentVariable("GORIVO_FUZZ_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 15);
        int seed = Environment.TickCount;
        var random = new Random(seed);
        var corpus = Directory.GetFiles(LevelFile.Directory, "level*.json")
            .Select(f => (Name: Path.GetFileName(f), Bytes: File.ReadAllBytes(f))).ToList();
        Assert.NotEmpty(corpus);
        int tried = 0, loaded = 0;
        var clock = Stopwatch.StartNew();
        // the time given, and on a machine too busy to get far in it, still a hundred tries
        const int FewestTries = 101;
        while (clock.Elapsed < budget || tried < FewestTries)
        {
            var (name, parent) = corpus[random.Next(corpus.Count)];
            var mutant = LevelMutator.Mutate(parent, random, rounds: 1 + random.Next(3));
            tried++;
            // a changed file that still loads is kept to change further: the run digs past the first checks
            if (Judge(mutant, name, $"fuzz seed {seed}, try {tried}") is not null)
            {
                loaded++;
                if (corpus.Count < 400) corpus.Add((name, mutant));
            }
        }
        Assert.True(loaded > 0, $"fuzz seed {seed}: nothing of {tried} tries was loaded");
    }

    /// <summary>The loaded level, or null when it was refused; fails on any other outcome.</summary>
    private static LevelData? Judge(byte[] mutant, string file, string where)
    {
        try
        {
            return LevelFile.Parse(mutant, file);
        }
        catch (LevelFileException e)
        {
            Assert.StartsWith(file + ": ", e.Message);
            Assert.False(string.IsNullOrWhiteSpace(e.Reason), $"{where}: a refusal without a reason");
            Assert.True(e.Message.Length < 400, $"{where}: the message is not a clear one line: {e.Message}");
            return null;
        }
        catch (Exception e)
        {
            File.WriteAllBytes(Path.Combine(Path.GetTempPath(), $"gorivo-fuzz-{file}"), mutant);
            Assert.Fail($"{file}, {where}: the loader threw {e.GetType().Name} instead of refusing the file: {e.Message}\n" +
                        $"(the file is saved as {Path.Combine(Path.GetTempPath(), $"gorivo-fuzz-{file}")})\n{e}");
            return null;
        }
    }

    // A loaded level must also build and drive: a value the loader let through must not break the scene.
    private static void PlayBriefly(LevelData data, string what)
    {
        const int Scene = 60;
        var lines = new List<string>();
        void OnLine(string l) { lock (lines) lines.Add(l); }
        Log.LineWritten += OnLine;
        try
        {
            using var rig = new GameRig();
            rig.Runtime.RegisterScene(Scene, "Changed level", () => LevelScene.Build(data));
            rig.Load(Scene);
            rig.Hold(Key.Right);
            // a value that gets the physics to NaN or to huge numbers shows as a frame that takes seconds
            var slowest = TimeSpan.Zero;
            var frame = new Stopwatch();
            for (int i = 0; i < 180; i++)
            {
                frame.Restart();
                rig.Frames(1);
                if (frame.Elapsed > slowest) slowest = frame.Elapsed;
            }
            Assert.True(slowest < TimeSpan.FromSeconds(2), $"{what}: a frame took {slowest.TotalSeconds:F1} s");
            lock (lines) Assert.True(!lines.Any(l => l.StartsWith("Exception in", StringComparison.Ordinal)),
                $"{what}: {string.Join("\n", lines.Where(l => l.StartsWith("Exception in", StringComparison.Ordinal)).Take(3))}");
        }
        finally
        {
            Log.LineWritten -= OnLine;
        }
    }
}

/// <summary>
/// Changes a JSON file the ways files get broken: by a cut-off download, a stray key, a hand edit that
/// drops a brace or writes a silly number, a duplicated or lost block.
/// </summary>
internal static class LevelMutator
{
    private static readonly string[] Numbers =
    [
        "0", "-0", "-1", "1e308", "-1e308", "1e-320", "1e30", "NaN", "Infinity", "-Infinity", "2147483648",
        "-2147483649", "9999999999999999999999", "0.5", "1.5", "3", "40", "4001", "100000", "0x10", "01", "1.", ".5", "\"7\"", "null", "true",
    ];

    private static readonly string[] Tokens = ["{", "}", "[", "]", ",", ":", "\"", "\\", "null", "{}", "[]", "\"\"", "\"x\":1,", "/*", "//", "\u0000", "\uFFFD", "é"];

    public static byte[] Mutate(byte[] input, Random r, int rounds)
    {
        var text = Encoding.UTF8.GetString(input);
        for (int i = 0; i < rounds; i++) text = Once(text, r);
        var bytes = Encoding.UTF8.GetBytes(text);
        // now and then a raw byte change, which may leave the text no longer UTF-8 at all
        if (r.Next(6) == 0 && bytes.Length > 0)
        {
            int n = 1 + r.Next(4);
            for (int k = 0; k < n; k++) bytes[r.Next(bytes.Length)] = (byte)r.Next(256);
        }
        return bytes;
    }

    private static string Once(string t, Random r)
    {
        if (t.Length == 0) return Tokens[r.Next(Tokens.Length)];
        switch (r.Next(9))
        {
            case 0: // cut off
                return t[..r.Next(t.Length)];
            case 1: // lose a stretch
            {
                int a = r.Next(t.Length), len = Math.Min(t.Length - a, 1 + r.Next(80));
                return t.Remove(a, len);
            }
            case 2: // a stretch twice
            {
                int a = r.Next(t.Length), len = Math.Min(t.Length - a, 1 + r.Next(200));
                return t.Insert(a, t.Substring(a, len));
            }
            case 3: // a stray token
                return t.Insert(r.Next(t.Length + 1), Tokens[r.Next(Tokens.Length)]);
            case 4: // replace one of the numbers
            case 5:
            case 6:
            {
                var spans = NumberSpans(t);
                if (spans.Count == 0) goto case 3;
                var (a, len) = spans[r.Next(spans.Count)];
                return t[..a] + Numbers[r.Next(Numbers.Length)] + t[(a + len)..];
            }
            case 7: // a string made empty, or very long
            {
                int q = t.IndexOf('"', r.Next(t.Length));
                if (q < 0) goto case 3;
                int end = t.IndexOf('"', q + 1);
                if (end < 0) goto case 3;
                return t[..(q + 1)] + (r.Next(2) == 0 ? "" : new string('w', 5000)) + t[end..];
            }
            default: // a list made to hold far too many entries
            {
                int open = t.IndexOf('[', r.Next(t.Length));
                if (open < 0) goto case 3;
                int close = t.IndexOf(']', open);
                if (close < 0) goto case 3;
                var inner = t[(open + 1)..close];
                // a kept mutant is changed again, so lists could grow three hundredfold each time: a few megabytes
                // are far past anything the loader accepts and keep the text within what a string can hold
                int times = Math.Min(1 + r.Next(300), Math.Max(1, 4_000_000 / Math.Max(1, inner.Length)));
                var many = string.Join(",", Enumerable.Repeat(inner.Trim().TrimEnd(','), times).Where(x => x.Length > 0));
                return t[..(open + 1)] + many + t[close..];
            }
        }
    }

    private static List<(int Start, int Length)> NumberSpans(string t)
    {
        var spans = new List<(int, int)>();
        bool inString = false;
        for (int i = 0; i < t.Length; i++)
        {
            char c = t[i];
            if (c == '"' && (i == 0 || t[i - 1] != '\\')) { inString = !inString; continue; }
            if (inString || !(char.IsDigit(c) || c == '-')) continue;
            int start = i;
            while (i < t.Length && (char.IsDigit(t[i]) || t[i] is '-' or '+' or '.' or 'e' or 'E')) i++;
            spans.Add((start, i - start));
        }
        return spans;
    }

    public static bool SameBytes(byte[] a, byte[] b) => a.AsSpan().SequenceEqual(b);
}
