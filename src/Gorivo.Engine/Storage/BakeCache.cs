using System.IO.Compression;
using System.Runtime.InteropServices;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Rendering;

namespace Gorivo.Engine.Storage;

/// <summary>
/// Pictures and sounds made in code, kept on disk between launches so a start does not paint and synthesise
/// everything again: one file per picture or clip in a folder named after the build that made it, compressed
/// (drawn art is mostly flat colour and empty space: a tenth of the size, read back in a few milliseconds). A new
/// build gets a new folder (the old ones are removed), so the cache never serves another build's art.
/// Anything wrong with a file — missing, short, from another format, not a regular file, claiming more than the
/// caller expects — just means making the thing again; a folder that cannot be written means making it every
/// time. The art can always be made again and progress cannot, so the cache leaves a reserve of free space on
/// its disk and empties itself when the store finds the disk full. Safe to use from several threads.
/// <para>
/// Only folders that carry <see cref="MarkerName"/> are ever removed, and only inside a cache root that is a real
/// directory: the data directory may hold anything a player put there, and a link may point anywhere.
/// </para>
/// </summary>
public static class BakeCache
{
    private const uint Magic = 0x4B415247; // "GRAK"
    private const int Version = 2;
    private const int HeaderBytes = 24;
    // far beyond any picture or clip the game makes; a header claiming more is not believed
    private const int MaxPayload = 256 << 20;
    // the longest clip the game keeps whole is a music loop of about 20 s; a level's music, kept compact, runs
    // under two minutes
    private const int MaxClipSeconds = 60;
    private const int MaxCompactClipSeconds = 180;
    private const int MaxSampleRate = 48000;
    private const int MaxPictureSide = 8192;
    private enum Kind { Pixels = 1, Samples = 2, Pcm16 = 3, Data = 4 }

    /// <summary>The file in each build folder that says the game made it, and so may remove it.</summary>
    public const string MarkerName = ".gorivo-cache";

    /// <summary>Free space the cache never writes into: the store's progress needs it more than art that can be made again.</summary>
    public static long ReserveBytes { get; set; } = 64L << 20;

    private static volatile string? _folder;
    private static volatile bool _gaveBack;
    private static int _warned;

    /// <summary>The folder entries are read from and written to, or null when the cache is off.</summary>
    public static string? Folder => _folder;

    /// <summary>
    /// Keeps entries in <paramref name="root"/>/<paramref name="build"/> from now on and removes the folders of
    /// other builds under <paramref name="root"/>. A <paramref name="build"/> that is not a plain name is refused.
    /// </summary>
    public static void Open(string root, string build)
    {
        if (string.IsNullOrEmpty(build) || build.Any(c => !char.IsAsciiLetterOrDigit(c)))
            throw new ArgumentException("A build name is letters and digits only.", nameof(build));
        var folder = Path.Combine(root, build);
        _warned = 0;
        _gaveBack = false;
        try
        {
            Directory.CreateDirectory(folder);
            var marker = Path.Combine(folder, MarkerName);
            if (!File.Exists(marker)) File.WriteAllText(marker, "Pictures and sounds of one build of Gorivo, made again when missing.\n");
            RemoveLeftTemporaries(folder);
            // through a link the "old folders" are whatever the link points at: leave them be
            if (IsRealDirectory(root))
            {
                foreach (var other in Directory.EnumerateDirectories(root))
                    if (!string.Equals(Path.GetFileName(other), build, StringComparison.Ordinal) && IsOurs(other))
                        TryDeleteFolder(other);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"art cache: cannot use {folder} ({e.Message}); pictures and sounds are made at every start");
            _folder = null;
            return;
        }
        _folder = folder;
    }

    /// <summary>Turns the cache off: nothing is read or written until it is opened again.</summary>
    public static void Close() => _folder = null;

    /// <summary>Whether pictures and sounds are kept on disk in this launch.</summary>
    public static bool IsOpen => _folder is not null;

    /// <summary>
    /// Deletes every entry of this build's folder and writes none for the rest of the launch (reads then miss and
    /// everything is made in memory): called when the disk is full and progress could not be kept. The bytes freed.
    /// </summary>
    public static long GiveBackSpace()
    {
        var folder = _folder;
        if (_gaveBack || folder is null) return 0;
        _gaveBack = true;
        long freed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder))
            {
                if (!IsEntryName(Path.GetFileName(file))) continue;
                try
                {
                    long size = new FileInfo(file).Length;
                    File.Delete(file);
                    freed += size;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* gone already, or not ours to delete */ }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the folder went away: nothing to give */ }
        Log.Info($"art cache: the disk is full; removed {freed} bytes of kept pictures and sounds so progress can be saved, and keeps no more this launch");
        return freed;
    }

    /// <summary>A picture kept earlier under <paramref name="key"/>, as straight RGBA rows.</summary>
    public static bool TryLoadPixels(string key, out int width, out int height, out byte[] rgba)
        => TryLoadPixels(key, 0, 0, out width, out height, out rgba);

    /// <summary>As above, but only a picture of exactly this size (0 and 0: any size) is read; any other is a miss before anything is allocated.</summary>
    private static bool TryLoadPixels(string key, int wantWidth, int wantHeight, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = [];
        bool Fits(int a, int b) => a is > 0 and <= MaxPictureSide && b is > 0 and <= MaxPictureSide
            && (wantWidth == 0 || (a == wantWidth && b == wantHeight));
        if (!TryRead(key, Kind.Pixels, static (a, b) => (long)a * b * 4, Fits, out int w, out int h, out var payload)) return false;
        width = w;
        height = h;
        rgba = payload;
        return true;
    }

    /// <summary>
    /// The picture kept under <paramref name="key"/> if it has this size, else the one <paramref name="draw"/> paints,
    /// kept for the next start; blank pixels when nothing is ever shown (<see cref="PixelCanvas.SkipPainting"/>).
    /// </summary>
    public static byte[] Picture(string key, int width, int height, Action<PixelCanvas> draw)
    {
        if (PixelCanvas.SkipPainting) return PixelCanvas.Blank(width * height * 4);
        if (TryLoadPixels(key, width, height, out _, out _, out var kept)) return kept;
        var canvas = new PixelCanvas(width, height);
        draw(canvas);
        var rgba = canvas.ToRgba();
        SavePixels(key, width, height, rgba);
        CollectCanvasesNowAndThen((long)width * height * CanvasBytesPerPixel);
        return rgba;
    }

    // a canvas holds 16 bytes a pixel while it is painted, and is garbage once its picture is taken; left to the
    // collector's own pace, a first start's canvases piled up by tens of MB before it ran. Once 8 MB of them have
    // been painted (one backdrop layer, or a few dozen buttons) they are collected, a few milliseconds each time: a
    // first start of a level peaks 5 to 10 MB lower, and loads no slower
    private const int CanvasBytesPerPixel = 16;
    private const long CanvasBytesBetweenCollections = 8L << 20;
    private static long _canvasBytes;

    private static void CollectCanvasesNowAndThen(long canvasBytes)
    {
        if (Interlocked.Add(ref _canvasBytes, canvasBytes) < CanvasBytesBetweenCollections) return;
        Interlocked.Exchange(ref _canvasBytes, 0);
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);
    }

    /// <summary>Whether a picture is kept under <paramref name="key"/> (without reading it).</summary>
    public static bool HasPixels(string key) => Has(key, Kind.Pixels);

    /// <summary>Whether a clip is kept under <paramref name="key"/> by <see cref="SaveClip"/> (without reading it).</summary>
    public static bool HasClip(string key) => Has(key, Kind.Samples);

    private static bool Has(string key, Kind kind) => PathOf(key, kind) is { } path && File.Exists(path) && OutsideFile.IsRegularOrMissing(path, out _);

    public static void SavePixels(string key, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if ((long)width * height * 4 != rgba.Length) throw new ArgumentException("The pixels do not fill the size.", nameof(rgba));
        Write(key, Kind.Pixels, width, height, rgba);
    }

    /// <summary>A clip kept earlier under <paramref name="key"/> (which is also its name), or null.</summary>
    public static AudioClip? LoadClip(string key)
    {
        static bool Fits(int rate, int count) => rate is > 0 and <= MaxSampleRate && count >= 0 && count <= (long)rate * MaxClipSeconds;
        if (!TryRead(key, Kind.Samples, static (_, count) => (long)count * sizeof(float), Fits, out int rate, out int count, out var payload)) return null;
        var samples = new float[count];
        payload.AsSpan().CopyTo(MemoryMarshal.AsBytes(samples.AsSpan()));
        return new AudioClip(key, samples, rate);
    }

    public static void SaveClip(string key, AudioClip clip)
        => Write(key, Kind.Samples, clip.SampleRate, clip.SampleCount, MemoryMarshal.AsBytes(clip.Samples));

    /// <summary>The clip kept under <paramref name="key"/>, or the one <paramref name="make"/> synthesises, kept for the next start.</summary>
    public static AudioClip Clip(string key, Func<AudioClip> make) => LoadOrMake(key, make, LoadClip, SaveClip);

    private static AudioClip LoadOrMake(string key, Func<AudioClip> make, Func<string, AudioClip?> load, Action<string, AudioClip> save)
    {
        // nothing is heard: a silent sample, without reading the cache or making the sound
        if (Synth.SkipSynthesis) return new AudioClip(key, new float[1]);
        var clip = load(key);
        if (clip is not null) return clip;
        clip = make();
        save(key, clip);
        return clip;
    }

    /// <summary>
    /// A clip kept under <paramref name="key"/> in 16 bits, or the one <paramref name="make"/> synthesises, kept so: half
    /// the disk of <see cref="Clip"/>, for long music whose last bits nobody hears under the game. The clip returned
    /// holds the 16-bit samples (half the memory), so the first start plays what every later one reads back.
    /// </summary>
    public static AudioClip CompactClip(string key, Func<AudioClip> make)
        => LoadOrMake(key, () => { var made = make(); return made.IsPcm16 ? made : AudioClip.FromPcm16(made.Name, ToPcm16(made.Samples), made.SampleRate); },
            LoadCompactClip, SaveCompactClip);

    // kept as the change from one sample to the next, low bytes then high bytes: music moves little between
    // neighbouring samples, so the high bytes are mostly 0 or 255 and pack to a fraction, where plain 16-bit
    // samples barely pack at all
    public static AudioClip? LoadCompactClip(string key)
    {
        static bool Fits(int rate, int count) => rate is > 0 and <= MaxSampleRate && count >= 0 && count <= (long)rate * MaxCompactClipSeconds;
        if (!TryRead(key, Kind.Pcm16, static (_, count) => (long)count * sizeof(short), Fits, out int rate, out int count, out var payload)) return null;
        var samples = new short[count];
        short last = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            last = unchecked((short)(last + (short)(payload[i] | payload[count + i] << 8)));
            samples[i] = last;
        }
        return AudioClip.FromPcm16(key, samples, rate);
    }

    /// <summary>Samples in 16 bits: full scale at ±1, beyond it held there, a broken sample silent.</summary>
    private static short[] ToPcm16(ReadOnlySpan<float> src)
    {
        var pcm = new short[src.Length];
        for (int i = 0; i < src.Length; i++)
        {
            float s = src[i];
            pcm[i] = float.IsFinite(s) ? (short)MathF.Round(Math.Clamp(s, -1f, 1f) * AudioClip.Pcm16Scale) : (short)0;
        }
        return pcm;
    }

    public static void SaveCompactClip(string key, AudioClip clip)
    {
        if (_folder is null) return;
        var pcm = clip.Pcm16 ?? ToPcm16(clip.Samples);
        int count = pcm.Length;
        var planes = new byte[count * sizeof(short)];
        short last = 0;
        for (int i = 0; i < count; i++)
        {
            short now = pcm[i];
            ushort change = unchecked((ushort)(now - last));
            last = now;
            planes[i] = (byte)change;
            planes[count + i] = (byte)(change >> 8);
        }
        Write(key, Kind.Pcm16, clip.SampleRate, count, planes);
    }

    /// <summary>Keeps <paramref name="bytes"/> under <paramref name="key"/> for the next start of this build.</summary>
    public static void SaveData(string key, ReadOnlySpan<byte> bytes)
    {
        if (_folder is null) return;
        Write(key, Kind.Data, 0, bytes.Length, bytes);
    }

    /// <summary>Bytes kept under <paramref name="key"/>, when there are some and they are no more than <paramref name="maxBytes"/>.</summary>
    public static bool TryLoadData(string key, int maxBytes, out byte[] bytes)
        => TryRead(key, Kind.Data, static (_, n) => n, (zero, n) => zero == 0 && n >= 0 && n <= maxBytes, out _, out _, out bytes);

    private static string? PathOf(string key, Kind kind)
    {
        var folder = _folder;
        if (folder is null) return null;
        // keys are made by the game; anything outside a plain file name is escaped, never used as a path
        var name = new System.Text.StringBuilder(key.Length + 8).Append(kind switch { Kind.Pixels => "px.", Kind.Samples => "snd.", Kind.Data => "dat.", _ => "pcm." });
        foreach (char c in key)
        {
            if (char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_') name.Append(c);
            else name.Append('~').Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
        }
        name.Append(".bin");
        return Path.Combine(folder, name.ToString());
    }

    /// <summary>
    /// Reads an entry whose header passes <paramref name="fits"/>, with a payload of exactly
    /// <paramref name="payloadBytes"/> for its two numbers. The header is judged before anything is allocated,
    /// the file must be about as small as its payload compresses to at worst, and no more is ever unpacked than
    /// the header promised, so neither a lying header nor a small file that unpacks to gigabytes costs more
    /// than the entry it claims to be.
    /// </summary>
    private static bool TryRead(string key, Kind kind, Func<int, int, long> payloadBytes, Func<int, int, bool> fits,
        out int a, out int b, out byte[] payload)
    {
        a = b = 0;
        payload = [];
        var path = PathOf(key, kind);
        if (path is null) return false;
        try
        {
            using var file = OutsideFile.OpenRead(path, HeaderBytes + StoredBound(MaxPayload), 1 << 16);
            Span<byte> header = stackalloc byte[HeaderBytes];
            file.ReadExactly(header);
            var words = MemoryMarshal.Cast<byte, int>(header);
            if ((uint)words[0] != Magic || words[1] != Version || words[2] != (int)kind) return false;
            int length = words[5];
            if (length < 0 || length > MaxPayload) return false;
            if (!fits(words[3], words[4]) || payloadBytes(words[3], words[4]) != length) return false;
            if (file.Length > HeaderBytes + StoredBound(length)) return false;
            a = words[3];
            b = words[4];
            payload = GC.AllocateUninitializedArray<byte>(length);
            using var unpacked = new ZLibStream(file, CompressionMode.Decompress);
            unpacked.ReadExactly(payload);
            Span<byte> more = stackalloc byte[1];
            if (unpacked.Read(more) == 0) return true;
            payload = [];
            return false;
        }
        catch (InvalidDataException)
        {
            payload = [];
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a missing entry, or a pipe, device or oversized file in its place: made again
            payload = [];
            return false;
        }
    }

    // more than a payload of this size can take once compressed, even noise that the fast level packs badly
    private static long StoredBound(long payload) => payload + (payload >> 3) + 1024;

    private static void Write(string key, Kind kind, int a, int b, ReadOnlySpan<byte> payload)
    {
        var path = PathOf(key, kind);
        if (path is null || _gaveBack) return;
        if (FreeBytes(path) is long free && free - payload.Length < ReserveBytes)
        {
            Warn($"art cache: only {free} bytes free on the disk of {Path.GetDirectoryName(path)}; keeps nothing more, leaving the space for progress");
            return;
        }
        // written beside the final name and moved over it, so a reader never sees half a file
        var temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            // the temporary name is the cache's own: whatever stands there is replaced, never written into
            File.Delete(temp);
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                Span<int> header = [(int)Magic, Version, (int)kind, a, b, payload.Length];
                file.Write(MemoryMarshal.AsBytes(header));
                using var packed = new ZLibStream(file, CompressionLevel.Fastest, leaveOpen: true);
                packed.Write(payload);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"art cache: cannot keep {Path.GetFileName(path)} ({e.Message})");
            try { File.Delete(temp); } catch (Exception) { /* the folder is unusable; nothing more to tidy */ }
        }
    }

    private static long? FreeBytes(string path)
    {
        try { return new DriveInfo(Path.GetDirectoryName(path)!).AvailableFreeSpace; }
        catch (Exception) { return null; /* unknown: the write itself will say */ }
    }

    /// <summary>
    /// Removes the build folders this game made under a cache root it no longer uses (where an earlier version kept
    /// its cache), and the root itself once nothing else is in it. Anything a player put there stays.
    /// </summary>
    public static void ForgetRoot(string root)
    {
        try
        {
            if (!IsRealDirectory(root)) return;
            foreach (var folder in Directory.EnumerateDirectories(root))
                if (IsOurs(folder)) TryDeleteFolder(folder);
            if (!Directory.EnumerateFileSystemEntries(root).Any()) Directory.Delete(root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // tried again at the next start
        }
    }

    private static bool IsRealDirectory(string folder)
    {
        try { return new DirectoryInfo(folder) is { Exists: true, LinkTarget: null }; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    // a build folder this game made: a real directory (not a link to somewhere else) holding the marker
    private static bool IsOurs(string folder)
        => IsRealDirectory(folder) && new FileInfo(Path.Combine(folder, MarkerName)) is { Exists: true, LinkTarget: null } marker
            && OutsideFile.IsRegularOrMissing(marker.FullName, out _);

    private static bool IsEntryName(string name)
        => (name.StartsWith("px.", StringComparison.Ordinal) || name.StartsWith("snd.", StringComparison.Ordinal))
            && (name.EndsWith(".bin", StringComparison.Ordinal) || name.EndsWith(".tmp", StringComparison.Ordinal));

    // a kill between writing an entry and moving it into place leaves its temporary file; one copy of the game
    // runs per data directory, so at open none of them is still being written
    private static void RemoveLeftTemporaries(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*.tmp"))
        {
            if (!IsEntryName(Path.GetFileName(file))) continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* tried again next start */ }
        }
    }

    private static void TryDeleteFolder(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* another copy may be reading it; tried again next start */ }
    }

    // one line per launch is enough: a full or read-only disk would otherwise write one per picture
    private static void Warn(string line)
    {
        if (Interlocked.Exchange(ref _warned, 1) == 0) Log.Info(line);
    }
}
