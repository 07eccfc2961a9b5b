namespace Gorivo.Engine.Storage;

/// <summary>
/// Moves a player's data from where an earlier version kept it to where this one does, once, so that an interruption
/// at any moment loses nothing: the new folder appears whole or not at all. A rename on one disk is atomic; across
/// disks the files are copied into a sibling of the new folder first, which is renamed into place only when every
/// file is there, and the earlier folder is emptied only after that. A copy left half-made by an interruption is
/// thrown away and made again at the next start; the earlier folder stays as it was until then.
/// </summary>
public static class DataFolderMove
{
    public const string PartSuffix = ".moving";

    /// <summary>Where a start should keep its data: the new folder, or the earlier one when the move could not be made.</summary>
    /// <param name="beforeEachFile">Called before each file is copied (for trying an interruption); null in play.</param>
    /// <param name="rename">False copies even on one disk (for trying the copy's path).</param>
    /// <param name="note">One line for the log saying what was done, or null when nothing was; the log is not open yet.</param>
    public static string Run(string earlier, string target, out string? note, Action<string>? beforeEachFile = null, bool rename = true)
    {
        note = null;
        string part = target.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) + PartSuffix;
        try
        {
            if (Directory.Exists(target) || File.Exists(target))
            {
                RemoveIfThere(part);
                return target;
            }
            if (!Directory.Exists(earlier) || new DirectoryInfo(earlier).LinkTarget is not null) return target;
            // a copy of an older version still running on the earlier folder would go on writing there
            if (DataDirectoryLock.TryAcquire(earlier, out var held, out _) == DataDirectoryLockResult.HeldByAnother)
            {
                note = ($"data: {earlier} is in use by another copy of the game; this start keeps its data there");
                return earlier;
            }
            held?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            RemoveIfThere(part);
            if (rename)
            {
                try
                {
                    Directory.Move(earlier, target);
                    note = ($"data: moved from {earlier} to {target}");
                    return target;
                }
                catch (IOException)
                {
                    // another disk: copy instead
                }
            }
            Copy(earlier, part, beforeEachFile);
            Directory.Move(part, target);
            note = ($"data: copied from {earlier} to {target}");
            try
            {
                Directory.Delete(earlier, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                note = ($"data: the earlier folder {earlier} could not be removed ({e.Message}); nothing in it is used any more");
            }
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            note = ($"data: cannot move {earlier} to {target} ({e.Message}); this start keeps its data where it was");
            return Directory.Exists(target) ? target : earlier;
        }
    }

    private static void Copy(string from, string to, Action<string>? beforeEachFile)
    {
        Directory.CreateDirectory(to);
        foreach (var entry in new DirectoryInfo(from).EnumerateFileSystemInfos())
        {
            // links are not followed (they may point anywhere), the lock is this folder's own, the art is made again
            if (entry.LinkTarget is not null || entry.Name == DataDirectoryLock.FileName) continue;
            string dest = Path.Combine(to, entry.Name);
            if (entry is DirectoryInfo dir)
            {
                if (dir.Name == "cache") continue;
                Copy(dir.FullName, dest, beforeEachFile);
            }
            else if (entry is FileInfo file && OutsideFile.IsRegularOrMissing(file.FullName, out _))
            {
                beforeEachFile?.Invoke(file.FullName);
                file.CopyTo(dest);
                using var written = new FileStream(dest, FileMode.Open, FileAccess.ReadWrite);
                written.Flush(flushToDisk: true);
            }
        }
    }

    private static void RemoveIfThere(string part)
    {
        if (Directory.Exists(part) && new DirectoryInfo(part).LinkTarget is null) Directory.Delete(part, recursive: true);
    }
}
