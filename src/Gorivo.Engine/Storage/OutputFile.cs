namespace Gorivo.Engine.Storage;

/// <summary>
/// The files a player names on the command line for the game to write (figures, frame times, a screenshot, a
/// layout): checked before a run, so a path that can never be written stops the game at once instead of after
/// it, and written so that a failure is a sentence for the player, never an unhandled exception.
/// </summary>
public static class OutputFile
{
    /// <summary>
    /// Why <paramref name="path"/> cannot be written, or null when it can (as far as can be told before writing:
    /// a full disk still shows only when the bytes go out), with the file a write lands in as
    /// <paramref name="target"/>: a link is written through to its final target, under the same rules as a plain
    /// path. Refused: anything there that is not a regular file (a device, a pipe, a socket, a folder), and any of
    /// <paramref name="own"/>, the game's own files. Makes the folders it needs; leaves an existing file's contents
    /// alone, and a file made for the test is removed again.
    /// </summary>
    public static string? Problem(string path, OwnFiles? own, out string target)
    {
        target = path;
        try
        {
            target = WriteTarget(path);
            if (Directory.Exists(target)) return $"{target} is a directory";
            if (OutsideFile.NotRegular(target) is { } what) return what;
            if (own is not null && own.Holds(target))
                return $"{target} is one of the game's own files{(target == Path.GetFullPath(path) ? "" : $" (linked from {path})")}; name another";
            var dir = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool existed = File.Exists(target);
            using (new FileStream(target, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1)) { }
            if (!existed) File.Delete(target);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{path} cannot be written ({e.Message})";
        }
    }

    /// <summary>The file a write to <paramref name="path"/> lands in: the final target of a link there, every folder on the way resolved.</summary>
    public static string WriteTarget(string path)
    {
        var full = Path.GetFullPath(path);
        if (new FileInfo(full).LinkTarget is not null && File.ResolveLinkTarget(full, returnFinalTarget: true) is { } final) full = final.FullName;
        return OutsideFile.RealPath(full);
    }

    /// <summary>
    /// Removes what a writer killed mid-write left in <paramref name="folder"/>: the hidden ".NAME.PID.tmp" files of
    /// <see cref="TryReplace"/> and a "NAME.tmp" beside a file of the folder. Called at start while the game holds its
    /// data folder, so no writer of its own can still be at work on them. Returns how many went.
    /// </summary>
    public static int RemoveStaleTemporaries(string folder)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (var path in Directory.EnumerateFiles(folder, "*.tmp"))
            {
                if (!IsOwnTemporary(Path.GetFileName(path))) continue;
                try
                {
                    File.Delete(path);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // left for the next start
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return removed;
    }

    private static bool IsOwnTemporary(string name)
    {
        // ".NAME.PID.tmp"
        var stem = name[..^".tmp".Length];
        int dot = stem.LastIndexOf('.');
        return name.StartsWith('.') && dot > 1 && stem.Length - dot > 1 && stem.AsSpan(dot + 1).IndexOfAnyExceptInRange('0', '9') < 0;
    }

    /// <summary>
    /// Writes the file whole through <paramref name="write"/>; false with a one-line <paramref name="error"/>
    /// when any part of it fails (a directory, no permission, a full disk, a pipe nobody reads).
    /// </summary>
    public static bool TryWrite(string path, Action<Stream> write, out string error)
    {
        error = "";
        try
        {
            var full = WriteTarget(path);
            if (Directory.Exists(full)) throw new IOException($"{full} is a directory");
            // a pipe would hold the game at exit until something reads it; a device is not the player's file
            if (OutsideFile.NotRegular(full) is { } what) throw new IOException(what);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 14);
            write(stream);
            stream.Flush(flushToDisk: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot write {path} ({e.Message})";
            return false;
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to a hidden file beside <paramref name="path"/>, flushed to the disk, and moves
    /// it over the name, so a crash, a kill or a full disk leaves the old file or the new one, never half of one.
    /// False with the cause in <paramref name="reason"/> when it cannot. Whatever stands at the temporary name (the
    /// writer's own) is removed first, never written through; so is whatever stands at the name itself (a link is
    /// replaced, not followed: a writer that means to write through one passes <see cref="WriteTarget"/>).
    /// </summary>
    public static bool TryReplace(string path, ReadOnlySpan<byte> bytes, out string reason)
    {
        string temp = "";
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) throw new IOException($"{full} is a directory");
            var dir = Path.GetDirectoryName(full) ?? ".";
            Directory.CreateDirectory(dir);
            temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp");
            File.Delete(temp);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 14))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (temp.Length > 0)
            {
                try { File.Delete(temp); }
                catch (Exception d) when (d is IOException or UnauthorizedAccessException) { /* a dot-file the game never reads */ }
            }
            reason = e.Message;
            return false;
        }
    }
}

/// <summary>
/// The game's own files (its store and journals, lock, log, caches, the records and levels it keeps, the files it
/// reads in a run), by real path: what no output named from outside may write over.
/// </summary>
public sealed class OwnFiles
{
    private static readonly StringComparison Names = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;

    private readonly List<string> _files = [];
    private readonly List<(string Folder, string Prefix)> _prefixed = [];
    private readonly List<string> _folders = [];

    public OwnFiles File(string path)
    {
        _files.Add(OutsideFile.RealPath(path));
        return this;
    }

    /// <summary>Every file of <paramref name="folder"/> whose name starts with <paramref name="prefix"/>: a store and its journals, a log and its older parts.</summary>
    public OwnFiles FilesStartingWith(string folder, string prefix)
    {
        _prefixed.Add((OutsideFile.RealPath(folder), prefix));
        return this;
    }

    /// <summary>Everything in <paramref name="folder"/> and below it.</summary>
    public OwnFiles Folder(string folder)
    {
        _folders.Add(OutsideFile.RealPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar);
        return this;
    }

    /// <summary>Whether the file at the real path <paramref name="realPath"/> is one of these.</summary>
    public bool Holds(string realPath)
    {
        foreach (var f in _files)
            if (string.Equals(f, realPath, Names)) return true;
        foreach (var f in _folders)
            if (realPath.StartsWith(f, Names) || string.Equals(f.TrimEnd(Path.DirectorySeparatorChar), realPath, Names)) return true;
        string dir = Path.GetDirectoryName(realPath) ?? "";
        string name = Path.GetFileName(realPath);
        foreach (var (folder, prefix) in _prefixed)
            if (string.Equals(folder, dir, Names) && name.StartsWith(prefix, Names)) return true;
        return false;
    }
}
