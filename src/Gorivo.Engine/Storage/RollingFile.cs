namespace Gorivo.Engine.Storage;

/// <summary>
/// A file the game appends to for as long as it is played (the log, the analytics events): once it reaches its size
/// it becomes NAME.1, replacing the older part, and NAME begins again, so the disk holds at most twice the size.
/// </summary>
public static class RollingFile
{
    public const string OlderSuffix = ".1";

    /// <summary>Moves a regular file at <paramref name="path"/> of <paramref name="maxBytes"/> or more to NAME.1; true when it did.</summary>
    public static bool RollIfFull(string path, long maxBytes)
    {
        try
        {
            var info = new FileInfo(path);
            // a link or anything but a plain file is not the game's to move
            if (!info.Exists || info.LinkTarget is not null || info.Length < maxBytes || OutsideFile.NotRegular(path) is not null) return false;
            File.Move(path, path + OlderSuffix, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a file that cannot be moved is appended to as it is: a full disk must not stop the game
            return false;
        }
    }
}
