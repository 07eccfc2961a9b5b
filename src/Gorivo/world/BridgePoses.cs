using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Hosting;
using Gorivo.Engine.Storage;

namespace Gorivo.world;

/// <summary>
/// The hanging pose each bridge of a level finds by itself, worked out once and shipped in
/// <c>content/levels/bridges.json</c>, so a level starts with its bridges already hung instead of spending its
/// first <see cref="BridgeScript.settleSeconds"/> solving every chain of planks as it drops and stretches. A pose
/// is keyed by everything that shapes it (the level's ground, its grip, the bridge's build): a level whose ground
/// changed finds no pose under its new key and settles its bridges live as before, only slower to simulate.
/// </summary>
/// <remarks>
/// Remade with <c>dotnet run --project bench/Gorivo.Bench -c Release -- bridge-poses</c> after a change to a level's
/// ground or to how bridges are built; a test settles every level's bridges again and fails while the file is stale.
/// </remarks>
internal static class BridgePoses
{
    public const string FileName = "bridges.json";
    public const int MaxBytes = 512 * 1024;

    /// <summary>Farthest a settled plank may lie from where it was built, metres: anything further is not a sag.</summary>
    public const float MaxDrift = 4f;

    /// <summary>
    /// Bumped whenever how a bridge is built or settled changes in a way the key cannot see (plank mass, thickness,
    /// hinges, the settling time or drag, the solver's iterations), so every old pose goes stale at once.
    /// </summary>
    private const int BuildVersion = 1;

    /// <summary>One plank at rest: its centre and its angle in degrees.</summary>
    internal readonly record struct Plank(float X, float Y, float Degrees);

    /// <summary>
    /// A bridge at rest: its planks from the near end, and the impulse each hinge carries (the planks' hinges in
    /// turn, the far end's last), which is the weight the chain holds up.
    /// </summary>
    internal sealed record Pose(Plank[] Planks, Vector2[] Hinges);

    private static readonly Lock Gate = new();
    // read from the folder of the level files, and kept for that folder (a test may point it elsewhere)
    private static (string Folder, Dictionary<string, Pose[]> Poses)? _byKey;

    /// <summary>The key of a level's bridge poses: a hash of its ground, its grip and the bridges' build.</summary>
    public static string KeyOf(LevelData data)
    {
        var sb = new StringBuilder();
        sb.Append('v').Append(BuildVersion).Append(';');
        sb.Append(Num(data.GroundFriction)).Append(';');
        foreach (var s in data.Sections)
        {
            sb.Append((int)s.Kind).Append(',').Append(Num(s.Length)).Append(',').Append(Num(s.Amplitude)).Append(',')
              .Append(Num(s.AmplitudeEnd)).Append(',').Append(Num(s.Wavelength)).Append(',').Append(Num(s.Rise)).Append(',')
              .Append(Num(s.Depth)).Append(';');
        }
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString()));
        return Convert.ToHexStringLower(hash.AsSpan(0, 12));
    }

    private static string Num(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// The settled pose of every bridge of <paramref name="data"/>, in the order of <paramref name="geo"/>'s
    /// bridges, or null when none was shipped for this ground or what was shipped does not fit its bridges.
    /// </summary>
    public static Pose[]? For(LevelData data, LevelGeometry geo)
    {
        if (geo.Bridges.Count == 0) return null;
        if (!Shipped().TryGetValue(KeyOf(data), out var poses)) return null;
        return Fits(poses, geo) ? poses : null;
    }

    /// <summary>
    /// The settled pose of each bridge of <paramref name="data"/>, or null for a bridge none is known for. A level
    /// shipped as it is takes its own poses. Any other (an edited or shared level) takes, for each bridge, the pose of
    /// a bridge of the same build (width, depth below it, grip) that a shipped level or an earlier start of any level
    /// settled: a chain of planks hanging between two banks settles the same wherever it hangs (the shipped levels'
    /// bridges of one width agree within half a millimetre and 0.05°). What settles live is kept (see <see cref="Keep"/>).
    /// </summary>
    public static Pose?[] ForEach(LevelData data, LevelGeometry geo)
    {
        var result = new Pose?[geo.Bridges.Count];
        if (result.Length == 0) return result;
        if (For(data, geo) is { } whole)
        {
            Array.Copy(whole, result, whole.Length);
            return result;
        }
        for (int i = 0; i < result.Length; i++)
        {
            var span = geo.Bridges[i];
            string build = BuildOf(span, data.GroundFriction);
            if ((ShippedBuilds().GetValueOrDefault(build) ?? Kept(build)) is { } relative)
            {
                var pose = Moved(relative, new Vector2(span.From, span.Y));
                if (Fits([pose], [span])) result[i] = pose;
            }
        }
        return result;
    }

    /// <summary>What a bridge's settled pose follows: its width, the depth below it, its grip and how bridges are built.</summary>
    private static string BuildOf(LevelGeometry.Span span, float friction)
        => $"v{BuildVersion};{Num(span.To - span.From)};{Num(span.Depth)};{Num(friction)}";

    /// <summary>A pose moved by <paramref name="by"/>: from the bridge's near end to the world, or back.</summary>
    private static Pose Moved(Pose pose, Vector2 by)
        => new([.. pose.Planks.Select(p => new Plank(p.X + by.X, p.Y + by.Y, p.Degrees))], pose.Hinges);

    private static (string Folder, Dictionary<string, Pose> Poses)? _byBuild;

    // the shipped levels' bridges by their build, relative to their near ends, from the levels still shipped as they were
    private static Dictionary<string, Pose> ShippedBuilds()
    {
        lock (Gate)
        {
            string folder = LevelFile.Directory;
            if (_byBuild is { } kept && kept.Folder == folder) return kept.Poses;
            var byBuild = new Dictionary<string, Pose>(StringComparer.Ordinal);
            var shipped = Shipped();
            for (int level = 1; level <= core.SceneTable.LastLevel; level++)
            {
                LevelData data;
                try { data = LevelFile.Load(level); }
                catch (LevelFileException) { continue; }
                var geo = new LevelGeometry(data.Sections);
                if (!shipped.TryGetValue(KeyOf(data), out var poses) || !Fits(poses, geo)) continue;
                for (int i = 0; i < poses.Length; i++)
                {
                    var span = geo.Bridges[i];
                    byBuild.TryAdd(BuildOf(span, data.GroundFriction), Moved(poses[i], new Vector2(-span.From, -span.Y)));
                }
            }
            _byBuild = (folder, byBuild);
            return byBuild;
        }
    }

    // a bridge whose build no shipped level has keeps the pose it first settled into in the cache, under its build
    private static string CacheKey(string build) => "bridge-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(build)).AsSpan(0, 12));

    private static Pose? Kept(string build)
    {
        if (!BakeCache.TryLoadData(CacheKey(build), MaxBytes, out var bytes)) return null;
        try
        {
            return Parse(bytes).TryGetValue(build, out var poses) && poses.Length == 1 ? poses[0] : null;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>Keeps the pose a bridge over <paramref name="span"/> settled into live, for any later start with a bridge of its build.</summary>
    internal static void Keep(LevelGeometry.Span span, float friction, Pose pose)
    {
        string build = BuildOf(span, friction);
        if (ShippedBuilds().ContainsKey(build)) return;
        BakeCache.SaveData(CacheKey(build), Write([(0, build, [Moved(pose, new Vector2(-span.From, -span.Y))])]));
    }

    /// <summary>Whether each pose has one plank per plank of its bridge, every plank finite and near where it is built.</summary>
    internal static bool Fits(Pose[] poses, LevelGeometry geo) => Fits(poses, geo.Bridges);

    private static bool Fits(Pose[] poses, IReadOnlyList<LevelGeometry.Span> spans)
    {
        if (poses.Length != spans.Count) return false;
        for (int b = 0; b < poses.Length; b++)
        {
            var span = spans[b];
            float width = span.To - span.From;
            int n = LevelFile.PlanksFor(width);
            // a hinge on each plank's near end and one on the far end's
            if (poses[b].Planks.Length != n || poses[b].Hinges.Length != n + 1) return false;
            foreach (var h in poses[b].Hinges)
                if (!float.IsFinite(h.X) || !float.IsFinite(h.Y)) return false;
            for (int i = 0; i < n; i++)
            {
                var p = poses[b].Planks[i];
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Degrees)) return false;
                var built = new Vector2(span.From + (i + 0.5f) * width / n, span.Y);
                if (Vector2.Distance(built, new Vector2(p.X, p.Y)) > MaxDrift || MathF.Abs(p.Degrees) > 90f) return false;
            }
        }
        return true;
    }

    private static Dictionary<string, Pose[]> Shipped()
    {
        lock (Gate)
        {
            string folder = LevelFile.Directory;
            if (_byKey is { } kept && kept.Folder == folder) return kept.Poses;
            string path = Path.Combine(folder, FileName);
            Dictionary<string, Pose[]> poses;
            try
            {
                poses = File.Exists(path) ? Parse(OutsideFile.ReadAllBytes(path, MaxBytes)) : [];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidDataException)
            {
                Log.Info($"Bridge poses in {path} not read ({e.Message}); bridges settle as the level starts.");
                poses = [];
            }
            _byKey = (folder, poses);
            return poses;
        }
    }

    /// <summary>Reads the file's poses; an entry that is not well formed is left out, the others kept.</summary>
    internal static Dictionary<string, Pose[]> Parse(byte[] utf8)
    {
        if (utf8.Length > MaxBytes) throw new InvalidDataException($"too large: {utf8.Length} bytes, the limit is {MaxBytes}");
        var result = new Dictionary<string, Pose[]>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = 8 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object
            || !doc.RootElement.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Array)
            throw new FormatException("no \"levels\" list");
        foreach (var level in levels.EnumerateArray())
        {
            if (ReadLevel(level) is (string key, Pose[] bridges)) result[key] = bridges;
        }
        return result;
    }

    private static (string, Pose[])? ReadLevel(JsonElement level)
    {
        if (level.ValueKind != JsonValueKind.Object) return null;
        if (!level.TryGetProperty("key", out var key) || key.ValueKind != JsonValueKind.String) return null;
        if (!level.TryGetProperty("bridges", out var list) || list.ValueKind != JsonValueKind.Array) return null;
        var bridges = new List<Pose>();
        foreach (var bridge in list.EnumerateArray())
        {
            if (bridge.ValueKind != JsonValueKind.Object || bridges.Count >= LevelFile.MaxSections) return null;
            // x, y and degrees of each plank in turn; x and y of the impulse of each hinge in turn
            if (!bridge.TryGetProperty("planks", out var planks) || Numbers(planks, 3) is not { } p) return null;
            if (!bridge.TryGetProperty("hinges", out var hinges) || Numbers(hinges, 2) is not { } h) return null;
            var pose = new Pose(new Plank[p.Length / 3], new Vector2[h.Length / 2]);
            for (int i = 0; i < pose.Planks.Length; i++) pose.Planks[i] = new Plank(p[3 * i], p[3 * i + 1], p[3 * i + 2]);
            for (int i = 0; i < pose.Hinges.Length; i++) pose.Hinges[i] = new Vector2(h[2 * i], h[2 * i + 1]);
            bridges.Add(pose);
        }
        return (key.GetString()!, bridges.ToArray());
    }

    /// <summary>A list of numbers in groups of <paramref name="group"/>, at most a level's planks' worth; null if it is not.</summary>
    private static float[]? Numbers(JsonElement list, int group)
    {
        if (list.ValueKind != JsonValueKind.Array) return null;
        int count = list.GetArrayLength();
        if (count % group != 0 || count / group > LevelFile.MaxPlanks + 1) return null;
        var values = new float[count];
        int i = 0;
        foreach (var v in list.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out values[i++])) return null;
        }
        return values;
    }

    /// <summary>The file's text for the given levels' keys and poses, as the bench's <c>bridge-poses</c> writes it.</summary>
    internal static byte[] Write(IEnumerable<(int Level, string Key, Pose[] Bridges)> levels)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteString("about", "Settled bridge poses (x, y, degrees per plank), with the impulse of each hinge, made by the bench tool bridge-poses; do not edit.");
            w.WriteStartArray("levels");
            foreach (var (level, key, bridges) in levels)
            {
                w.WriteStartObject();
                w.WriteNumber("level", level);
                w.WriteString("key", key);
                w.WriteStartArray("bridges");
                foreach (var bridge in bridges)
                {
                    w.WriteStartObject();
                    w.WriteStartArray("planks");
                    foreach (var p in bridge.Planks)
                    {
                        w.WriteNumberValue(p.X);
                        w.WriteNumberValue(p.Y);
                        w.WriteNumberValue(p.Degrees);
                    }
                    w.WriteEndArray();
                    w.WriteStartArray("hinges");
                    foreach (var h in bridge.Hinges)
                    {
                        w.WriteNumberValue(h.X);
                        w.WriteNumberValue(h.Y);
                    }
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Settles the bridges of a level live, as a level without shipped poses does: the level on a headless host
    /// with the car standing at the start, until every bridge rests (or a minute has passed), then each plank's pose.
    /// Null for a level without bridges or whose file is refused; a bridge that never came to rest (the car at the
    /// start near it) leaves the whole level without poses. <paramref name="buildLevel"/> builds the level's scene as
    /// played (the level scene, a tier up, with its dashboard and panels).
    /// </summary>
    internal static Pose[]? SettleLive(int level, Action<int> buildLevel)
    {
        const int scene = 1;
        // a player past the first levels' tips: under a tip card the clock stands and nothing would settle
        var store = new MemorySettingsStore();
        store.SetInt(core.Keys.poeniLevel(1), 0);
        store.SetInt(core.Keys.landedJump, 1);
        using var host = new HeadlessHost(new HostOptions { Store = store });
        var runtime = host.Runtime;
        runtime.RegisterScene(scene, $"Level {level}", () => buildLevel(level));
        runtime.LoadScene(scene);
        var bridges = runtime.Active.FindAll<BridgeScript>().OrderBy(b => b.from).ToArray();
        if (bridges.Length == 0) return null;
        foreach (var b in bridges) b.settledPose = null;
        for (int f = 0; f < 60 * 60 && !bridges.All(b => b.Resting); f++) host.Step();
        if (!bridges.All(b => b.Resting)) return null;
        return [.. bridges.Select(b => b.CurrentPose())];
    }

    /// <summary>Forgets the file read, so the next level reads it again (for the tools that remake it).</summary>
    internal static void Forget()
    {
        lock (Gate)
        {
            _byKey = null;
            _byBuild = null;
        }
    }
}
