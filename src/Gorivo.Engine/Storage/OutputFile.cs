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
    /// a full disk still shows only when the bytes go out). Makes the folders it needs; leaves an existing
    /// file's contents alone, and a file made for the test is removed again.
    /// </summary>
    public static string? Problem(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return $"{full} is a directory";
            if (!OutsideFile.IsRegularOrMissing(full, out var what) && OutsideFile.IsPipe(full)) return what;
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{path} cannot be written ({e.Message})";
        }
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
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) throw new IOException($"{full} is a directory");
            // a pipe would hold the game at exit until something reads it
            if (OutsideFile.IsPipe(full)) throw new IOException($"{full} is a pipe");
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
    /// writer's own) is removed first, never written through.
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
