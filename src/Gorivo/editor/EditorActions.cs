using Gorivo.Engine.Storage;
using Gorivo.core;
using Gorivo.customlevels;
using Gorivo.world;

namespace Gorivo.editor;

/// <summary>
/// Saving and test-driving the level being edited. Both refuse a level with problems: the check is the
/// loader's, so what the editor lets out is exactly what the game can load.
/// </summary>
internal static class EditorActions
{
    /// <summary>
    /// Saves the session's level: to the file named on the command line, or among the player's levels under its
    /// name (a fresh name on the first save if that one is taken). Returns what to tell the player, and whether it worked.
    /// </summary>
    public static (bool Saved, string Message) Save(EditorSession session)
    {
        var level = session.Document.Level;
        var problems = EditorCheck.Problems(level, FileName(session)).ToList();
        if (problems.Count > 0)
            return (false, problems.Count == 1 ? $"Not saved: first mend the problem ({problems[0].Text})" : $"Not saved: first mend the {problems.Count} problems");

        if (session.FilePath is { } path)
        {
            if (!WriteWhole(path, LevelFile.WriteBytes(level), out var fileError)) return (false, $"Not saved: {fileError}");
            CustomLevelVersions.Seen(path, level);
            session.Document.MarkSaved();
            return (true, $"Saved to {Path.GetFileName(path)}");
        }

        string name = session.StoreName ?? level.Name.Trim();
        if (CustomLevelStore.NameProblem(name) is { } bad) return (false, $"Not saved: {bad} (change the level's name)");
        bool first = session.StoreName is null;
        // a first save never writes over another of the player's levels
        if (first && CustomLevelStore.Exists(name)) name = CustomLevelStore.FreeName(name);
        if (!CustomLevelStore.Save(name, level, overwrite: !first, out var error)) return (false, $"Not saved: {error}");
        session.StoreName = name;
        session.Document.MarkSaved();
        return (true, first ? $"Saved as \"{name}\" in My levels" : $"Saved \"{name}\"");
    }

    /// <summary>The name the level's file has, or would have, for the check's messages.</summary>
    public static string FileName(EditorSession session)
        => session.FilePath is { } path ? Path.GetFileName(path)
            : CustomLevelStore.FileNameOf(session.StoreName ?? (CustomLevelStore.NameProblem(session.Document.Level.Name) is null ? session.Document.Level.Name : "level"));

    /// <summary>
    /// Drives the level with the selected car, from the start or from <paramref name="fromX"/>; the back key and
    /// the end of the run come back to the editor, which opens at the view it had.
    /// </summary>
    public static (bool Started, string Message) TestDrive(EditorSession session, float? fromX)
    {
        var level = session.Document.Level;
        var problems = EditorCheck.Problems(level, FileName(session)).ToList();
        if (problems.Count > 0)
            return (false, problems.Count == 1 ? $"Cannot drive yet: first mend the problem ({problems[0].Text})" : $"Cannot drive yet: first mend the {problems.Count} problems");
        float? start = fromX is float x ? StartNear(level, x) : null;
        CustomLevelPlay.Play(level, FileName(session), SceneTable.Editor, backKeyLeaves: true, startX: start);
        return (true, "");
    }

    /// <summary>
    /// Where a drive from <paramref name="x"/> puts the car: on ground, a few metres before a gap, bridge or
    /// water it would otherwise drop into, and short of the chest so there is something to drive to.
    /// </summary>
    public static float StartNear(LevelData level, float x)
    {
        float limit = LevelEdits.HasChest(level) ? level.ChestX - 4f : level.Length - 4f;
        x = Math.Clamp(x, LevelWorld.StartPosition.X, MathF.Max(LevelWorld.StartPosition.X, limit));
        float from = 0f;
        foreach (var s in level.Sections)
        {
            float to = from + s.Length;
            if (s.Kind is SectionKind.Gap or SectionKind.Bridge or SectionKind.Pool && x > from - 2f && x < to + 1f)
                x = MathF.Max(LevelWorld.StartPosition.X, from - 6f);
            from = to;
        }
        return x;
    }

    /// <summary>
    /// Writes a whole file beside <paramref name="path"/> and moves it over it, so a crash leaves the old file or the
    /// new one. The player named the file: a link is written through to the level it stands for and stays a link;
    /// what is not a regular file is left alone.
    /// </summary>
    private static bool WriteWhole(string path, byte[] bytes, out string error)
    {
        string full;
        try
        {
            full = OutputFile.WriteTarget(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error = $"cannot write {Path.GetFileName(path)} ({e.Message})";
            return false;
        }
        if (Directory.Exists(full))
        {
            error = $"{full} is a folder";
            return false;
        }
        if (OutsideFile.NotRegular(full) is { } what)
        {
            error = what;
            return false;
        }
        if (OutputFile.TryReplace(full, bytes, out var reason))
        {
            error = "";
            return true;
        }
        error = $"cannot write {Path.GetFileName(full)} ({reason})";
        return false;
    }
}
