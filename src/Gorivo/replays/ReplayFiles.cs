using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Storage;

namespace Gorivo.replays;

/// <summary>
/// The kept runs in <c>&lt;data dir&gt;/replays</c>: the last run and the best finished run (fastest to the
/// chest) of each level and car. A file that will not read is named in the log with the reason and left where
/// it is; the game goes on without it.
/// </summary>
public static class ReplayFiles
{
    public const string FolderName = "replays";
    public const string Extension = ".run";

    // the best runs read so far, by path: the session's, so a new session reads them from disk again
    private static Dictionary<string, RunRecord?> Bests => core.GameSession.Current.Get<BestRuns>().ByPath;

    public static string FolderIn(string dataDirectory) => Path.Combine(dataDirectory, FolderName);

    public static string LastPath(string folder, string level, int car) => Path.Combine(folder, $"level{level}-car{car}-last{Extension}");

    public static string BestPath(string folder, string level, int car) => Path.Combine(folder, $"level{level}-car{car}-best{Extension}");

    /// <summary>Forgets what was read (tests call it between runs).</summary>
    public static void Forget() => Bests.Clear();

    /// <summary>Keeps a run as the last of its level and car, and as the best if it reached the chest sooner than the best.</summary>
    public static void Keep(string folder, RunRecord record, bool cut)
    {
        if (record.FrameCount == 0) return;
        Write(record, LastPath(folder, record.Level, record.Car));
        if (cut || !record.Finished) return;
        var best = Best(folder, record.Level, record.Car);
        if (best is not null && best.FinishSeconds <= record.FinishSeconds) return;
        string path = BestPath(folder, record.Level, record.Car);
        if (Write(record, path)) Bests[path] = record;
    }

    private static bool Write(RunRecord record, string path)
    {
        if (!MakeRoom(path)) return false;
        if (record.TryWrite(path, out var error)) return true;
        Log.Info($"replay not kept: {error}");
        return false;
    }

    /// <summary>
    /// Whether a run may be written at <paramref name="path"/>: nothing there, or a record of this version or an
    /// older one. Anything else (a newer game's record, another program's file) is moved aside under a name of its
    /// own first, never overwritten or deleted; something that is not a regular file is left and nothing written.
    /// </summary>
    internal static bool MakeRoom(string path)
    {
        if (!File.Exists(path) && !Directory.Exists(path) && !OutsideFile.IsPipe(path)) return true;
        if (!OutsideFile.IsRegularOrMissing(path, out var problem))
        {
            Log.Info($"replay not kept: {problem}");
            return false;
        }
        try
        {
            Span<byte> head = stackalloc byte[6];
            int got;
            using (var f = OutsideFile.OpenRead(path, long.MaxValue)) got = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            if (got == head.Length && System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(head) == RunRecord.Magic
                && System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(head[4..]) is > 0 and <= RunRecord.Version)
                return true;
            string aside = $"{path}.refused-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
            File.Move(path, aside, overwrite: false);
            Log.Info($"replay {path} is not a record this game writes; moved aside to {Path.GetFileName(aside)}");
            Forget(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"replay not kept: {path} ({e.Message})");
            return false;
        }
    }

    private static void Forget(string path) => Bests.Remove(path);

    /// <summary>The best finished run of a level with a car, or null (none yet, or its file refused).</summary>
    public static RunRecord? Best(string folder, string level, int car)
    {
        string path = BestPath(folder, level, car);
        if (Bests.TryGetValue(path, out var known)) return known;
        RunRecord? found = null;
        if (File.Exists(path) || OutsideFile.IsPipe(path))
        {
            found = RunRecord.TryRead(path, out var refusal);
            if (found is null) Log.Info(refusal);
            else if (found.Level != level || found.Car != car || !found.Finished)
            {
                Log.Info($"replay {path} refused: it holds another run (level {found.Level}, car {found.Car})");
                found = null;
            }
        }
        Bests[path] = found;
        return found;
    }

    /// <summary>The fastest finished run of a level with any car, for the level map.</summary>
    public static RunRecord? BestOfLevel(string folder, string level)
    {
        RunRecord? best = null;
        for (int car = 1; car <= vehicle.CarTable.Count; car++)
            if (Best(folder, level, car) is { } r && (best is null || r.FinishSeconds < best.FinishSeconds)) best = r;
        return best;
    }

    /// <summary>A hash of the level file as it stands, so a record can tell the file it was driven on.</summary>
    public static ulong LevelHash(int level)
    {
        try
        {
            var bytes = OutsideFile.ReadAllBytes(Path.Combine(world.LevelFile.Directory, world.LevelFile.FileName(level)), world.LevelFile.MaxBytes);
            ulong h = 14695981039346656037UL;
            foreach (byte b in bytes) h = (h ^ b) * 1099511628211UL;
            return h;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private sealed class BestRuns
    {
        public readonly Dictionary<string, RunRecord?> ByPath = [];
    }
}
