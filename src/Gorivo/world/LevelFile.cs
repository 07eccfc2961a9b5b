using System.Globalization;
using System.Numerics;
using System.Text.Json;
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
/// Reads and checks the level files in content/levels. Every field is named and bounded, so a typo, a lost
/// field or a number that would break the level stops the load with a message saying where, instead of a level
/// that half works.
/// </summary>
internal static class LevelFile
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

    /// <summary>How many planks a bridge this wide is laid with; the scene builds exactly these.</summary>
    public static int PlanksFor(float width) => Math.Max(2, (int)MathF.Ceiling(width / 0.75f));

    /// <summary>Where the level files are read from; tests point it elsewhere.</summary>
    internal static string Directory { get; set; } = Path.Combine(AppContext.BaseDirectory, "content", "levels");

    public static string FileName(int level) => $"level{level}.json";

    public static LevelData Load(int level)
    {
        string name = FileName(level);
        string path = Path.Combine(Directory, name);
        byte[] bytes;
        try
        {
            // a regular file only, read no further than the limit: a device reports no size and never ends
            bytes = Gorivo.Engine.Storage.OutsideFile.ReadAllBytes(path, MaxBytes);
        }
        catch (FileNotFoundException)
        {
            throw new LevelFileException(name, "file", $"not found in {Directory}");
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
        return Parse(bytes, name);
    }

    private static LevelFileException TooLarge(string name, long bytes)
        => new(name, "file", $"too large: {bytes} bytes, the limit is {MaxBytes}");

    public static LevelData Parse(string json, string fileName) => Parse(System.Text.Encoding.UTF8.GetBytes(json), fileName);

    public static LevelData Parse(byte[] utf8, string fileName)
    {
        if (utf8.Length > MaxBytes) throw TooLarge(fileName, utf8.Length);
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
            return ReadLevel(root);
        }
    }

    // ------------------------------------------------------------------ the level

    // the level's own members, then one list per kind of pickup that lies on the track
    private static readonly string[] LevelKeys =
    [
        "name", "notes", "chest", "groundFriction", "amount_of_gold_prevrtanje", "amount_of_gold_air",
        "followPoint", "theme", "terrain", "coins", "gems", .. PickupTable.All.Select(k => k.FileList), "bombs", "logs",
    ];

    private static LevelData ReadLevel(Node root)
    {
        var o = root.Object(LevelKeys);

        string name = o.Required("name").String(maxLength: 40);
        o.Optional("notes")?.String(maxLength: 4000);
        float friction = o.Required("groundFriction").Float(0.2f, 10f);
        int flipGold = o.Required("amount_of_gold_prevrtanje").Int(0, 10000);
        int airGold = o.Required("amount_of_gold_air").Int(0, 1000);
        var follow = o.Optional("followPoint")?.Vector(-2f, 2f) ?? Vector2.Zero;
        var theme = ReadTheme(o.Required("theme"));

        var sectionNodes = o.Required("terrain").Array(1, MaxSections);
        var sections = new List<TerrainSection>(sectionNodes.Count);
        float length = 0f;
        int planks = 0;
        foreach (var s in sectionNodes)
        {
            var section = ReadSection(s);
            sections.Add(section);
            length += section.Length;
            if (length > MaxLength) throw s.Error("length", $"takes the level past {MaxLength} m");
            if (section.Kind == SectionKind.Bridge) planks += PlanksFor(section.Length);
            if (planks > MaxPlanks) throw s.Error("length", $"brings the level past {MaxPlanks} bridge planks");
        }
        var spans = new SpanMap(sections);

        var chestNode = o.Required("chest");
        var chest = chestNode.Object("tag", "x");
        string tag = chest.Required("tag").String(maxLength: 20);
        if (Tags.ChestNumber(tag) == 0) throw chest.Required("tag").Error($"must be one of {Tags.Chest(1)} .. {Tags.Chest(Tags.ChestCount)} (was '{tag}')");
        var chestXNode = chest.Required("x");
        float chestX = chestXNode.Float(0f, length);
        if (spans.Hole(chestX, 1f) is string hole) throw chestXNode.Error($"stands over {hole}");

        var coins = new List<CoinRow>();
        int coinCount = 0;
        foreach (var c in o.Optional("coins")?.Array(0, MaxListEntries * 4) ?? [])
        {
            var row = c.Object("x", "count", "quantity", "spacing", "height", "arc");
            var r = new CoinRow(
                row.Required("x").Float(0f, length),
                row.Optional("count")?.Int(1, 40) ?? 1,
                row.Required("quantity").Int(1, 1000),
                row.Optional("spacing")?.Float(0.3f, 3f) ?? 0.8f,
                row.Optional("height")?.Float(0.2f, 8f) ?? 0.6f,
                row.Optional("arc")?.Float(0f, 8f) ?? 0f);
            coinCount += r.Count;
            if (coinCount > MaxCoins) throw c.Error("count", $"brings the level past {MaxCoins} coins");
            coins.Add(r);
        }

        var gemNodes = o.Required("gems").Array(3, 3, "must hold exactly 3 gems");
        var gems = new List<Vector2>(3);
        foreach (var g in gemNodes)
        {
            var gem = g.Object("x", "height");
            gems.Add(new Vector2(gem.Required("x").Float(0f, length), gem.Optional("height")?.Float(0.2f, 8f) ?? 0.7f));
        }

        var placed = new Dictionary<PickupKind, IReadOnlyList<float>>();
        int pickups = gems.Count;
        foreach (var kind in PickupTable.All)
        {
            var at = Positions(o.Optional(kind.FileList), length, null);
            placed[kind] = at;
            pickups += at.Count;
        }
        var bombs = Positions(o.Optional("bombs"), length, spans);
        pickups += bombs.Count;
        if (pickups > MaxPickups)
            throw root.Error($"holds {pickups} gems, fuel cans, nitro bottles, hearts and bombs; the limit is {MaxPickups}");

        var logs = new List<LogPlacement>();
        foreach (var l in o.Optional("logs")?.Array(0, MaxLogs) ?? [])
        {
            var log = l.Object("x", "fixed", "length");
            var xNode = log.Required("x");
            float x = xNode.Float(0f, length);
            float logLength = log.Optional("length")?.Float(0.6f, 4f) ?? 1.4f;
            bool fixedLog = log.Optional("fixed")?.Bool() ?? false;
            // a fixed log may lie across an open gap as a little bridge, if it rests on both banks
            if (!(fixedLog && spans.Spans(x, logLength / 2f, 0.3f)) && spans.Hole(x, logLength / 2f) is string h)
                throw xNode.Error(fixedLog ? $"stands over {h} (a fixed log may only lie across a whole gap, resting on both banks)" : $"stands over {h}");
            logs.Add(new LogPlacement(x, fixedLog, logLength));
        }

        return new LevelData(name, tag, chestX, friction, flipGold, airGold, follow, theme, sections, coins, gems, placed, bombs, logs);
    }

    private static List<float> Positions(Node? list, float length, SpanMap? onGround)
    {
        var result = new List<float>();
        if (list is null) return result;
        foreach (var n in list.Array(0, MaxListEntries))
        {
            float x = n.Float(0f, length);
            if (onGround?.Hole(x, 0.4f) is string h) throw n.Error($"stands over {h}");
            result.Add(x);
        }
        return result;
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
