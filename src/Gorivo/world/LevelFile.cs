using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Gorivo.Engine;
using Gorivo.Engine.Rendering;
using Gorivo.pickups;
using Gorivo.core;

namespace Gorivo.world;

/// <summary>A level file that cannot be used, with the file, the field and the reason.</summary>
internal sealed class LevelFileException(string file, string field, string reason)
    : Exception($"{file}: {field}: {reason}")
{
    public string File { get; } = file;
    public string Field { get; } = field;
    public string Reason { get; } = reason;
}

/// <summary>
/// One problem of a level, in the loader's words. <see cref="Member"/> and <see cref="Index"/> say what it names:
/// "terrain" and 3 for the fourth section, "coins" and 0 for the first coin row, "chest" or "theme" and -1, and
/// "file" for the file as a whole.
/// </summary>
internal sealed record LevelProblem(string File, string Field, string Reason)
{
    public string Message => $"{File}: {Field}: {Reason}";

    /// <summary>The level file's member the problem lies in ("terrain", "coins", "fuel", "chest", "name", ...).</summary>
    public string Member
    {
        get
        {
            int end = Field.IndexOfAny(['.', '[']);
            return end < 0 ? Field : Field[..end];
        }
    }

    /// <summary>Which entry of <see cref="Member"/>'s list, or -1 when the problem names the list or no list.</summary>
    public int Index
    {
        get
        {
            int open = Field.IndexOf('[');
            if (open < 0 || open != Member.Length) return -1;
            int close = Field.IndexOf(']', open);
            return close > open && int.TryParse(Field.AsSpan(open + 1, close - open - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int i) ? i : -1;
        }
    }
}

/// <summary>What checking a level found: the level when it is sound, else its problems in the loader's order.</summary>
internal sealed record LevelCheck(LevelData? Data, IReadOnlyList<LevelProblem> Problems)
{
    public bool Sound => Problems.Count == 0;
}

/// <summary>
/// Reads and checks the level files in content/levels. Every field is named and bounded, so a typo, a lost
/// field or a number that would break the level stops the load with a message saying where, instead of a level
/// that half works.
/// </summary>
internal static partial class LevelFile
{
    public const int MaxBytes = 256 * 1024;
    public const float MaxLength = 4000f;
    public const int MaxSections = 300;
    public const int MaxCoins = 3000;
    public const int MaxListEntries = 200;
    // what a level builds is bounded too, not only what the file lists: every plank and loose log is a body the
    // physics solves, and a file within every other limit could otherwise ask for thousands (the shipped levels
    // have at most 81 planks, 8 logs and 22 gems and other pickups; these leave room for levels several times that)
    public const int MaxPlanks = 400;
    public const int MaxLogs = 40;
    public const int MaxPickups = 100;

    // what a file may leave out; the writer leaves these out too, as the shipped files do
    public const float CoinSpacing = 0.8f;
    public const float CoinHeight = 0.6f;
    public const float GemHeight = 0.7f;
    public const float LogLength = 1.4f;

    /// <summary>How many planks a bridge this wide is laid with; the scene builds exactly these.</summary>
    public static int PlanksFor(float width) => Math.Max(2, (int)MathF.Ceiling(width / 0.75f));

    /// <summary>The least distance in metres from the cars' start to the chest.</summary>
    public const float MinChestDistance = 20f;

    /// <summary>Where the level files are read from; tests point it elsewhere (each test class its own, see <see cref="EngineContext"/>).</summary>
    internal static string Directory
    {
        get => EngineContext.Current.Kept<Where>().Directory;
        set => EngineContext.Current.Kept<Where>().Directory = value;
    }

    private sealed class Where
    {
        public string Directory = Path.Combine(AppContext.BaseDirectory, "content", "levels");
    }

    public static string FileName(int level) => $"level{level}.json";

    public static LevelData Load(int level)
    {
        string name = FileName(level);
        return Parse(ReadFile(Path.Combine(Directory, name), name, $"not found in {Directory}"), name);
    }

    /// <summary>The level in the file at <paramref name="path"/>, shown in messages as <paramref name="name"/>.</summary>
    public static LevelData Load(string path, string name) => Parse(ReadFile(path, name, "not found"), name);

    /// <summary>Every problem of the file at <paramref name="path"/>, its reading included, as <see cref="Check(byte[], string)"/>.</summary>
    public static LevelCheck CheckFile(string path, string name)
    {
        byte[] bytes;
        try
        {
            bytes = ReadFile(path, name, "not found");
        }
        catch (LevelFileException e)
        {
            return new LevelCheck(null, [new LevelProblem(e.File, e.Field, e.Reason)]);
        }
        return Check(bytes, name);
    }

    private static byte[] ReadFile(string path, string name, string notFound)
    {
        try
        {
            // a regular file only, read no further than the limit: a device reports no size and never ends
            return Gorivo.Engine.Storage.OutsideFile.ReadAllBytes(path, MaxBytes);
        }
        catch (FileNotFoundException)
        {
            throw new LevelFileException(name, "file", notFound);
        }
        catch (DirectoryNotFoundException)
        {
            throw new LevelFileException(name, "file", notFound);
        }
        catch (Gorivo.Engine.Storage.RefusedFileException e) when (e.TooLargeBytes >= 0)
        {
            throw TooLarge(name, e.TooLargeBytes);
        }
        catch (Gorivo.Engine.Storage.RefusedFileException e)
        {
            throw new LevelFileException(name, "file", $"cannot be used ({e.Message})");
        }
        catch (IOException e)
        {
            throw new LevelFileException(name, "file", $"cannot be read ({e.Message})");
        }
        catch (UnauthorizedAccessException e)
        {
            throw new LevelFileException(name, "file", $"cannot be read ({e.Message})");
        }
    }

    private static LevelFileException TooLarge(string name, long bytes)
        => new(name, "file", $"too large: {bytes} bytes, the limit is {MaxBytes}");

    public static LevelData Parse(string json, string fileName) => Parse(System.Text.Encoding.UTF8.GetBytes(json), fileName);

    public static LevelData Parse(byte[] utf8, string fileName)
        => Read(utf8, fileName, new Findings(gather: false))!;

    /// <summary>
    /// Checks a level file with the loader's own rules and returns every problem found, in the loader's words,
    /// instead of stopping at the first; <see cref="LevelCheck.Data"/> is the level when there are none.
    /// </summary>
    public static LevelCheck Check(byte[] utf8, string fileName)
    {
        var findings = new Findings(gather: true);
        LevelData? data = null;
        try
        {
            data = Read(utf8, fileName, findings);
        }
        catch (LevelFileException e)
        {
            // a fault that everything after it rests on (not JSON, not an object, an unknown field at the top)
            findings.Found.Add(e);
        }
        var problems = findings.Found.ConvertAll(e => new LevelProblem(e.File, e.Field, e.Reason));
        return new LevelCheck(problems.Count == 0 ? data : null, problems);
    }

    public static LevelCheck Check(string json, string fileName) => Check(System.Text.Encoding.UTF8.GetBytes(json), fileName);

    /// <summary>Checks a level as it would be saved: written out, then read back with the loader's rules.</summary>
    public static LevelCheck Check(LevelData level, string fileName) => Check(WriteBytes(level), fileName);

    private static LevelData? Read(byte[] utf8, string fileName, Findings findings)
    {
        if (utf8.Length > MaxBytes) throw TooLarge(fileName, utf8.Length);
        // a text editor may begin the file with the byte-order mark, which says nothing in UTF-8
        if (utf8.AsSpan().StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        // the JSON reader lets broken UTF-8 inside strings through and fails only when the text is read
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) throw new LevelFileException(fileName, "file", "is not UTF-8 text");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $" at line {line + 1}" : "";
            throw new LevelFileException(fileName, "file", $"is not valid JSON{where}");
        }
        using (doc)
        {
            var root = new Node(fileName, "", doc.RootElement);
            return ReadLevel(root, findings);
        }
    }

    // ------------------------------------------------------------------ the level

    // the level's own members, then one list per kind of pickup that lies on the track
    private static readonly string[] LevelKeys =
    [
        "name", "notes", "chest", "groundFriction", "amount_of_gold_prevrtanje", "amount_of_gold_air",
        "followPoint", "theme", "terrain", "coins", "gems", .. PickupTable.All.Select(k => k.FileList), "bombs", "logs",
    ];

    private static LevelData? ReadLevel(Node root, Findings f)
    {
        var o = root.Object(LevelKeys);

        string name = f.Read(() => o.Required("name").String(maxLength: 40), "");
        string notes = f.Read(() => o.Optional("notes")?.String(maxLength: 4000) ?? "", "");
        float friction = f.Read(() => o.Required("groundFriction").Float(0.2f, 10f), 1f);
        int flipGold = f.Read(() => o.Required("amount_of_gold_prevrtanje").Int(0, 10000), 0);
        int airGold = f.Read(() => o.Required("amount_of_gold_air").Int(0, 1000), 0);
        var follow = f.Read(() => o.Optional("followPoint")?.Vector(-2f, 2f) ?? Vector2.Zero, Vector2.Zero);
        var theme = f.Read<LevelTheme?>(() => ReadTheme(o.Required("theme")), null);

        var sectionNodes = f.Read<List<Node>?>(() => o.Required("terrain").Array(1, MaxSections), null);
        var sections = new List<TerrainSection>(sectionNodes?.Count ?? 0);
        float length = 0f;
        int planks = 0;
        bool terrainSound = sectionNodes is not null;
        foreach (var s in sectionNodes ?? [])
        {
            var section = f.Read<TerrainSection?>(() => ReadSection(s), null);
            if (section is null)
            {
                terrainSound = false;
                continue;
            }
            sections.Add(section);
            length += section.Length;
            if (length > MaxLength && terrainSound) terrainSound = f.Report(s.Error("length", $"takes the level past {MaxLength} m"));
            if (section.Kind == SectionKind.Bridge) planks += PlanksFor(section.Length);
            if (planks > MaxPlanks && terrainSound) terrainSound = f.Report(s.Error("length", $"brings the level past {MaxPlanks} bridge planks"));
        }
        // everything placed on the track is checked against the terrain's length and holes: against a terrain with
        // a fault, every one of them would seem wrong, so the rest waits until the terrain is sound
        if (!terrainSound) return null;
        var spans = new SpanMap(sections);

        var (tag, chestX) = f.Read(() =>
        {
            var chestNode = o.Required("chest");
            var chest = chestNode.Object("tag", "x");
            string tag = chest.Required("tag").String(maxLength: 20);
            if (Tags.ChestNumber(tag) == 0) throw chest.Required("tag").Error($"must be one of {Tags.Chest(1)} .. {Tags.Chest(Tags.ChestCount)} (was '{tag}')");
            var chestXNode = chest.Required("x");
            float chestX = chestXNode.Float(0f, length);
            if (spans.Hole(chestX, 1f) is string hole) throw chestXNode.Error($"stands over {hole}");
            // a chest behind the start, or just ahead of it, makes a level that cannot be finished or is no drive
            if (chestX - LevelWorld.StartPosition.X < MinChestDistance)
                throw chestXNode.Error($"must stand at least {Num(MinChestDistance)} m from the start at x = {Num(LevelWorld.StartPosition.X)}, so at least {Num(LevelWorld.StartPosition.X + MinChestDistance)} (was {chestXNode.Value.GetRawText()})");
            return (tag, chestX);
        }, ("", 0f));

        var coins = new List<CoinRow>();
        int coinCount = 0;
        foreach (var c in f.Read<List<Node>?>(() => o.Optional("coins")?.Array(0, MaxListEntries * 4), null) ?? [])
        {
            var r = f.Read<CoinRow?>(() =>
            {
                var row = c.Object("x", "count", "quantity", "spacing", "height", "arc");
                return new CoinRow(
                    row.Required("x").Float(0f, length),
                    row.Optional("count")?.Int(1, 40) ?? 1,
                    row.Required("quantity").Int(1, 1000),
                    row.Optional("spacing")?.Float(0.3f, 3f) ?? CoinSpacing,
                    row.Optional("height")?.Float(0.2f, 8f) ?? CoinHeight,
                    row.Optional("arc")?.Float(0f, 8f) ?? 0f);
            }, null);
            if (r is null) continue;
            bool under = coinCount <= MaxCoins;
            coinCount += r.Count;
            if (coinCount > MaxCoins && under) f.Report(c.Error("count", $"brings the level past {MaxCoins} coins"));
            coins.Add(r);
        }

        var gemNodes = f.Read<List<Node>?>(() => o.Required("gems").Array(3, 3, "must hold exactly 3 gems"), null);
        var gems = new List<Vector2>(3);
        foreach (var g in gemNodes ?? [])
        {
            gems.Add(f.Read(() =>
            {
                var gem = g.Object("x", "height");
                return new Vector2(gem.Required("x").Float(0f, length), gem.Optional("height")?.Float(0.2f, 8f) ?? GemHeight);
            }, Vector2.Zero));
        }

        var placed = new Dictionary<PickupKind, IReadOnlyList<float>>();
        int pickups = gems.Count;
        foreach (var kind in PickupTable.All)
        {
            var at = Positions(f, o.Optional(kind.FileList), length, null);
            placed[kind] = at;
            pickups += at.Count;
        }
        var bombs = Positions(f, o.Optional("bombs"), length, spans);
        pickups += bombs.Count;
        if (pickups > MaxPickups)
            f.Report(root.Error($"holds {pickups} gems, fuel cans, nitro bottles, hearts and bombs; the limit is {MaxPickups}"));

        var logs = new List<LogPlacement>();
        foreach (var l in f.Read<List<Node>?>(() => o.Optional("logs")?.Array(0, MaxLogs), null) ?? [])
        {
            var placedLog = f.Read<LogPlacement?>(() =>
            {
                var log = l.Object("x", "fixed", "length");
                var xNode = log.Required("x");
                float x = xNode.Float(0f, length);
                float logLength = log.Optional("length")?.Float(0.6f, 4f) ?? LogLength;
                bool fixedLog = log.Optional("fixed")?.Bool() ?? false;
                // a fixed log may lie across an open gap as a little bridge, if it rests on both banks
                if (!(fixedLog && spans.Spans(x, logLength / 2f, 0.3f)) && spans.Hole(x, logLength / 2f) is string h)
                    throw xNode.Error(fixedLog ? $"stands over {h} (a fixed log may only lie across a whole gap, resting on both banks)" : $"stands over {h}");
                return new LogPlacement(x, fixedLog, logLength);
            }, null);
            if (placedLog is not null) logs.Add(placedLog);
        }

        if (f.Any || theme is null) return null;
        return new LevelData(name, tag, chestX, friction, flipGold, airGold, follow, theme, sections, coins, gems, placed, bombs, logs, notes);
    }

    private static List<float> Positions(Findings f, Node? list, float length, SpanMap? onGround)
    {
        var result = new List<float>();
        if (list is null) return result;
        foreach (var n in f.Read(() => list.Array(0, MaxListEntries), []))
        {
            float? at = f.Read<float?>(() =>
            {
                float x = n.Float(0f, length);
                if (onGround?.Hole(x, 0.4f) is string h) throw n.Error($"stands over {h}");
                return x;
            }, null);
            if (at is float x) result.Add(x);
        }
        return result;
    }

    /// <summary>
    /// Where the loader's faults go: thrown at once for a load, gathered for a check. Gathering goes on past a
    /// fault wherever what follows does not rest on it, so that an editor can show every problem beside what it names.
    /// </summary>
    private sealed class Findings(bool gather)
    {
        public List<LevelFileException> Found { get; } = [];

        public bool Any => Found.Count > 0;

        public T Read<T>(Func<T> read, T fallback)
        {
            if (!gather) return read();
            try
            {
                return read();
            }
            catch (LevelFileException e)
            {
                Found.Add(e);
                return fallback;
            }
        }

        /// <summary>Throws <paramref name="e"/> for a load; notes it for a check. False, so a caller can note "no longer sound".</summary>
        public bool Report(LevelFileException e)
        {
            if (!gather) throw e;
            Found.Add(e);
            return false;
        }
    }

    // ------------------------------------------------------------------ terrain

    private static readonly string[] SectionTypes = ["flat", "hills", "slope", "kicker", "gap", "bridge", "pool", "bumps"];

    private static TerrainSection ReadSection(Node n)
    {
        var probe = n.Object(null);
        var typeNode = probe.Required("type");
        string type = typeNode.String(maxLength: 20);
        switch (type)
        {
            case "flat":
            {
                var o = n.Object("type", "length");
                return new TerrainSection(SectionKind.Flat, o.Required("length").Float(1f, 400f));
            }
            case "hills":
            {
                var o = n.Object("type", "length", "amplitude", "amplitudeEnd", "wavelength");
                float a = o.Required("amplitude").Float(0f, 6f);
                var section = new TerrainSection(SectionKind.Hills, o.Required("length").Float(4f, 600f),
                    Amplitude: a, AmplitudeEnd: o.Optional("amplitudeEnd")?.Float(0f, 6f) ?? a,
                    Wavelength: o.Required("wavelength").Float(4f, 100f));
                // a hill is a cosine bump; its steepest point climbs at pi * amplitude / wavelength
                float steepest = MathF.PI * MathF.Max(section.Amplitude, section.AmplitudeEnd) / section.Wavelength;
                if (steepest > 1.0f) throw o.Required("amplitude").Error($"makes hills steeper than 45 degrees for wavelength {Num(section.Wavelength)}");
                return section;
            }
            case "slope":
            {
                var o = n.Object("type", "length", "rise");
                float len = o.Required("length").Float(2f, 300f);
                var riseNode = o.Required("rise");
                float rise = riseNode.Float(-40f, 40f);
                if (MathF.PI * MathF.Abs(rise) / (2f * len) > 1.0f) throw riseNode.Error($"makes the slope steeper than 45 degrees over {Num(len)} m");
                return new TerrainSection(SectionKind.Slope, len, Rise: rise);
            }
            case "kicker":
            {
                var o = n.Object("type", "length", "rise");
                return new TerrainSection(SectionKind.Kicker, o.Required("length").Float(1f, 20f), Rise: o.Required("rise").Float(0.1f, 4f));
            }
            case "gap":
            {
                var o = n.Object("type", "length", "depth", "rise");
                return new TerrainSection(SectionKind.Gap, o.Required("length").Float(1f, 12f),
                    Depth: o.Required("depth").Float(1f, 20f), Rise: o.Optional("rise")?.Float(-6f, 3f) ?? 0f);
            }
            case "bridge":
            {
                var o = n.Object("type", "length", "depth");
                return new TerrainSection(SectionKind.Bridge, o.Required("length").Float(3f, 30f), Depth: o.Required("depth").Float(1f, 20f));
            }
            case "pool":
            {
                var o = n.Object("type", "length", "depth");
                return new TerrainSection(SectionKind.Pool, o.Required("length").Float(4f, 40f), Depth: o.Required("depth").Float(0.3f, 3f));
            }
            case "bumps":
            {
                var o = n.Object("type", "length", "amplitude", "wavelength");
                return new TerrainSection(SectionKind.Bumps, o.Required("length").Float(2f, 100f),
                    Amplitude: o.Required("amplitude").Float(0.05f, 0.6f), Wavelength: o.Required("wavelength").Float(0.5f, 6f));
            }
            default:
                throw typeNode.Error($"must be one of {string.Join(", ", SectionTypes)} (was '{type}')");
        }
    }

    /// <summary>Where the ground has holes (gaps, bridges, pools), to keep things that must stand on ground off them.</summary>
    private sealed class SpanMap
    {
        private readonly List<(float From, float To, string What)> _holes = new();

        public SpanMap(IReadOnlyList<TerrainSection> sections)
        {
            float x = 0;
            foreach (var s in sections)
            {
                string? what = s.Kind switch
                {
                    SectionKind.Gap => "a gap",
                    SectionKind.Bridge => "a bridge",
                    SectionKind.Pool => "water",
                    _ => null,
                };
                if (what is not null) _holes.Add((x, x + s.Length, what));
                x += s.Length;
            }
        }

        /// <summary>True when [x - half, x + half] covers exactly one open gap with a margin on each bank, and no other hole.</summary>
        public bool Spans(float x, float halfWidth, float margin)
        {
            int covered = 0;
            foreach (var (from, to, what) in _holes)
            {
                if (x + halfWidth <= from || x - halfWidth >= to) continue;
                if (what != "a gap" || x - halfWidth > from - margin || x + halfWidth < to + margin) return false;
                covered++;
            }
            return covered == 1;
        }

        public string? Hole(float x, float halfWidth)
        {
            foreach (var (from, to, what) in _holes)
                if (x + halfWidth > from && x - halfWidth < to) return what;
            return null;
        }
    }

    // ------------------------------------------------------------------ theme

    private static readonly string[] Surfaces = ["grass", "sand", "snow", "rock"];
    private static readonly string[] Textures = ["pebbles", "strata", "cracks", "speckles"];
    private static readonly string[] Arts = ["clouds", "stars", "mountains", "snowpeaks", "hills", "forest", "dunes", "mesas"];

    private static LevelTheme ReadTheme(Node n)
    {
        var o = n.Object("sky", "surface", "edge", "soil", "texture", "water", "wood", "layers");
        var sky = o.Required("sky").Array(2, 2, "must hold two colours, top and bottom");
        var soil = o.Required("soil").Array(2, 2, "must hold two colours, top and bottom");
        var layerNodes = o.Required("layers").Array(2, 6, "must hold 2 to 6 layers");
        var layers = new List<BackdropLayer>(layerNodes.Count);
        foreach (var l in layerNodes) layers.Add(ReadLayer(l));
        int pictures = 0;
        foreach (var l in layers) if (!l.ScrollsTexture) pictures++;
        if (pictures < 2) throw o.Required("layers").Error("needs at least two picture layers besides clouds and stars");
        return new LevelTheme(
            sky[0].Color(), sky[1].Color(),
            (SurfaceKind)o.Required("surface").Choice(Surfaces),
            o.Required("edge").Color(),
            soil[0].Color(), soil[1].Color(),
            (SoilTexture)o.Required("texture").Choice(Textures),
            o.Required("water").Color(),
            o.Required("wood").Color(),
            layers);
    }

    private static BackdropLayer ReadLayer(Node n)
    {
        var o = n.Object("art", "parallaxEffect", "near", "far", "y", "height", "seed");
        var art = (LayerArt)o.Required("art").Choice(Arts);
        bool scrolls = art is LayerArt.Clouds or LayerArt.Stars;
        // a texture layer's factor is repeats per metre driven; a picture layer's is its share of the camera's motion
        float effect = scrolls ? o.Required("parallaxEffect").Float(0f, 0.1f) : o.Required("parallaxEffect").Float(0f, 1f);
        var near = o.Required("near").Color();
        return new BackdropLayer(art, effect, near,
            o.Optional("far")?.Color() ?? near,
            o.Optional("y")?.Float(-8f, 8f) ?? 0f,
            o.Optional("height")?.Float(1f, 12f) ?? 5f,
            o.Optional("seed")?.Int(0, 1000) ?? 1);
    }

    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ reading with a path

    /// <summary>A value of the file together with where it stands, for messages.</summary>
    private sealed class Node(string file, string path, JsonElement value)
    {
        public string File { get; } = file;
        public string Path { get; } = path;
        public JsonElement Value { get; } = value;

        public string FieldName => Path.Length == 0 ? "file" : Path;

        public LevelFileException Error(string reason) => new(File, FieldName, reason);

        public LevelFileException Error(string child, string reason) => new(File, Child(child), reason);

        public string Child(string name) => Path.Length == 0 ? name : $"{Path}.{name}";

        public ObjectNode Object(params string[]? allowed)
        {
            if (Value.ValueKind != JsonValueKind.Object) throw Error("must be an object { ... }");
            if (allowed is not null)
            {
                foreach (var p in Value.EnumerateObject())
                    if (System.Array.IndexOf(allowed, p.Name) < 0) throw new LevelFileException(File, Child(Printable(p.Name)), "unknown field");
            }
            return new ObjectNode(this);
        }

        public List<Node> Array(int min, int max, string? countReason = null)
        {
            if (Value.ValueKind != JsonValueKind.Array) throw Error("must be a list [ ... ]");
            int count = Value.GetArrayLength();
            if (count > max && countReason is null) throw Error($"too many entries: {count}, the limit is {max}");
            if (count < min || count > max) throw Error(countReason ?? $"needs at least {min} entries (has {count})");
            var list = new List<Node>(count);
            int i = 0;
            foreach (var e in Value.EnumerateArray()) list.Add(new Node(File, $"{Path}[{i++}]", e));
            return list;
        }

        public float Float(float min, float max)
        {
            if (Value.ValueKind != JsonValueKind.Number || !Value.TryGetDouble(out double d) || !double.IsFinite(d))
                throw Error($"must be a number (was {Shown()})");
            // compared as the float it becomes: a limit such as 0.2 is not exactly 0.2 as a float, and the
            // documented minimum itself must be accepted
            float f = (float)d;
            if (!(f >= min && f <= max)) throw Error($"must be between {Num(min)} and {Num(max)} (was {Value.GetRawText()})");
            return f;
        }

        public int Int(int min, int max)
        {
            if (Value.ValueKind != JsonValueKind.Number || !Value.TryGetDouble(out double d) || !double.IsFinite(d))
                throw Error($"must be a whole number (was {Shown()})");
            if (d != Math.Floor(d)) throw Error($"must be a whole number (was {Value.GetRawText()})");
            if (d < min || d > max) throw Error($"must be between {min} and {max} (was {Value.GetRawText()})");
            return (int)d;
        }

        public bool Bool()
        {
            return Value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Error($"must be true or false (was {Shown()})"),
            };
        }

        public string String(int maxLength)
        {
            if (Value.ValueKind != JsonValueKind.String) throw Error($"must be text in quotes (was {Shown()})");
            var s = Value.GetString() ?? "";
            if (s.Length > maxLength) throw Error($"is too long: {s.Length} characters, the limit is {maxLength}");
            return s;
        }

        public int Choice(string[] choices)
        {
            var s = String(40);
            int i = System.Array.IndexOf(choices, s);
            if (i < 0) throw Error($"must be one of {string.Join(", ", choices)} (was '{s}')");
            return i;
        }

        public Color Color()
        {
            var s = Value.ValueKind == JsonValueKind.String ? Value.GetString() ?? "" : null;
            if (s is null || s.Length != 7 || s[0] != '#' ||
                !uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgb))
                throw Error($"must be a colour written \"#RRGGBB\" (was {Shown()})");
            return Engine.Rendering.Color.Hex(rgb);
        }

        public Vector2 Vector(float min, float max)
        {
            var parts = Array(2, 2, "must hold two numbers [x, y]");
            return new Vector2(parts[0].Float(min, max), parts[1].Float(min, max));
        }

        // a field name from the file as the message shows it: one short line, however the name was mangled
        private static string Printable(string name)
        {
            var clean = string.Create(name.Length, name, static (span, n) =>
            {
                for (int i = 0; i < n.Length; i++) span[i] = char.IsControl(n[i]) ? '?' : n[i];
            });
            return clean.Length <= 40 ? clean : clean[..37] + "...";
        }

        private string Shown()
        {
            var raw = Value.GetRawText();
            return raw.Length <= 24 ? raw : raw[..21] + "...";
        }
    }

    private sealed class ObjectNode(Node node)
    {
        public Node Required(string name)
        {
            if (!node.Value.TryGetProperty(name, out var v)) throw new LevelFileException(node.File, node.Child(name), "missing");
            return new Node(node.File, node.Child(name), v);
        }

        public Node? Optional(string name)
            => node.Value.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? new Node(node.File, node.Child(name), v) : null;

        public LevelFileException Error(string child, string reason) => node.Error(child, reason);
    }
}
