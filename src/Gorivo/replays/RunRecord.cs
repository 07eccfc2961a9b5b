using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Gorivo.Engine.Storage;

namespace Gorivo.replays;

/// <summary>Where the car's body and wheels stood at one moment of game time since the level started.</summary>
public struct CarPose
{
    public float Time;
    public float X, Y, Angle;
    public float FrontX, FrontY, FrontAngle;
    public float RearX, RearY, RearAngle;
}

/// <summary>A button of the level the devices pressed or let go of, in the frame it happened.</summary>
public readonly record struct RecordedEdge(int Frame, ushort Button, Engine.Replay.ButtonEdge Edge);

/// <summary>
/// Something from outside the level as the level read it in a frame (see <see cref="TapeChannel"/>): a press
/// read as true, or a state read with a new value.
/// </summary>
public readonly record struct RecordedRead(int Frame, byte Channel, bool Value = true);

/// <summary>
/// One run on a level, from the scene's start: all it takes to run the same scene again frame for frame (the
/// store as it stood, the clocks, each frame's length, the presses, the outside values the level read), and
/// the car's poses for the ghost and to tell when a re-run has drifted.
/// </summary>
public sealed class RunRecord
{
    public const uint Magic = 0x52565247; // "GRVR" as the file's first four bytes
    /// <summary>
    /// The record's format. 2: the level's buttons act before the physics steps of their frame, so a run made
    /// under format 1 (buttons a frame later) would drive differently and is refused. 3: a tyre is also swept against
    /// moving bodies (a bridge's planks) on the steps it comes at one fast (<see cref="world.GroundSweep"/>); a run of
    /// format 2 was driven without that, and plays so.
    /// </summary>
    public const ushort Version = 3;

    /// <summary>The oldest format this game still plays.</summary>
    public const ushort OldestPlayed = 2;

    /// <summary>The format the record was made in (<see cref="Version"/> for a new one).</summary>
    public ushort Format = Version;
    /// <summary>Larger files are refused unread: an hour of driving fits in well under half of it.</summary>
    public const long MaxFileBytes = 8L << 20;
    public const int MaxFrames = 60 * 60 * 60;
    public const int MaxStrings = 4096, MaxStringBytes = 4096;

    /// <summary>Poses per second of game time: enough for a smooth ghost between them.</summary>
    public const float PoseRate = 20f;

    /// <summary>The level's name; the eight levels are "1".."8".</summary>
    public string Level = "";
    public int Car;
    public string Build = "";
    /// <summary>A hash of the level file the run was driven on.</summary>
    public ulong LevelHash;
    /// <summary>The class-wide flags of the game the level reads, as they stood at its start.</summary>
    public uint Flags;
    public Engine.TimeState Clock;
    public double FinishSeconds = double.NaN;
    /// <summary>The run ended by leaving the level: its last frame holds the press that left.</summary>
    public bool EndedByLoad;
    public List<KeyValuePair<string, object>> Store = [];
    public List<string> Buttons = [];

    // room for three minutes at 60 frames a second from the start, so a run of a level never grows them
    public int FrameCount;
    public float[] FrameSeconds = new float[3 * 60 * 60];
    /// <summary>Each frame's pedals as the car held them at its start (gas 1, brake 2, nitro 4).</summary>
    public byte[] Pedals = new byte[3 * 60 * 60];

    public List<RecordedEdge> Edges = new(256);
    public List<RecordedRead> Reads = new(64);
    public List<CarPose> Poses = new((int)(3 * 60 * PoseRate));

    public bool Finished => !double.IsNaN(FinishSeconds);

    public int LevelNumber => int.TryParse(Level, out int n) ? n : 0;

    /// <summary>A copy that the run going on does not change: its frames as they stand, every list its own.</summary>
    public RunRecord Copy()
    {
        var copy = (RunRecord)MemberwiseClone();
        copy.FrameSeconds = FrameSeconds[..FrameCount];
        copy.Pedals = Pedals[..FrameCount];
        copy.Store = [.. Store];
        copy.Buttons = [.. Buttons];
        copy.Edges = [.. Edges];
        copy.Reads = [.. Reads];
        copy.Poses = [.. Poses];
        return copy;
    }

    // ---------------------------------------------------------------- writing

    /// <summary>The file: magic and version as they are, then the rest deflated (frame lengths and poses repeat a lot).</summary>
    public byte[] ToBytes()
    {
        using var file = new MemoryStream(16 + FrameCount * 2 + Poses.Count * 20);
        Span<byte> head = stackalloc byte[6];
        BinaryPrimitives.WriteUInt32LittleEndian(head, Magic);
        // a record keeps the format it was made in: its run was driven under that one's rules
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], Format);
        file.Write(head);
        using (var deflate = new DeflateStream(file, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(BodyBytes());
        return file.ToArray();
    }

    private byte[] BodyBytes()
    {
        using var ms = new MemoryStream(64 + FrameCount * 5 + Poses.Count * 40);
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            WriteString(w, Level);
            w.Write(Car);
            WriteString(w, Build);
            w.Write(LevelHash);
            w.Write(Flags);
            w.Write(Clock.Scaled);
            w.Write(Clock.Unscaled);
            w.Write(Clock.Fixed);
            w.Write(Clock.Scale);
            w.Write(Clock.Suspended);
            w.Write(Clock.FixedDelta);
            w.Write(Clock.MaximumDelta);
            w.Write(Clock.Frames);
            w.Write(Clock.FixedSteps);
            w.Write(FinishSeconds);
            w.Write(EndedByLoad);

            w.Write(Store.Count);
            foreach (var (key, value) in Store)
            {
                WriteString(w, key);
                switch (value)
                {
                    case int i: w.Write((byte)0); w.Write(i); break;
                    case float f: w.Write((byte)1); w.Write(f); break;
                    default: w.Write((byte)2); WriteString(w, value?.ToString() ?? ""); break;
                }
            }
            w.Write(Buttons.Count);
            foreach (var b in Buttons) WriteString(w, b);

            w.Write(FrameCount);
            for (int i = 0; i < FrameCount; i++) w.Write(FrameSeconds[i]);
            w.Write(Pedals, 0, FrameCount);

            w.Write(Edges.Count);
            foreach (var e in Edges)
            {
                w.Write(e.Frame);
                w.Write(e.Button);
                w.Write((byte)e.Edge);
            }
            w.Write(Reads.Count);
            foreach (var r in Reads)
            {
                w.Write(r.Frame);
                w.Write(r.Channel);
                w.Write(r.Value);
            }
            // poses in whole milliseconds, millimetres and hundredths of a degree, each the change from the pose
            // before as a short number: a car moves a few centimetres between two, so most take a byte or two
            w.Write(Poses.Count);
            Span<long> last = stackalloc long[PoseFields];
            Span<long> now = stackalloc long[PoseFields];
            last.Clear();
            foreach (var p in Poses)
            {
                Quantise(p, now);
                for (int f = 0; f < PoseFields; f++) WriteVarint(w, now[f] - last[f]);
                now.CopyTo(last);
            }
        }
        return ms.ToArray();
    }

    private const int PoseFields = 10;

    private static void Quantise(in CarPose p, Span<long> q)
    {
        q[0] = Whole(p.Time, 1000f);
        q[1] = Whole(p.X, 1000f); q[2] = Whole(p.Y, 1000f); q[3] = Whole(p.Angle, 100f);
        q[4] = Whole(p.FrontX, 1000f); q[5] = Whole(p.FrontY, 1000f); q[6] = Whole(p.FrontAngle, 100f);
        q[7] = Whole(p.RearX, 1000f); q[8] = Whole(p.RearY, 1000f); q[9] = Whole(p.RearAngle, 100f);
    }

    private static CarPose Unquantise(ReadOnlySpan<long> q) => new()
    {
        Time = q[0] / 1000f,
        X = q[1] / 1000f, Y = q[2] / 1000f, Angle = q[3] / 100f,
        FrontX = q[4] / 1000f, FrontY = q[5] / 1000f, FrontAngle = q[6] / 100f,
        RearX = q[7] / 1000f, RearY = q[8] / 1000f, RearAngle = q[9] / 100f,
    };

    // a value that is no number at all is kept as 0, and a huge one at the bound, never as garbage
    private static long Whole(float v, float scale)
        => float.IsFinite(v) ? (long)Math.Clamp(Math.Round((double)v * scale), -1e15, 1e15) : 0;

    private static void WriteVarint(BinaryWriter w, long v)
    {
        ulong z = (ulong)((v << 1) ^ (v >> 63));
        while (z >= 0x80)
        {
            w.Write((byte)(z | 0x80));
            z >>= 7;
        }
        w.Write((byte)z);
    }

    private static void WriteString(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        w.Write((ushort)Math.Min(bytes.Length, MaxStringBytes));
        w.Write(bytes, 0, Math.Min(bytes.Length, MaxStringBytes));
    }

    /// <summary>
    /// Writes the record beside <paramref name="path"/> and moves it over the old one, so a crash mid-write leaves
    /// the last good file; false with a one-line <paramref name="error"/> when it cannot.
    /// </summary>
    public bool TryWrite(string path, out string error)
    {
        string? refused;
        try
        {
            var full = Path.GetFullPath(path);
            // a pipe or a folder where a run is kept is left as it stands, and the run not kept
            refused = Directory.Exists(full) ? $"{full} is a directory" : OutsideFile.NotRegular(full);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            refused = e.Message;
        }
        string reason = refused ?? "";
        if (refused is null && OutputFile.TryReplace(path, ToBytes(), out reason))
        {
            error = "";
            return true;
        }
        error = $"cannot write {path} ({reason})";
        return false;
    }

    // ---------------------------------------------------------------- reading

    /// <summary>
    /// Reads a record file, or says in one line why it will not: not a regular file, too large, not a record,
    /// of a newer version, cut short or damaged. Never throws for anything the file holds.
    /// </summary>
    public static RunRecord? TryRead(string path, out string refusal)
    {
        refusal = "";
        byte[] bytes;
        try
        {
            bytes = OutsideFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (RefusedFileException e) when (e.TooLargeBytes >= 0)
        {
            refusal = $"replay {path} refused: too large ({e.TooLargeBytes} bytes, at most {MaxFileBytes})";
            return null;
        }
        catch (FileNotFoundException)
        {
            refusal = $"replay {path} refused: no such file";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            refusal = $"replay {path} refused: {Reason(e.Message, path)}";
            return null;
        }
        var record = TryParse(bytes, out var why);
        if (record is null) refusal = $"replay {path} refused: {why}";
        return record;
    }

    private static string Reason(string message, string path)
    {
        // the engine's messages start with the path; the refusal names it once already
        string full = Path.GetFullPath(path);
        if (message.StartsWith(full, StringComparison.Ordinal)) message = message[full.Length..].TrimStart();
        else if (message.StartsWith(path, StringComparison.Ordinal)) message = message[path.Length..].TrimStart();
        return message.Length == 0 ? "cannot be read" : message;
    }

    /// <summary>The record in <paramref name="bytes"/>, or null with the reason; every count is checked against what is left.</summary>
    public static RunRecord? TryParse(ReadOnlySpan<byte> bytes, out string reason)
    {
        reason = "";
        if (bytes.Length < 6 || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic)
        {
            reason = "not a replay file";
            return null;
        }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version > Version)
        {
            reason = $"made by a newer version of the game (format {version}, this one reads up to {Version})";
            return null;
        }
        if (version == 0)
        {
            reason = "not a replay file";
            return null;
        }
        if (version < OldestPlayed)
        {
            reason = $"made by an older version of the game (format {version}, this one plays formats {OldestPlayed} to {Version})";
            return null;
        }
        byte[] body;
        try
        {
            body = Inflate(bytes[6..]);
        }
        catch (InvalidDataException)
        {
            reason = "damaged (its data does not unpack)";
            return null;
        }
        if (body.Length > MaxBodyBytes)
        {
            reason = $"too large (it unpacks to more than {MaxBodyBytes} bytes)";
            return null;
        }
        var r = new Reader(body);
        var rec = new RunRecord { Format = version };
        try
        {
            rec.Level = r.Str();
            rec.Car = r.I32();
            rec.Build = r.Str();
            rec.LevelHash = r.U64();
            rec.Flags = r.U32();
            rec.Clock = new Engine.TimeState(r.F64(), r.F64(), r.F64(), r.F32(), r.U8() != 0, r.F32(), r.F32(), r.I64(), r.I64());
            rec.FinishSeconds = r.F64();
            rec.EndedByLoad = r.U8() != 0;

            int storeCount = r.Count(7);
            for (int i = 0; i < storeCount; i++)
            {
                string key = r.Str();
                object value = r.U8() switch
                {
                    0 => r.I32(),
                    1 => r.F32() is var f && float.IsFinite(f) ? f : throw new FormatException($"a store value that is no number ({key})"),
                    2 => r.Str(),
                    _ => throw new FormatException("a store value of an unknown type"),
                };
                rec.Store.Add(new(key, value));
            }
            int buttons = r.Count(2);
            if (buttons > MaxStrings) throw new FormatException("too many buttons");
            for (int i = 0; i < buttons; i++) rec.Buttons.Add(r.Str());

            int frames = r.Count(5);
            if (frames > MaxFrames) throw new FormatException("too many frames");
            rec.FrameCount = frames;
            rec.FrameSeconds = new float[frames];
            rec.Pedals = new byte[frames];
            for (int i = 0; i < frames; i++)
            {
                float f = r.F32();
                if (!(f >= 0 && f <= MaxFrameSeconds)) throw new FormatException($"frame {i} has no usable length");
                rec.FrameSeconds[i] = f;
            }
            r.Bytes(rec.Pedals);

            int edges = r.Count(7);
            for (int i = 0; i < edges; i++)
            {
                var e = new RecordedEdge(r.I32(), r.U16(), (Engine.Replay.ButtonEdge)r.U8());
                if (e.Frame < 0 || e.Frame >= frames || e.Button >= buttons || e.Edge > Engine.Replay.ButtonEdge.ReleaseClick
                    || (i > 0 && e.Frame < rec.Edges[i - 1].Frame))
                    throw new FormatException("a press out of order or of no known button");
                rec.Edges.Add(e);
            }
            int reads = r.Count(6);
            for (int i = 0; i < reads; i++)
            {
                var x = new RecordedRead(r.I32(), r.U8(), r.U8() != 0);
                if (x.Frame < 0 || x.Frame >= frames || (i > 0 && x.Frame < rec.Reads[i - 1].Frame))
                    throw new FormatException("an outside value out of order");
                rec.Reads.Add(x);
            }
            int poses = r.Count(PoseFields);
            Span<long> at = stackalloc long[PoseFields];
            at.Clear();
            for (int i = 0; i < poses; i++)
            {
                for (int f = 0; f < PoseFields; f++) at[f] += r.Varint();
                var p = Unquantise(at);
                if (!float.IsFinite(p.Time) || (i > 0 && p.Time < rec.Poses[i - 1].Time)) throw new FormatException("poses out of order");
                rec.Poses.Add(p);
            }
            if (!r.AtEnd) throw new FormatException("bytes after the end");
        }
        catch (FormatException e)
        {
            reason = $"damaged ({e.Message})";
            return null;
        }
        catch (EndOfStreamException)
        {
            reason = "cut short";
            return null;
        }
        if (rec.LevelNumber is < 1 or > core.SceneTable.LastLevel && !customlevels.CustomLevelPlay.IsReplayName(rec.Level))
        {
            reason = $"of a level this game does not have ('{rec.Level}')";
            return null;
        }
        if (!vehicle.CarTable.Has(rec.Car))
        {
            reason = $"of a car this game does not have ({rec.Car})";
            return null;
        }
        if (ClockProblem(rec.Clock, rec.FinishSeconds) is { } clock)
        {
            reason = clock;
            return null;
        }
        return rec;
    }

    /// <summary>The longest frame a record may hold: a machine put to sleep mid-run, not a clock gone wrong.</summary>
    public const float MaxFrameSeconds = 3600f;

    /// <summary>Seconds any of a record's clocks may stand at: a level is played for minutes, not years.</summary>
    public const double MaxClockSeconds = 1e9;

    /// <summary>
    /// What is wrong with a record's clocks for this game, or null: the physics step must be the game's own (any
    /// other runs a different simulation, and a tiny one asks for billions of steps a frame), the rest within
    /// bounds, and nothing that is no number.
    /// </summary>
    internal static string? ClockProblem(in Engine.TimeState c, double finishSeconds)
    {
        if (c.FixedDelta != Engine.Time.DefaultFixedDeltaTime)
            return $"its physics step ({Shown(c.FixedDelta)} s) is not the game's ({Shown(Engine.Time.DefaultFixedDeltaTime)} s)";
        if (!(c.MaximumDelta >= c.FixedDelta && c.MaximumDelta <= 1f))
            return $"its longest frame ({Shown(c.MaximumDelta)} s) is outside {Shown(c.FixedDelta)}..1 s";
        if (!(c.Scale >= 0f && c.Scale <= MaxTimeScale)) return $"its time scale ({Shown(c.Scale)}) is outside 0..{Shown(MaxTimeScale)}";
        if (!(c.Scaled is >= 0 and <= MaxClockSeconds) || !(c.Unscaled is >= 0 and <= MaxClockSeconds) || !(c.Fixed is >= 0 and <= MaxClockSeconds))
            return "its clocks are not times the game reaches";
        if (c.Frames < 0 || c.FixedSteps < 0) return "its frame counts are negative";
        if (!double.IsNaN(finishSeconds) && !(finishSeconds is >= 0 and <= MaxClockSeconds)) return $"its finish time ({Shown(finishSeconds)} s) is not a time";
        return null;
    }

    /// <summary>The fastest the game's clock is ever run.</summary>
    public const float MaxTimeScale = 4f;

    private static string Shown(double v) => v.ToString("G6", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The most the packed part may unpack to: a small file that unpacks without end is refused, not followed.</summary>
    public const int MaxBodyBytes = 32 << 20;

    private static byte[] Inflate(ReadOnlySpan<byte> packed)
    {
        using var input = new MemoryStream(packed.ToArray());
        using var deflate = new DeflateStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[1 << 16];
        int n;
        while ((n = deflate.Read(buffer)) > 0)
        {
            output.Write(buffer, 0, n);
            // one byte past the limit is enough to refuse it
            if (output.Length > MaxBodyBytes) break;
        }
        return output.ToArray();
    }

    /// <summary>A forward reader over the bytes that throws <see cref="EndOfStreamException"/> instead of reading past them.</summary>
    private ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private int _at;

        public readonly bool AtEnd => _at == _bytes.Length;

        private ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || _bytes.Length - _at < n) throw new EndOfStreamException();
            var s = _bytes.Slice(_at, n);
            _at += n;
            return s;
        }

        public byte U8() => Take(1)[0];
        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
        public long I64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
        public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        public double F64() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
        public void Bytes(Span<byte> into) => Take(into.Length).CopyTo(into);

        /// <summary>A zigzag varint of at most ten bytes.</summary>
        public long Varint()
        {
            ulong z = 0;
            for (int shift = 0; shift < 70; shift += 7)
            {
                byte b = U8();
                z |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return (long)(z >> 1) ^ -(long)(z & 1);
            }
            throw new FormatException("a number too long");
        }

        public string Str()
        {
            int n = U16();
            if (n > MaxStringBytes) throw new FormatException("a name too long");
            return Encoding.UTF8.GetString(Take(n));
        }

        /// <summary>A count of items of at least <paramref name="itemBytes"/> bytes each, no more than the bytes left could hold.</summary>
        public int Count(int itemBytes)
        {
            int n = I32();
            if (n < 0 || (long)n * itemBytes > _bytes.Length - _at) throw new EndOfStreamException();
            return n;
        }
    }
}
