using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Hosting;
using Gorivo.Engine.Input;
using Gorivo.Engine.Storage;
using Gorivo.vehicle;

namespace Gorivo.app;

/// <summary>Starts the game: options, data directory, store, host, scenes, and the figures on exit.</summary>
public static class Game
{
    public static int Run(string[] args)
    {
        GameOptions options;
        try
        {
            options = GameOptions.Parse(args);
        }
        catch (OptionException e)
        {
            Console.Error.WriteLine($"Gorivo: {e.Message}");
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(GameOptions.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine($"Gorivo {GameVersion.Full}");
            return 0;
        }
        if (options.WriteIcons is { } iconDir) return WriteIcons(iconDir);
        // the driver is asked on another core while the store opens; the window waits for the answer
        var graphics = options.Headless || options.PrintStore ? null : Task.Run(GraphicsInfo.Check);

        // a file the run is to leave behind that can never be written, or that is the player's own progress, stops
        // it now, not after it; a link is written through to its target
        var folders = DataDirectory.Folders(options.DataDir);
        var own = OwnFilesOf(options, folders);
        foreach (var (option, path) in OutputsOf(options).ToArray())
        {
            if (OutputFile.Problem(path, own, out var target) is { } problem) return AfterProbe(graphics, OutputFailed(option, problem, 2));
            options.WriteTo(option, target);
        }

        // a level file is read and checked before anything is opened: a bad one is a sentence, not a crash
        world.LevelData? levelFile = null;
        if (options.LevelFilePath is { } levelPath)
        {
            try
            {
                levelFile = world.LevelFile.Load(levelPath, Path.GetFileName(levelPath));
            }
            catch (world.LevelFileException e)
            {
                Console.Error.WriteLine($"Gorivo: --level-file: {OneLine(e.Message)}");
                return AfterProbe(graphics, 1);
            }
        }

        string dataDir = folders.Data;
        string? moved = null;
        // printing the store touches nothing, so it reads the earlier folder until a start has moved it
        if (folders.Earlier is { } earlier)
            dataDir = options.PrintStore ? (Directory.Exists(dataDir) ? dataDir : earlier) : DataFolderMove.Run(earlier, dataDir, out moved);
        CrashReport.Folder = dataDir;
        CrashReport.Windowed = !options.Headless;
        customlevels.CustomLevelStore.Folder = Path.Combine(dataDir, "levels");
        if (options.PrintStore) return PrintStore(dataDir);
        // every log file begins with what built and runs the game, a rolled-over one too
        Log.Open(dataDir, GameVersion.SystemLine());
        if (moved is not null) Log.Info(moved);
        // One copy per data directory: two would each overwrite the other's progress with their own
        // stale balances.
        if (DataDirectoryLock.TryAcquire(dataDir, out var dirLock, out var lockProblem) == DataDirectoryLockResult.HeldByAnother)
        {
            string refusal = $"Gorivo: another copy of the game is already running with its data in {dataDir}. Close it first: two copies would overwrite each other's progress.";
            Log.ConsoleEnabled = false;
            Log.Info(refusal);
            Log.Close();
            Console.Error.WriteLine(refusal);
            return AfterProbe(graphics, 1);
        }
        // a kill in the middle of a write leaves the writer's temporary behind; holding the folder, the game clears them
        int stale = 0;
        foreach (var folder in new[] { dataDir, replays.ReplayFiles.FolderIn(dataDir), customlevels.CustomLevelStore.Folder })
            stale += OutputFile.RemoveStaleTemporaries(folder);
        if (File.Exists(Path.Combine(dataDir, "window.json.tmp")) && OutsideFile.NotRegular(Path.Combine(dataDir, "window.json.tmp")) is null)
        {
            File.Delete(Path.Combine(dataDir, "window.json.tmp"));
            stale++;
        }
        if (stale > 0) Log.Info($"Removed {stale} temporary files that writes cut short had left in {dataDir}.");
        // the cache is opened before the store: on a disk it has filled, the store takes its space back to open
        // the cache lives where the system keeps caches; the one an earlier version kept beside the data goes
        string cacheRoot = dataDir == folders.Data ? folders.Cache : Path.Combine(dataDir, "cache");
        if (!options.Headless)
        {
            BakeCache.Open(cacheRoot, BuildName());
            if (cacheRoot != Path.Combine(dataDir, "cache")) BakeCache.ForgetRoot(Path.Combine(dataDir, "cache"));
        }
        var store = SettingsStores.OpenOrFallback(dataDir);
        if (dirLock is null && store.IsPersistent)
            Log.Info($"settings: cannot lock {dataDir} ({lockProblem}); a second copy of the game on it would not be kept out");
        // a logout, a Ctrl+C or a system's shutdown asks the game to end: it quits as the menu's quit does, with the
        // run kept and the store closed; asked a second time, it is ended at once
        using var terminate = AskToQuitOn(PosixSignal.SIGTERM);
        using var interrupt = AskToQuitOn(PosixSignal.SIGINT);
        using var hangUp = AskToQuitOn(PosixSignal.SIGHUP);
        try
        {
            platform.PlatformServices.Configure(options.Ads, platform.PlatformServices.ResolveReportUrl(options.ReportUrl), dataDir);
            online.Online.Configure(dataDir, options.Server, options.OnlineName, store);
            return RunGame(options, store, dataDir, levelFile, graphics);
        }
        catch
        {
            replays.ReplaySession.Reset();
            throw;
        }
        finally
        {
            // what was not sent stays in the queue on disk for the next start
            online.Online.Reset();
            platform.PlatformServices.Shutdown();
            (store as IDisposable)?.Dispose();
            dirLock?.Dispose();
            Log.Close();
        }
    }

    private static PosixSignalRegistration? AskToQuitOn(PosixSignal signal)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, context =>
            {
                if (Application.QuitRequested) return;
                context.Cancel = true;
                Application.Quit();
            });
        }
        catch (Exception e) when (e is PlatformNotSupportedException or IOException)
        {
            return null;
        }
    }

    /// <summary>What to tell a player whose graphics driver cannot give the window OpenGL 3.3, or null when it can.</summary>
    private static string? NotEnoughGraphics(Task<GraphicsCheck> graphics)
    {
        // a driver that does not answer within seconds is not refused: the window's own start decides
        if (!graphics.Wait(TimeSpan.FromSeconds(5)) || !graphics.IsCompletedSuccessfully) return null;
        var found = graphics.Result;
        if (found.Renderer is not null) Log.Info($"graphics: {found.Renderer}, OpenGL {found.Version}");
        if (found.Enough) return null;
        string driver = found.Renderer is null ? "this computer's graphics driver" : $"this computer's graphics driver ({found.Renderer})";
        string offers = found.Version is null ? "does not offer it" : $"offers only OpenGL {found.Version}";
        return $"Gorivo cannot open its window: it needs OpenGL 3.3, and {driver} {offers}.\nInstalling the graphics card maker's current driver usually fixes this.";
    }

    /// <summary>
    /// Prints the store and touches nothing: no log, no lock, no directory made, the store file read without
    /// being written, moved or locked, so it may run beside a game and on a store of any version.
    /// </summary>
    private static int PrintStore(string dataDir)
    {
        var store = SettingsStores.ReadOnlyCopy(dataDir, out var problem);
        if (problem.Length > 0) Console.Error.WriteLine($"Gorivo: --print-store: {problem}");
        Console.WriteLine(StoreJson(store));
        return 0;
    }

    /// <summary>
    /// The files no output of a run may overwrite: in the data folder (and one it moves from) the store and its
    /// journals, the lock, the log, analytics, leaderboard, window place and crash files with the records, levels
    /// and cache kept there; the cache folder; and the files the run reads.
    /// </summary>
    internal static OwnFiles OwnFilesOf(GameOptions options, DataFolders folders)
    {
        var own = new OwnFiles().Folder(folders.Cache);
        foreach (var data in new[] { folders.Data, folders.Earlier })
        {
            if (data is null) continue;
            foreach (var prefix in new[] { SqliteSettingsStore.FileName, DataDirectoryLock.FileName, Log.FileName, platform.JsonLinesAnalytics.FileName,
                platform.LocalLeaderboard.FileName, "window.json", "crash-" })
                own.FilesStartingWith(data, prefix);
            own.Folder(Path.Combine(data, replays.ReplayFiles.FolderName)).Folder(Path.Combine(data, "levels")).Folder(Path.Combine(data, "cache"));
        }
        foreach (var read in new[] { options.LevelFilePath, options.ReplayFile, options.GhostFile, options.EditorFile })
            if (read is not null) own.File(read);
        return own;
    }

    /// <summary>The files named on the command line that the run writes, with the option that names each.</summary>
    internal static IEnumerable<(string Option, string Path)> OutputsOf(GameOptions options)
    {
        if (options.StatsFile is { } stats) yield return ("--stats", stats);
        if (options.LayoutFile is { } layout) yield return ("--layout", layout);
        if (options.Screenshot is { } shot && !options.Headless) yield return ("--screenshot", shot);
        if (options.FrameTimesFile is { } times && !options.Headless) yield return ("--frame-times", times);
        if (options.RecordFile is { } record) yield return ("--record", record);
    }

    /// <summary>One line on standard error for an output file that cannot be written, and the exit code to end with.</summary>
    internal static int OutputFailed(string option, string problem, int exitCode)
    {
        Console.Error.WriteLine($"Gorivo: {option}: {problem}");
        return exitCode;
    }

    // The driver's probe may still be talking to the display: a launch that ends before its window, while the probe
    // runs, was seen to abort on the way out ("double free or corruption") instead of ending with its own code.
    private static int AfterProbe(Task<GraphicsCheck>? graphics, int exitCode)
    {
        try
        {
            graphics?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // a probe that failed has nothing more to do with the display
        }
        return exitCode;
    }

    private static string OneLine(string text)
    {
        var line = text.ReplaceLineEndings(" ");
        return line.Length <= 300 ? line : line[..297] + "...";
    }

    private static int RunGame(GameOptions options, ISettingsStore store, string dataDir, world.LevelData? levelFile, Task<GraphicsCheck>? graphics)
    {
        // nothing painted is ever seen without a window; with one, last start's pictures and music are reused
        Engine.Rendering.PixelCanvas.SkipPainting = options.Headless;
        // nor is anything heard: no sound is made and the cache of made sounds is not read
        Engine.Audio.Synth.SkipSynthesis = options.Headless;
        if (options.Car is int carNumber) store.SetInt(Keys.SelectCar, carNumber);
        // the menu writes the first-run values and its tuning panels the floors; a level opened directly never sees them
        if (options.Level is int startLevel)
        {
            FirstRun.WriteVolumes(store);
            FirstRun.WriteSelectedCar(store);
            ApplyTuningFloors(store);
            // a level opened from the command line counts as started, as the level map's buttons record it
            store.SetInt(Keys.lastPlayedLevel, startLevel);
        }
        // the editor's test drive is a level too, and the editor is opened without the menu
        else if (levelFile is not null || options.Editor)
        {
            FirstRun.WriteVolumes(store);
            FirstRun.WriteSelectedCar(store);
            ApplyTuningFloors(store);
        }
        // the menu's pictures and music are painted on the other cores while the window opens
        else menus.MenuArt.StartPrewarm(store.GetInt(Keys.lastPlayedLevel));

        if (!options.Headless && !WindowHost.DisplayAvailable)
        {
            Console.Error.WriteLine("Gorivo: no display found (DISPLAY is not set). Run under a desktop session, under xvfb-run, or with --headless.");
            return 1;
        }

        if (graphics is not null && NotEnoughGraphics(graphics) is { } refusal)
        {
            Log.Info(refusal.Replace('\n', ' '));
            SystemMessage.Show("Gorivo cannot start", refusal);
            return 1;
        }

        var hostOptions = new HostOptions
        {
            Store = store,
            Width = options.Window?.Width ?? 1280,
            Height = options.Window?.Height ?? 720,
            SizeGiven = options.Window is not null,
            PlacementPath = Path.Combine(dataDir, "window.json"),
            MaxFrames = options.Frames,
            ScreenshotPath = options.Screenshot is null ? null : Path.GetFullPath(options.Screenshot),
            // a headless run from the command line has no picture and no pointer, so its frames are not drawn
            HeadlessDraws = false,
            Icons = options.Headless ? null : Task.Run(IReadOnlyList<WindowIcon> () =>
                GameIcon.WindowSizes.Select(n => new WindowIcon(n, GameIcon.Rgba(n))).ToArray()),
        };
        IHost host = options.Headless ? new HeadlessHost(hostOptions) : new WindowHost(hostOptions);
        int exit;
        try
        {
            exit = RunHost(options, host, hostOptions, levelFile, dataDir);
        }
        finally
        {
            host.Dispose();
        }
        if (exit != 0) return exit;
        if (host is WindowHost shown)
        {
            if (hostOptions.ScreenshotPath is not null && shown.ScreenshotError is { } shotError) return OutputFailed("--screenshot", shotError, 1);
            if (shown.FrameTimesError is { } timesError) return OutputFailed("--frame-times", timesError, 1);
        }
        return 0;
    }

    private static int RunHost(GameOptions options, IHost host, HostOptions hostOptions, world.LevelData? levelFile, string dataDir)
    {
        if (host is WindowHost window)
        {
            window.FrameTimesPath = options.FrameTimesFile is null ? null : Path.GetFullPath(options.FrameTimesFile);
            window.Uncapped = options.Uncapped;
        }
        var runtime = host.Runtime;
        GameScenes.Register(runtime);
        menus.DisplayOptions.Apply();
        // nobody watches a headless run: a screen that waits for a press ends it with the reason instead
        Application.Unattended = options.Headless;
        var replay = ReadRecord("--replay", options.ReplayFile);
        var ghost = ReadRecord("--ghost", options.GhostFile);
        // a headless run that cannot do what it was asked ends now, in the one line already given
        if (options.Headless && ((options.ReplayFile is not null && replay is null) || (options.GhostFile is not null && ghost is null))) return 1;
        replays.ReplaySession.Install(runtime, quitAtEndOfReplay: options.Headless);
        replays.ReplaySession.Folder = replays.ReplayFiles.FolderIn(dataDir);
        replays.ReplaySession.RecordFile = options.RecordFile is null ? null : Path.GetFullPath(options.RecordFile);
        replays.ReplaySession.GhostRecord = ghost;
        // a replay drives itself: a driver of its own would only fight the recording
        if (options.Autopilot && replay is null) controls.Autopilot.AttachTo(runtime, quitWhenDone: options.Headless);

        // the pedals are held through the player's own keys, as the autopilot drives
        Key gasKey = controls.Autopilot.GasKey, brakeKey = controls.Autopilot.BrakeKey, nitroKey = controls.Autopilot.NitroKey;
        if (options.HoldGas) host.Input.Hold(gasKey);
        if (options.HoldBrake) host.Input.Hold(brakeKey);
        if (options.HoldNitro) host.Input.Hold(nitroKey);
        bool holding = options.HoldSeconds is not null;

        int scene = options.Level is int level ? SceneTable.SceneOfLevel(level) ?? SceneTable.Level1 : SceneTable.MainMenu;
        if (levelFile is not null)
        {
            // the file's run ends where a player would go next: the main menu
            customlevels.CustomLevelPlay.Prepare(levelFile, Path.GetFileName(options.LevelFilePath), SceneTable.MainMenu);
            if (replay is null) customlevels.CustomLevelVersions.Seen(options.LevelFilePath!, levelFile);
            scene = SceneTable.CustomLevel;
        }
        if (options.Editor)
        {
            if (options.Level is not null || options.LevelFilePath is not null)
            {
                Console.Error.WriteLine("Gorivo: --editor cannot be given with --level or --level-file.");
                return 2;
            }
            if (options.EditorFile is { } file && editor.LevelEditor.PrepareFile(file) is { } refused)
            {
                Console.Error.WriteLine($"Gorivo: --editor: {refused}");
                return 2;
            }
            scene = SceneTable.Editor;
        }
        if (!runtime.IsSceneRegistered(scene))
        {
            Console.Error.WriteLine($"Gorivo: --level {options.Level}: that level has no scene yet.");
            return 2;
        }
        Log.Info($"Gorivo starting: scene {scene}, data in {StorePlace(hostOptions.Store)}");
        // says in the log when the player can play on, which a long first start of a level leaves in doubt
        runtime.SceneLoaded += loaded => Log.Info($"Scene {loaded.BuildIndex} ({loaded.Name}) loaded.");
        if (replay is not null && replays.ReplaySession.Watch(replay) is { } cannot)
        {
            string refusal = $"replay {options.ReplayFile} refused: {cannot}";
            Console.Error.WriteLine($"Gorivo: --replay: {refusal}");
            Log.Info($"--replay: {refusal}");
            if (options.Headless) return 1;
            replay = null;
        }
        if (replay is null) runtime.LoadScene(scene);

        var wall = Stopwatch.StartNew();
        long allocatedAtWarm = 0, framesAtWarm = 0;
        const int warmupFrames = 60;
        // how the crash report is tried for real: a fault nobody catches, a few frames in
        bool crashAsked = Environment.GetEnvironmentVariable("GORIVO_FORCE_CRASH") == "1";
        host.Run(frame =>
        {
            if (crashAsked && frame == 3) throw new InvalidOperationException("a crash asked for with GORIVO_FORCE_CRASH=1");
            // the pedals go up once the game has run for the time asked: game time, so a slow machine lets go at
            // the same place as a fast one
            if (holding && Time.TimeAsDouble >= options.HoldSeconds)
            {
                holding = false;
                if (options.HoldGas) host.Input.Release(gasKey);
                if (options.HoldBrake) host.Input.Release(brakeKey);
                if (options.HoldNitro) host.Input.Release(nitroKey);
            }
            if (frame == warmupFrames)
            {
                allocatedAtWarm = GC.GetAllocatedBytesForCurrentThread();
                framesAtWarm = frame;
            }
        });
        wall.Stop();
        replays.ReplaySession.EndOfGame();
        if (Application.Failure is { } failure)
        {
            Console.Error.WriteLine($"Gorivo: {OneLine(failure)}");
            return 1;
        }

        if (options.Headless && hostOptions.ScreenshotPath is not null)
            Log.Info("Headless run: there is no picture to save for --screenshot.");

        // a scripted run says what the server answered: it gets a few seconds for its queue to go out
        if (options.Headless && online.Online.On && !online.Online.Drain(HeadlessOnlineWait))
            Log.Info($"online: not everything was sent within {HeadlessOnlineWait.TotalSeconds:0} s; the rest goes at the next start");

        // read before anything else of the exit, while the last frame's screen is still what the player saw
        string? layout = options.LayoutFile is null ? null : LayoutJson(runtime);

        if (options.StatsFile is { } statsPath)
        {
            long frames = host.FramesRun;
            double perFrame = frames > framesAtWarm && framesAtWarm > 0
                ? (GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarm) / (double)(frames - framesAtWarm)
                : 0;
            if (!WriteStats(statsPath, runtime, frames, wall.Elapsed.TotalSeconds, perFrame, out var error))
                return OutputFailed("--stats", error, 1);
        }
        if (options.LayoutFile is { } layoutPath && layout is not null
            && !OutputFile.TryWrite(layoutPath, s => s.Write(System.Text.Encoding.UTF8.GetBytes(layout)), out var layoutError))
            return OutputFailed("--layout", layoutError, 1);
        if (replays.ReplaySession.RecordFileError is { } recordError) return OutputFailed("--record", recordError, 1);
        return 0;
    }

    /// <summary>How long a headless run waits at its end for the online queue.</summary>
    internal static readonly TimeSpan HeadlessOnlineWait = TimeSpan.FromSeconds(5);

    /// <summary>A record named on the command line, or null with its one-line refusal on the console: the game goes on without it.</summary>
    private static replays.RunRecord? ReadRecord(string option, string? path)
    {
        if (path is null) return null;
        var record = replays.RunRecord.TryRead(path, out var refusal);
        if (record is null)
        {
            Console.Error.WriteLine($"Gorivo: {option}: {refusal}");
            Log.Info($"{option}: {refusal}");
        }
        return record;
    }

    private static int WriteIcons(string directory)
    {
        try
        {
            foreach (var file in GameIcon.WriteFiles(directory)) Console.WriteLine(file);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Gorivo: --write-icons: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// The screen size and every element that takes input now, by name, with its rectangle in window pixels:
    /// what a pointer can reach, so under an open panel only the panel's own.
    /// </summary>
    internal static string LayoutJson(Runtime runtime)
    {
        var found = new List<(Engine.UI.UIElement Element, Engine.Rendering.RectF Rect)>();
        runtime.UI.CollectInteractive(found);
        var names = new List<string>(found.Count);
        var above = new List<Engine.Scenes.Transform?>(found.Count);
        foreach (var (e, _) in found)
        {
            names.Add(e.GameObject.Name);
            above.Add(e.Transform.Parent);
        }
        // a name used twice is told apart by the names of the objects above it
        for (int round = 0; round < 6; round++)
        {
            var twice = new bool[names.Count];
            bool clash = false;
            for (int i = 0; i < names.Count; i++)
                for (int j = 0; j < names.Count && !twice[i]; j++) twice[i] = j != i && names[j] == names[i];
            for (int i = 0; i < names.Count; i++)
            {
                if (!twice[i] || above[i] is not { } t) continue;
                clash = true;
                names[i] = t.GameObject.Name + "/" + names[i];
                above[i] = t.Parent;
            }
            if (!clash) break;
        }
        var b = runtime.Render.Backend;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("width", b.ScreenWidth);
            w.WriteNumber("height", b.ScreenHeight);
            w.WriteStartArray("elements");
            for (int i = 0; i < found.Count; i++)
            {
                var r = found[i].Rect;
                w.WriteStartObject();
                w.WriteString("name", names[i]);
                w.WriteNumber("x", MathF.Round(r.X, 1));
                w.WriteNumber("y", MathF.Round(r.Y, 1));
                w.WriteNumber("w", MathF.Round(r.Width, 1));
                w.WriteNumber("h", MathF.Round(r.Height, 1));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// The garage raises every car's tune levels to their floors as soon as the main menu shows it. A level
    /// opened straight from the command line skips the menu, so the same floors are applied here; without
    /// them a fresh install would drive on tires with no grip.
    /// </summary>
    internal static void ApplyTuningFloors(ISettingsStore store)
    {
        for (int n = 1; n <= CarTable.Count; n++)
        {
            RaiseTo(store, Keys.tuneEngine(n), 10f);
            RaiseTo(store, Keys.suspensionLevel(n), 5.5f);
            RaiseTo(store, Keys.TireLevel(n), 1f);
            RaiseTo(store, Keys.AWDlevel(n), 1f);
        }
    }

    private static void RaiseTo(ISettingsStore store, string key, float floor)
    {
        float v = store.GetFloat(key);
        if (!(v >= floor)) store.SetFloat(key, floor);
    }

    /// <summary>Names this build of the game and its engine: any change to either code makes a new name.</summary>
    internal static string BuildName() => GameVersion.BuildName();

    private static string StorePlace(ISettingsStore store) => store is SqliteSettingsStore s ? s.FilePath : "memory (not saved)";

    /// <summary>The car a player is driving, as the level's roster has it; null outside a level.</summary>
    public static car? ActiveCar(Runtime runtime) => CarRoster.In(runtime.Active)?.Active;

    private static bool WriteStats(string path, Runtime runtime, long frames, double wallSeconds, double bytesPerFrame, out string error)
    {
        var c = ActiveCar(runtime);
        var stats = new RunStats
        {
            frames = frames,
            simulatedSeconds = Math.Round(Time.TimeAsDouble, 4),
            wallSeconds = Math.Round(wallSeconds, 4),
            scene = runtime.LoadedSceneIndex,
            x = c?.Transform.Position.X,
            y = c?.Transform.Position.Y,
            distance = c?.distance,
            coins = c?.save_coins,
            available_fuel = c?.available_fuel,
            in_life = c?.in_life,
            levelComplete = c?.levelComplete,
            rollover = outcomes.RolloverOrDie.rollover,
            finishSeconds = runtime.Active.FindFirst<world.FinishTimer>()?.finishSeconds,
            runCoins = c is null ? null : Saturating.Subtract(c.save_coins, c.CoinsPerStart),
            points = runtime.Active.FindFirst<outcomes.LevelCompleted>()?.Scored,
            replayDrifted = replays.ReplaySession.Player?.Drifted,
            build = BuildName(),
            allocatedBytesPerFrame = Math.Round(bytesPerFrame, 1),
            online = online.Online.Stats(),
        };
        var json = JsonSerializer.SerializeToUtf8Bytes(stats, GameJson.Default.RunStats);
        return OutputFile.TryWrite(path, s => s.Write(json), out error);
    }

    /// <summary>The whole store as one JSON object: numbers for integers and floats, strings for strings.</summary>
    public static string StoreJson(ISettingsStore store)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in store.Snapshot())
            {
                switch (value)
                {
                    case int i: w.WriteNumber(key, i); break;
                    case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
                    case float f: w.WriteString(key, f.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
                    default: w.WriteString(key, value?.ToString() ?? ""); break;
                }
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}
