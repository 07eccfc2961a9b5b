using System.Security.Cryptography;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Scenes;
using Gorivo.world;
using Gorivo.level;

// leans on: services (a run report or an advert raised by a custom run's last panel is dropped with it)
namespace Gorivo.customlevels;

/// <summary>
/// Plays a level given as data: a custom level from "My levels", a test drive from the editor, a level file named
/// on the command line. The run drives the selected car as any level does, but pays nothing into the balance, stores
/// no "currentLevel", opens nothing on the map and sends no run report; it keeps its own best time, and its panels
/// and the back key lead back to the scene it was started from.
/// <code>
/// // from the editor: test drive from x = 40 m, back into the editor with the back key
/// CustomLevelPlay.Play(level, "my hill.json", SceneTable.Editor, backKeyLeaves: true, startX: 40f);
/// // from the list: the pause menu as usual, its menu button and the finish panel's buttons lead back to the list
/// CustomLevelPlay.Play(entry.Data, entry.Name + ".json", SceneTable.MyLevels);
/// </code>
/// The scene that is returned to builds itself afresh, as every scene does; the editor keeps its own view.
/// </summary>
internal static class CustomLevelPlay
{
    /// <summary>The level the custom-level scene builds, and its file name for messages (null for one not saved yet).</summary>
    public static LevelData? Level { get => Kept.Level; private set => Kept.Level = value; }

    public static string? FileName { get => Kept.FileName; private set => Kept.FileName = value; }

    /// <summary>
    /// Whether the run counts as a drive of the level: from where it starts, and not a test drive from the editor
    /// (which drives every passing state of a level being made). Only such a run keeps a best time and a recording.
    /// </summary>
    public static bool Counts => !_backKeyLeaves && (_startX is null || _startX == LevelWorld.StartPosition.X);

    private static int _returnScene { get => Kept._returnScene; set => Kept._returnScene = value; }
    private static bool _backKeyLeaves { get => Kept._backKeyLeaves; set => Kept._backKeyLeaves = value; }
    private static float? _startX { get => Kept._startX; set => Kept._startX = value; }

    /// <summary>Loads the custom-level scene with <paramref name="level"/>; the run ends in <paramref name="returnScene"/>.</summary>
    public static void Play(LevelData level, string? fileName, int returnScene, bool backKeyLeaves = false, float? startX = null)
    {
        Prepare(level, fileName, returnScene, backKeyLeaves, startX);
        Runtime.Current.LoadScene(SceneTable.CustomLevel);
    }

    /// <summary>Sets what the custom-level scene builds next, without loading it (for a start from the command line).</summary>
    public static void Prepare(LevelData level, string? fileName, int returnScene, bool backKeyLeaves = false, float? startX = null)
    {
        Level = level;
        FileName = fileName;
        _returnScene = returnScene;
        _backKeyLeaves = backKeyLeaves;
        _startX = startX;
    }

    /// <summary>The custom-level scene: the level builder's own scene, its run walled off from the player's progress.</summary>
    public static void Build()
    {
        if (Level is not { } level)
        {
            // nothing to play: a scene load from nowhere (a reload after the data went) goes back instead
            Log.Info("Custom level: no level to play; back to the level map.");
            Runtime.Current.LoadScene(SceneTable.LevelMap);
            return;
        }
        var real = Settings.Store is SandboxStore left ? left.Real : Settings.Store;
        var sandbox = new SandboxStore(real);
        // nothing of the run is kept, so its dashboard counts the run's own coins, not a balance that seems to grow
        sandbox.SetInt(Keys.coins, 0);
        Settings.Store = sandbox;
        CustomRun.Active = true;
        CustomRun.ReturnScene = _returnScene;
        CustomRun.BackKeyLeaves = _backKeyLeaves;
        Log.Info($"Custom level: {(FileName ?? "(not saved)")} \"{level.Name}\"");

        LevelScene.Build(level, MusicOf(level), startX: _startX);
        CustomRunBanner.Add(FileName is { } file ? Path.GetFileNameWithoutExtension(file) : level.Name);

        // made last so it is taken down last: every script of the run has written into the sandbox before it goes
        var session = new GameObject("CustomLevelSession").AddComponent<CustomLevelSession>();
        session.real = real;
        // a drive from the middle of the level is no time for the level
        session.bestKey = Counts ? BestTimeKey(level) : "";
        session.timer = Runtime.Current.Active.FindFirst<FinishTimer>();
    }

    /// <summary>
    /// The store key of a level's best time: named by the level's content, so that it can never meet one of the
    /// eight levels' keys, follows a level through a rename and starts afresh once the level is changed.
    /// </summary>
    public static string BestTimeKey(LevelData level) => "customLevelBest_" + Convert.ToHexString(Hash(level), 0, 8);

    /// <summary>The best time's key of the level the replays know as <paramref name="replayName"/>.</summary>
    public static string BestTimeKeyOf(string replayName) => "customLevelBest_" + replayName["custom".Length..];

    /// <summary>What the replays know a custom level by: "custom" and the same 16 hex digits as its best time's key.</summary>
    public static string ReplayName(LevelData level) => "custom" + Convert.ToHexString(Hash(level), 0, 8);

    /// <summary>Whether <paramref name="name"/> is of the form <see cref="ReplayName"/> gives.</summary>
    public static bool IsReplayName(string name)
    {
        if (name.Length != 22 || !name.StartsWith("custom", StringComparison.Ordinal)) return false;
        foreach (char c in name.AsSpan(6))
            if (!char.IsAsciiHexDigitUpper(c)) return false;
        return true;
    }

    public static ulong ReplayHash(LevelData level) => BitConverter.ToUInt64(Hash(level), 0);

    private static byte[] Hash(LevelData level) => SHA256.HashData(LevelFile.WriteBytes(level with { Name = "", Notes = "" }));

    /// <summary>The best time in seconds of <paramref name="level"/> on the player's store, or null if never finished.</summary>
    public static float? BestTime(LevelData level)
    {
        var store = Settings.Store is SandboxStore sandbox ? sandbox.Real : Settings.Store;
        string key = BestTimeKey(level);
        return store.HasKey(key) && store.GetFloat(key) is float t and > 0f ? t : null;
    }

    // a custom level has no tune of its own: it takes one of the eight, the same one every time it is played
    private static int MusicOf(LevelData level)
    {
        uint sum = 0;
        foreach (char c in level.Name) sum = sum * 31 + c;
        return 1 + (int)(sum % SceneTable.LastLevel);
    }

    // the class-wide values above live in the session, so a new session starts them afresh
    private static PlayState Kept => core.GameSession.Current.Get<PlayState>();

    private sealed class PlayState
    {
        public LevelData? Level;
        public string? FileName;
        public int _returnScene = SceneTable.LevelMap;
        public bool _backKeyLeaves;
        public float? _startX;
    }
}

/// <summary>Keeps the best time of the custom level being played, and takes the sandbox down with the scene.</summary>
internal sealed class CustomLevelSession : Component
{
    public Engine.Storage.ISettingsStore? real;
    public string bestKey = "";
    public FinishTimer? timer;

    private bool _kept;

    protected override void FixedUpdate()
    {
        if (_kept || real is null || bestKey.Length == 0 || timer?.finishSeconds is not double seconds) return;
        _kept = true;
        float t = (float)seconds;
        if (!(t > 0f)) return;
        if (!real.HasKey(bestKey) || !(real.GetFloat(bestKey) is float best and > 0f) || t < best) real.SetFloat(bestKey, t);
    }

    protected override void OnDestroy()
    {
        if (real is not null && Settings.Store is SandboxStore) Settings.Store = real;
        CustomRun.Reset();
        // a panel that leaves the run raises its report for the next frame, which comes after the run is gone
        services.SentToGoogleForm.SendBool = false;
        // nor does a custom run end in an advert: a test drive is left and taken again many times in a row
        services.ADManager.BoolDisplayInterstitialAd = false;
        // the finish panel leaves with time stopped; the map would start it again, the list and the editor need not
        Time.TimeScale = 1f;
    }
}
