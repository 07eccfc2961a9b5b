using System.Globalization;
using Gorivo.Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Gorivo.Engine.Storage;

// opening the store: where it is, what may be opened, and the read-only copy for a store that must be left alone
public sealed partial class SqliteSettingsStore
{
    /// <summary>
    /// Opens (creating if needed) the store in the directory. A file that is not a database, or a
    /// damaged one, is moved aside, never overwritten, and a fresh store is started. Throws
    /// <see cref="NotWritableException"/> for a store that must be left as it is (a newer version's, another
    /// program's database, a special file) and other exceptions when no store can be made there at all;
    /// see <see cref="SettingsStores.OpenOrFallback"/>.
    /// </summary>
    public static SqliteSettingsStore Open(string dataDirectory) => Open(dataDirectory, DefaultBusyTimeoutMs);

    internal static SqliteSettingsStore Open(string dataDirectory, int busyTimeoutMs)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = Path.GetFullPath(Path.Combine(dataDirectory, FileName));
        RefuseSpecialFiles(path);
        try
        {
            try
            {
                return OpenFile(path, busyTimeoutMs);
            }
            catch (SqliteException ex) when (IsOutOfSpace(ex, path) && BakeCache.GiveBackSpace() > 0)
            {
                // the disk is full, and the art cache, which can be made again, gave its space back
                Log.Info($"settings: {path} could not be opened on a full disk ({ex.Message}); trying again with the cache's space");
                return OpenFile(path, busyTimeoutMs);
            }
        }
        catch (RejectedStoreException rejected)
        {
            string aside;
            try
            {
                aside = SetAside(path);
            }
            catch (Exception ex)
            {
                // Left for the caller to report, in one line with its own consequence.
                throw new IOException($"{path} {rejected.Message} and could not be moved aside ({ex.Message})", ex);
            }
            Log.Info($"settings: {path} {rejected.Message}; moved it to {aside} and started an empty store");
            return OpenFile(path, busyTimeoutMs);
        }
    }

    /// <summary>A store file that is kept as it is and not written: the game plays on a copy in memory.</summary>
    public sealed class NotWritableException(string message) : IOException(message);

    // SQLite opens its files by name: a pipe under one of these names would block the game before its
    // first frame, and a device would be read as a database
    private static void RefuseSpecialFiles(string path)
    {
        foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
        {
            if (!OutsideFile.IsRegularOrMissing(file, out var problem)) throw new NotWritableException(problem);
        }
    }

    /// <summary>
    /// What the store file in the directory holds, read without writing, creating, moving or locking a
    /// file: for a session that cannot open the store for writing (a read-only disk, a newer version's
    /// store) and for printing the store. Null when there is no readable store of ours there.
    /// </summary>
    internal static SettingsTable? TryReadCopy(string dataDirectory) => TryReadCopy(dataDirectory, out _);

    internal static SettingsTable? TryReadCopy(string dataDirectory, out string problem)
    {
        problem = "";
        string path;
        try
        {
            path = Path.GetFullPath(Path.Combine(dataDirectory, FileName));
            if (!File.Exists(path))
            {
                return null;
            }
            RefuseSpecialFiles(path);
        }
        catch (Exception ex)
        {
            problem = ex.Message;
            return null;
        }
        bool immutable = ReadsAsImmutable(path);
        foreach (var asImmutable in immutable ? new[] { true } : new[] { false, true })
        {
            try
            {
                using var connection = ConnectReadOnly(path, asImmutable);
                switch (Verdict(connection))
                {
                    case StoreKind.Ours or StoreKind.Newer:
                        return Load(connection, path);
                    case StoreKind.Empty:
                        return new SettingsTable();
                    default:
                        problem = $"{path} is a database but not a settings store of this game";
                        return null;
                }
            }
            catch (SqliteException ex) when (!asImmutable && (ex.SqliteErrorCode & 0xFF) == 14 && !DirectoryIsWritable(path))
            {
                // SQLITE_CANTOPEN: on a read-only disk a store in WAL mode cannot make its shared-memory
                // file; nobody can be writing there, so it is read as immutable
            }
            catch (Exception ex)
            {
                problem = $"{path} cannot be read ({ex.Message})";
                return null;
            }
        }
        return null;
    }

    /// <summary>
    /// Whether a file is best read as immutable: a database in WAL mode whose log is gone. Its main file is then
    /// the whole store and nobody has it open for writing (a writer keeps its log until it closes), and a plain
    /// read-only open would make the log and shared-memory files beside it. Any other file is read by a plain
    /// read-only open, which honours other programs' locks and reads a log that is there.
    /// </summary>
    private static bool ReadsAsImmutable(string path)
    {
        if (File.Exists(path + "-wal"))
        {
            return false;
        }
        try
        {
            using var file = OutsideFile.OpenRead(path, long.MaxValue);
            Span<byte> header = stackalloc byte[20];
            // bytes 18 and 19 of the header are the write and read versions: 2 for WAL
            return file.Read(header) == header.Length && header[18] == 2 && header[19] == 2;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static SqliteConnection ConnectReadOnly(string path, bool immutable)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = immutable ? new Uri(path).AbsoluteUri + "?immutable=1" : path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = 1,
        }.ToString();
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA busy_timeout = 500");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static bool DirectoryIsWritable(string path)
    {
        var probe = Path.Combine(Path.GetDirectoryName(path)!, ".write-probe-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose))
            {
            }
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }
}
