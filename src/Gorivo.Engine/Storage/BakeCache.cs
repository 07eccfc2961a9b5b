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
/// Anything wrong with a file — missing, short, from another format — just means making the thing again;
/// a folder that cannot be written means making it every time. Safe to use from several threads.
/// </summary>
public static class BakeCache
{
    private const uint Magic = 0x4B415247; // "GRAK"
    private const int Version = 2;
    private const int HeaderBytes = 24;
    // far beyond any picture or clip the game makes; a header claiming more is not believed
    private const int MaxPayload = 256 << 20;
    private enum Kind { Pixels = 1, Samples = 2 }

    private static volatile string? _folder;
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
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var other in Directory.EnumerateDirectories(root))
                if (!string.Equals(Path.GetFileName(other), build, StringComparison.Ordinal))
                    TryDeleteFolder(other);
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

    /// <summary>A picture kept earlier under <paramref name="key"/>, as straight RGBA rows.</summary>
    public static bool TryLoadPixels(string key, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = [];
        if (!TryRead(key, Kind.Pixels, out int a, out int b, out var payload)) return false;
        if (a <= 0 || b <= 0 || (long)a * b * 4 != payload.Length) return false;
        width = a;
        height = b;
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
        if (TryLoadPixels(key, out int w, out int h, out var kept) && w == width && h == height) return kept;
        var canvas = new PixelCanvas(width, height);
        draw(canvas);
        var rgba = canvas.ToRgba();
        SavePixels(key, width, height, rgba);
        return rgba;
    }

    /// <summary>Whether a picture is kept under <paramref name="key"/> (without reading it).</summary>
    public static bool HasPixels(string key) => PathOf(key, Kind.Pixels) is { } path && File.Exists(path);

    public static void SavePixels(string key, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if ((long)width * height * 4 != rgba.Length) throw new ArgumentException("The pixels do not fill the size.", nameof(rgba));
        Write(key, Kind.Pixels, width, height, rgba);
    }

    /// <summary>A clip kept earlier under <paramref name="key"/> (which is also its name), or null.</summary>
    public static AudioClip? LoadClip(string key)
    {
        if (!TryRead(key, Kind.Samples, out int rate, out int count, out var payload)) return null;
        if (rate <= 0 || count < 0 || (long)count * sizeof(float) != payload.Length) return null;
        var samples = new float[count];
        payload.AsSpan().CopyTo(MemoryMarshal.AsBytes(samples.AsSpan()));
        return new AudioClip(key, samples, rate);
    }

    public static void SaveClip(string key, AudioClip clip)
        => Write(key, Kind.Samples, clip.SampleRate, clip.SampleCount, MemoryMarshal.AsBytes(clip.Samples));

    /// <summary>The clip kept under <paramref name="key"/>, or the one <paramref name="make"/> synthesises, kept for the next start.</summary>
    public static AudioClip Clip(string key, Func<AudioClip> make)
    {
        var clip = LoadClip(key);
        if (clip is not null) return clip;
        clip = make();
        SaveClip(key, clip);
        return clip;
    }

    private static string? PathOf(string key, Kind kind)
    {
        var folder = _folder;
        if (folder is null) return null;
        // keys are made by the game; anything outside a plain file name is escaped, never used as a path
        var name = new System.Text.StringBuilder(key.Length + 8).Append(kind == Kind.Pixels ? "px." : "snd.");
        foreach (char c in key)
        {
            if (char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_') name.Append(c);
            else name.Append('~').Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
        }
        name.Append(".bin");
        return Path.Combine(folder, name.ToString());
    }

    private static bool TryRead(string key, Kind kind, out int a, out int b, out byte[] payload)
    {
        a = b = 0;
        payload = [];
        var path = PathOf(key, kind);
        if (path is null) return false;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[HeaderBytes];
            file.ReadExactly(header);
            var words = MemoryMarshal.Cast<byte, int>(header);
            if ((uint)words[0] != Magic || words[1] != Version || words[2] != (int)kind) return false;
            int length = words[5];
            if (length < 0 || length > MaxPayload) return false;
            a = words[3];
            b = words[4];
            payload = GC.AllocateUninitializedArray<byte>(length);
            using var unpacked = new ZLibStream(file, CompressionMode.Decompress);
            unpacked.ReadExactly(payload);
            Span<byte> more = stackalloc byte[1];
            return unpacked.Read(more) == 0;
        }
        catch (InvalidDataException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void Write(string key, Kind kind, int a, int b, ReadOnlySpan<byte> payload)
    {
        var path = PathOf(key, kind);
        if (path is null) return;
        // written beside the final name and moved over it, so a reader never sees half a file
        var temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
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
