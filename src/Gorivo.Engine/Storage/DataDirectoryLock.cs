namespace Gorivo.Engine.Storage;

/// <summary>What <see cref="DataDirectoryLock.TryAcquire"/> found.</summary>
public enum DataDirectoryLockResult
{
    /// <summary>This process now owns the directory until the lock is disposed.</summary>
    Acquired,

    /// <summary>Another process holds the directory: a second copy of the program is running on it.</summary>
    HeldByAnother,

    /// <summary>No lock file can be made there (read-only or missing disk); nothing is kept out.</summary>
    Unavailable,
}

/// <summary>
/// One program per data directory. Each copy reads the store once at start and then writes what it
/// computed from its own copy, so two copies on one store would overwrite each other's progress with
/// stale balances even though every single write is safe. The lock is an exclusive lock on
/// "gorivo.lock" held for the life of the process; the system drops it when the process ends in any
/// way, SIGKILL included, so a crashed copy never leaves the directory locked.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "gorivo.lock";

    private readonly FileStream _stream;

    private DataDirectoryLock(FileStream stream, string path)
    {
        _stream = stream;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>
    /// Tries once, without waiting, to lock the directory (creating it if needed). On
    /// <see cref="DataDirectoryLockResult.Acquired"/> <paramref name="held"/> is the lock to keep;
    /// otherwise it is null and <paramref name="reason"/> says why.
    /// </summary>
    public static DataDirectoryLockResult TryAcquire(string dataDirectory, out DataDirectoryLock? held, out string reason)
    {
        held = null;
        var path = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
        }
        catch (Exception ex)
        {
            reason = ex.Message;
            return DataDirectoryLockResult.Unavailable;
        }
        if (!OutsideFile.IsRegularOrMissing(path, out var problem))
        {
            reason = problem;
            return DataDirectoryLockResult.Unavailable;
        }
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix (flock) and a share lock on Windows;
            // either way a second open with the same request fails at once instead of waiting.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1, FileOptions.None);
            held = new DataDirectoryLock(stream, path);
            reason = "";
            return DataDirectoryLockResult.Acquired;
        }
        catch (UnauthorizedAccessException ex)
        {
            reason = ex.Message;
            return DataDirectoryLockResult.Unavailable;
        }
        catch (IOException ex) when (IsHeldElsewhere(ex, path))
        {
            reason = $"{path} is locked by another process";
            return DataDirectoryLockResult.HeldByAnother;
        }
        catch (Exception ex)
        {
            reason = ex.Message;
            return DataDirectoryLockResult.Unavailable;
        }
    }

    public void Dispose() => _stream.Dispose();

    // On Unix the runtime reports a lock held elsewhere with the errno of the failed flock (EWOULDBLOCK:
    // 11 on Linux, 35 on macOS) as the HResult; on Windows it is a sharing or lock violation. Anything
    // else (a read-only file system, a full disk) says nothing about another process.
    private static bool IsHeldElsewhere(IOException ex, string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return (ex.HResult & 0xFFFF) is 32 or 33;
        }
        return ex.HResult == (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 35 : 11) && File.Exists(path);
    }
}
