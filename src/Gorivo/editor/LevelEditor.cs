using System.Numerics;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Diagnostics;
using Gorivo.pickups;
using Gorivo.world;

namespace Gorivo.editor;

/// <summary>
/// What the editor works on across scene loads: the level and its history, where it is saved, and what the
/// player last looked at. A test drive leaves the editor's scene and comes back to this, at the same view.
/// </summary>
internal sealed class EditorSession(LevelDocument document)
{
    public LevelDocument Document { get; } = document;

    /// <summary>The name it is kept under among the player's levels; null until it is first saved there.</summary>
    public string? StoreName { get; set; }

    /// <summary>A file given on the command line, saved in place of the store.</summary>
    public string? FilePath { get; set; }

    /// <summary>The scene Escape goes back to.</summary>
    public int ReturnScene { get; set; } = SceneTable.LevelMap;

    /// <summary>The view: the world point in the middle and the half height shown, in metres; null before the first look.</summary>
    public Vector2? ViewCenter { get; set; }
    public float ViewHalfHeight { get; set; } = 9f;

    public Thing? Selected { get; set; }
}

/// <summary>The way into the level editor, from the level map, the player's levels and the command line.</summary>
internal static class LevelEditor
{
    /// <summary>The session the editor's scene opens; set by the calls below, kept while the game runs.</summary>
    internal static EditorSession? Session { get => Kept.Session; private set => Kept.Session = value; }

    /// <summary>Opens the editor on a fresh level.</summary>
    public static void OpenNew(int returnScene = SceneTable.LevelMap)
        => Open(StarterLevel(), storeName: null, returnScene);

    /// <summary>Opens the editor on <paramref name="level"/>, saved under <paramref name="storeName"/> among the player's levels (null: asks on the first save).</summary>
    public static void Open(LevelData level, string? storeName, int returnScene = SceneTable.LevelMap)
    {
        Session = new EditorSession(new LevelDocument(level)) { StoreName = storeName, ReturnScene = returnScene };
        Runtime.Current.LoadScene(SceneTable.Editor);
    }

    /// <summary>
    /// Makes the session for a level file named on the command line: the file's level, or a fresh level to be
    /// saved there when there is no file yet. A file that is there but cannot be used is refused with the loader's message.
    /// </summary>
    public static string? PrepareFile(string path)
    {
        LevelData level;
        if (!File.Exists(path) && !Directory.Exists(path)) level = StarterLevel();
        else
        {
            try
            {
                level = LevelFile.Load(path, Path.GetFileName(path));
            }
            catch (LevelFileException e)
            {
                return e.Message;
            }
        }
        Session = new EditorSession(new LevelDocument(level)) { FilePath = Path.GetFullPath(path) };
        return null;
    }

    /// <summary>Drops the session, as a fresh start of the game has none.</summary>
    internal static void Forget() => Session = null;

    /// <summary>The session for a scene load that came without one (a test, or a restart of the scene).</summary>
    internal static EditorSession CurrentOrNew() => Session ??= new EditorSession(new LevelDocument(StarterLevel()));

    /// <summary>The themes of the shipped levels, in level order; a level whose file cannot be read is left out.</summary>
    public static IReadOnlyList<(string Name, LevelTheme Theme)> Themes => _themes ??= LoadThemes();

    private static IReadOnlyList<(string, LevelTheme)>? _themes;

    private static List<(string, LevelTheme)> LoadThemes()
    {
        var list = new List<(string, LevelTheme)>();
        for (int n = 1; n <= SceneTable.LastLevel; n++)
        {
            try
            {
                var level = LevelFile.Load(n);
                list.Add((level.Name, level.Theme));
            }
            catch (LevelFileException e)
            {
                Log.Info($"editor: level {n}'s theme is not offered: {e.Message}");
            }
        }
        return list;
    }

    /// <summary>A short level to start from: a run-up, a few hills, the gems, a row of coins, a can and the chest.</summary>
    public static LevelData StarterLevel()
    {
        var theme = Themes.Count > 0 ? Themes[0].Theme : FallbackTheme();
        var pickups = new Dictionary<PickupKind, IReadOnlyList<float>>();
        foreach (var kind in PickupTable.All) pickups[kind] = kind == PickupTable.Fuel ? [70f] : [];
        return new LevelData(
            Name: "My level",
            ChestTag: Tags.Chest(1),
            ChestX: 120f,
            GroundFriction: 3f,
            AmountOfGoldPrevrtanje: 50,
            AmountOfGoldAir: 2,
            FollowPoint: new Vector2(0f, 0.2f),
            Theme: theme,
            Sections: [new TerrainSection(SectionKind.Flat, 30f), LevelEdits.NewSection(SectionKind.Hills), new TerrainSection(SectionKind.Flat, 50f)],
            Coins: [new CoinRow(12f, 6, 1, 0.8f, 0.6f, 0f)],
            Gems: [new Vector2(25f, 0.7f), new Vector2(54f, 0.7f), new Vector2(100f, 0.7f)],
            Pickups: pickups,
            Bombs: [],
            Logs: []);
    }

    private static LevelTheme FallbackTheme()
    {
        var hex = Engine.Rendering.Color.Hex;
        return new LevelTheme(hex(0x3F9BE6, 255), hex(0xCDEEFF, 255), SurfaceKind.Grass, hex(0x5CC443, 255), hex(0xB5793C, 255), hex(0x6B4423, 255),
            SoilTexture.Pebbles, hex(0x3AA7E8, 255), hex(0xA8652E, 255),
            [new BackdropLayer(LayerArt.Mountains, 0.1f, hex(0x7FA7C9, 255), hex(0x9FC3DF, 255), -1f, 6f, 1), new BackdropLayer(LayerArt.Hills, 0.3f, hex(0x4FA64A, 255), hex(0x6DBA62, 255), -2f, 4f, 2)]);
    }

    // the class-wide values above live in the session, so a new session starts them afresh
    private static EditorState Kept => core.GameSession.Current.Get<EditorState>();

    private sealed class EditorState
    {
        public EditorSession? Session;
    }
}
