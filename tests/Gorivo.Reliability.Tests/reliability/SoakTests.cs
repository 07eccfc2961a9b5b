using System.Diagnostics;
using System.Globalization;
using Gorivo.core;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Input;
using Gorivo.Engine.Storage;
using Gorivo.Engine.UI;
using Gorivo.levelmap;
using Gorivo.menus;
using Gorivo.outcomes;
using Gorivo.platform;
using Gorivo.Tests.Support;
using Xunit.Abstractions;
using Gorivo.controls;

namespace Gorivo.Tests.reliability;

/// <summary>
/// An hour of play on the headless host, as a restless player plays it: every level in turn with every car,
/// driven by the autopilot to the chest or, now and then, left to run dry or flipped on purpose; continues for
/// a heart or for a video, start-overs, restarts, pauses, the menu, its shop and settings, the level map and
/// its buttons, adverts between levels. Once every level has been played, managed memory, native handles,
/// textures, sounds and the objects kept across scene loads must stay flat, and no exception may reach the log.
/// </summary>
// it measures the whole process's memory and open files
[Collection(nameof(ProcessWide))]
public sealed class SoakTests(ITestOutputHelper output)
{
    /// <summary>
    /// Play time is counted in frames at 60 a second, so 60 minutes is 216,000 frames however fast
    /// the machine runs them.
    /// </summary>
    private const int FramesPerMinute = 60 * 60;

    [Fact]
    public void An_hour_of_play_leaks_nothing_and_logs_no_exception()
    {
        // An unset or unreadable variable gives 60 minutes. The invariant culture makes "0.5" mean
        // half a minute under any system locale.
        double minutes = double.TryParse(Environment.GetEnvironmentVariable("GORIVO_SOAK_MINUTES"), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) ? m : 60;
        long frameBudget = (long)(minutes * FramesPerMinute);

        var exceptions = new List<string>();
        void OnLine(string l)
        {
            // The lock lets a line written on another thread be added while the loop below reads
            // the list.
            if (l.StartsWith("Exception in", StringComparison.Ordinal) || l.Contains("Unhandled", StringComparison.Ordinal))
                lock (exceptions) exceptions.Add(l);
        }
        Log.LineWritten += OnLine;
        var wall = Stopwatch.StartNew();
        try
        {
            using var rig = new GameRig(new MemorySettingsStore(), tuningFloors: false);
            var ads = new DesktopAdNetwork(AdMode.Ok, new FixedNetworkReachability(true), new AdTimings(LoadLatency: 0.5f, InterstitialCloseDelay: 2f, RewardedLength: 6f));
            PlatformServices.Ads = ads;
            Autopilot.AttachTo(rig.Runtime, quitWhenDone: false);
            var player = new Player(rig, ads);
            player.Prepare();

            Sample? baseline = null;
            var samples = new List<Sample>();
            // The loop ends only because Act runs at least one frame on each of its paths; a new
            // path that runs none could hang the test.
            while (rig.Host.FramesRun < frameBudget)
            {
                player.Act();
                if (player.AtMenuCalmly)
                {
                    // Waiting for every level puts whatever a first load leaves cached into the
                    // baseline, so it is not taken for a leak. The cap keeps the sample list
                    // itself from growing without end.
                    if (baseline is null && player.EveryLevelPlayed) baseline = Measure(rig, "after the first pass");
                    else if (baseline is not null && samples.Count < 10_000) samples.Add(Measure(rig, "later"));
                }
                // Checked after each decision, so the run stops close to the frame that logged the
                // exception and the message shows what the player had done by then.
                lock (exceptions)
                    if (exceptions.Count > 0) Assert.Fail($"after {rig.Host.FramesRun} frames ({player.Summary}): {exceptions[0]}");
            }
            output.WriteLine($"{rig.Host.FramesRun} frames ({rig.Host.FramesRun / 60.0 / 60.0:F1} min of play) in {wall.Elapsed.TotalSeconds:F0} s; {player.Summary}");

            Assert.True(baseline is not null, $"the first pass over all levels never ended: {player.Summary}; scenes {player.Trail}");
            // With fewer than three samples a trend would be noise, so a short budget fails here
            // instead of passing unjudged.
            Assert.True(samples.Count >= 3, $"too few visits to the menu after the first pass to judge ({samples.Count}): {player.Summary}");
            output.WriteLine($"baseline {baseline}; last {samples[^1]}");
            output.WriteLine("textures at the menu: " + string.Join(" ", samples.Select(x => x.Textures)) + "; trail " + player.Trail);
            var b = baseline!;
            foreach (var s in samples)
            {
                // The limits are a share plus a fixed slack: a 40 MB baseline allows anything
                // under 40 * 1.25 + 16 = 66 MB. The slack keeps a small baseline from failing on
                // ordinary variation.
                Assert.True(s.ManagedBytes < b.ManagedBytes * 1.25 + 16_000_000, $"managed memory grew: {b} then {s}");
                Assert.True(s.Textures <= b.Textures + 8, $"textures grew: {b} then {s}");
                Assert.True(s.Sounds <= b.Sounds + 4, $"sounds grew: {b} then {s}");
                // No slack here, unlike the other counts: a single extra kept object at the menu
                // fails the test.
                Assert.True(s.Kept <= b.Kept, $"objects kept across scene loads grew: {b} then {s}");
                Assert.True(s.Handles <= b.Handles + 16, $"native handles grew: {b} then {s}");
            }
            // and no creeping: the last fifth of the samples stands no higher than the first fifth
            int fifth = Math.Max(1, samples.Count / 5);
            // Averages smooth out single samples. With 12 samples two are averaged at each end,
            // with 3 just one; an early mean of 50 MB allows a late one below 50 * 1.10 + 4 = 59
            // MB. This catches slow growth that stays under the limit against the baseline.
            double early = samples.Take(fifth).Average(s => (double)s.ManagedBytes), late = samples.TakeLast(fifth).Average(s => (double)s.ManagedBytes);
            Assert.True(late < early * 1.10 + 4_000_000, $"managed memory creeps up: {early / 1e6:F1} MB early, {late / 1e6:F1} MB late");
            player.AssertCoverage();
        }
        finally
        {
            // The handler is removed even when an assertion throws; otherwise the log would keep
            // calling it, and hold its list, after this test.
            Log.LineWritten -= OnLine;
        }
    }

    private static Sample Measure(GameRig rig, string when)
    {
        // The second collection frees objects whose finalizers ran in between; without it, garbage
        // waiting for finalization would count as live memory and handles.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int handles;
        // On Linux each entry in /proc/self/fd is an open descriptor, including the one used to
        // list the directory, which adds the same to each sample. Elsewhere, or if the listing
        // fails, the process handle count is used.
        try { handles = OperatingSystem.IsLinux() ? Directory.GetFileSystemEntries("/proc/self/fd").Length : Process.GetCurrentProcess().HandleCount; }
        catch (IOException) { handles = Process.GetCurrentProcess().HandleCount; }
        return new Sample(when, GC.GetTotalMemory(forceFullCollection: true), rig.Host.Render.LiveTextures,
            rig.Runtime.Audio.PlayingSourceCount, rig.Runtime.Persistent.ObjectCount, handles);
    }

    private sealed record Sample(string When, long ManagedBytes, int Textures, int Sounds, int Kept, int Handles)
    {
        public override string ToString() => $"{ManagedBytes / 1e6:F1} MB, {Textures} textures, {Sounds} sounds, {Kept} kept objects, {Handles} handles";
    }

    /// <summary>The restless player: one decision per frame from what is on the screen.</summary>
    private sealed class Player(GameRig rig, DesktopAdNetwork ads)
    {
        /// <summary>
        /// The fixed seed repeats the same sequence of draws on each run, which helps to reproduce
        /// a failure.
        /// </summary>
        private readonly Random _random = new(20261223);
        private readonly HashSet<int> _levelsEntered = new();
        private readonly Dictionary<string, int> _did = new();
        /// <summary>
        /// The level and the car to use next, advanced together at each departure from the menu,
        /// and the number of such departures, which selects the panels to open.
        /// </summary>
        private int _nextLevel = 1, _nextCar = 1, _menuVisits;
        /// <summary>
        /// The frame at which the current scene was first seen, and its index. The -1 matches no
        /// scene, so the first Act counts as a scene start.
        /// </summary>
        private long _sceneSince, _lastScene = -1;
        private int _runStyle; // 0 autopilot, 1 runs dry, 2 flips over
        /// <summary>
        /// The frame at which a finish, out-of-fuel or rollover panel was first seen, or -1 while
        /// none is being waited on.
        /// </summary>
        private long _stalledSince = -1;
        private bool _subscribed, _loaded;

        /// <summary>
        /// True just for the Act call that handles frame 30 of a menu visit, which gives at most
        /// one sample per visit, before any panel is opened.
        /// </summary>
        public bool AtMenuCalmly { get; private set; }
        /// <summary>
        /// Counts levels entered, not finished. The set ignores repeats, so replaying one level
        /// does not bring the baseline nearer.
        /// </summary>
        public bool EveryLevelPlayed => _levelsEntered.Count >= SceneTable.LastLevel;

        private readonly List<string> _trail = new();

        /// <summary>The last scene changes, for a failure message.</summary>
        public string Trail => string.Join(" ", _trail.TakeLast(40));

        public string Summary => $"levels entered {string.Join(",", _levelsEntered.Order())}; " + string.Join(", ", _did.OrderBy(p => p.Key).Select(p => $"{p.Key} {p.Value}"));

        /// <summary>
        /// Must run before the first Act, since it loads the menu. The values are stored before
        /// that load because the menu reads some of them when it starts. Cars 2 to 4 are unlocked
        /// so that the rotation through four cars finds each one available.
        /// </summary>
        public void Prepare()
        {
            // a player well along: every level open, every car bought, a few hearts
            rig.Store.SetInt(Keys.alreadyOpenLevel, 7);
            rig.Store.SetInt(Keys.hearts, 2);
            foreach (var n in new[] { 2, 3, 4 }) rig.Store.SetString(Keys.carState(n), "unlocked");
            rig.Load(SceneTable.MainMenu);
        }

        private void Did(string what) => _did[what] = _did.GetValueOrDefault(what) + 1;

        public void AssertCoverage()
        {
            // Listed here are the actions a full run has to have reached. Others, such as the
            // video continue, which needs a balance of exactly zero hearts, appear in Summary but
            // are not demanded.
            foreach (var what in new[] { "finish", "play from menu", "level from map", "start over", "heart continue", "pause", "restart", "map", "shop" })
                Assert.True(_did.GetValueOrDefault(what) > 0, $"the soak never did '{what}': {Summary}");
        }

        /// <summary>
        /// Notices a scene change first, then deals with an advert, then hands over to the method
        /// for the scene. That order keeps the player from pressing game buttons underneath an
        /// advert.
        /// </summary>
        public void Act()
        {
            AtMenuCalmly = false;
            int scene = rig.Runtime.LoadedSceneIndex;
            if (_subscribed is false)
            {
                _subscribed = true;
                // The event is needed besides the index comparison, because restarting a level
                // leaves the scene index as it was.
                rig.Runtime.SceneLoaded += _ => _loaded = true;
            }
            if (_loaded || scene != _lastScene)
            {
                // a restart loads the same scene again: that counts as a new start too
                _loaded = false;
                _lastScene = scene;
                _sceneSince = rig.Host.FramesRun;
                _stalledSince = -1;
                _trail.Add($"{rig.Host.FramesRun / 60}s:{scene}");
                OnSceneStart(scene);
            }
            // Zero on the first call in a scene and normally one more on each following call. The
            // exact frame comparisons in Menu, Map and Level rely on these single steps.
            long inScene = rig.Host.FramesRun - _sceneSince;

            // an advert over the screen: wait for its close button, then close it
            if (ads.Overlay is { IsShowing: true } overlay)
            {
                if (overlay.CanClose && inScene % 30 == 0) Tap(overlay.CloseButton);
                else rig.Frames(1);
                return;
            }

            // Any scene other than the menu and the map is handled as a level.
            if (scene == SceneTable.MainMenu) Menu(inScene);
            else if (scene == SceneTable.LevelMap) Map(inScene);
            else Level(inScene);
        }

        private void OnSceneStart(int scene)
        {
            if (SceneTable.LevelOfScene(scene) is int level)
            {
                _levelsEntered.Add(level);
                // Out of ten draws, 0 to 6 leave the autopilot driving, 7 and 8 let the car run
                // dry, and 9 flips it.
                _runStyle = _random.Next(10) switch { < 7 => 0, < 9 => 1, _ => 2 };
                if (_runStyle != 0)
                {
                    // The autopilot is switched off before the keys are released, so that it
                    // cannot press them again. Style 1 then leaves all three keys up, while style
                    // 2 holds Right and Space until the rollover panel has been answered.
                    var pilot = rig.Runtime.Active.FindFirst<Autopilot>();
                    if (pilot is not null) pilot.Enabled = false;
                    rig.Input.Release(Key.Right);
                    rig.Input.Release(Key.Left);
                    rig.Input.Release(Key.Space);
                    if (_runStyle == 2) { rig.Input.Hold(Key.Right); rig.Input.Hold(Key.Space); }
                }
            }
            else
            {
                rig.Input.Release(Key.Right);
                rig.Input.Release(Key.Left);
                rig.Input.Release(Key.Space);
            }
        }

        /// <summary>
        /// A timetable by frame within the visit. The visit count varies the panels: the shop on
        /// visits 0, 3, 6, settings on 1, 5, 9 and the garage on 2, 7, 12. The close calls are made
        /// on each visit, whether or not the panel was opened.
        /// </summary>
        private void Menu(long inScene)
        {
            var menu = rig.Runtime.Active.FindFirst<GlavniMeni>();
            if (menu is null) { rig.Frames(1); return; }
            if (inScene == 30) AtMenuCalmly = true;
            if (inScene == 40 && _menuVisits % 3 == 0) { menu.Store(); Did("shop"); }
            if (inScene == 100) menu.CloseStore();
            if (inScene == 110 && _menuVisits % 4 == 1) { menu.ShowSettings(); Did("settings"); }
            if (inScene == 150) menu.CloseSettings();
            if (inScene == 160 && _menuVisits % 5 == 2) { menu.SelectCar(); Did("garage"); }
            if (inScene == 200) menu.TuneGame();
            if (inScene == 240)
            {
                _menuVisits++;
                int level = _nextLevel;
                // The remainder wraps the last level round to 1, as for the cars below: 3 % 4 + 1
                // = 4, then 4 % 4 + 1 = 1.
                _nextLevel = _nextLevel % SceneTable.LastLevel + 1;
                rig.Store.SetInt(Keys.SelectCar, _nextCar);
                _nextCar = _nextCar % 4 + 1;
                if (_menuVisits % 2 == 0)
                {
                    // the menu plays the level read when it started, so it is set and the menu loaded again
                    rig.Store.SetInt(Keys.lastPlayedLevel, level);
                    rig.Runtime.LoadScene(SceneTable.MainMenu);
                    // The frames let the load take effect before the new menu is looked up.
                    rig.Frames(2);
                    rig.Runtime.Active.FindFirst<GlavniMeni>()!.PlayGame();
                    Did("play from menu");
                }
                else
                {
                    // Left for Map to pick up once its scene is running. The count was raised
                    // above, so the first visit is odd and goes this way, and the second plays
                    // from the menu.
                    _mapTarget = level;
                    menu.Levels();
                    Did("map");
                }
            }
            rig.Frames(1);
        }

        /// <summary>
        /// The level Map should click, or 0 for none, as when the map follows a finished level.
        /// </summary>
        private int _mapTarget;

        private void Map(long inScene)
        {
            var map = rig.Runtime.Active.FindFirst<LevelManager>();
            if (map is null) { rig.Frames(1); return; }
            // a target from the menu is clicked; after a finished level the map opens the next one by itself
            if (inScene == 60 && _mapTarget > 0)
            {
                int level = _mapTarget;
                _mapTarget = 0;
                // The map has one parameterless method per level, so level 3 calls Level3 by name.
                // A missing method fails here at once.
                typeof(LevelManager).GetMethod("Level" + level.ToString(CultureInfo.InvariantCulture))!.Invoke(map, null);
                Did("level from map");
            }
            // After 40 seconds still on the map the player goes home, so that a map which opens
            // nothing cannot use up the rest of the budget.
            if (inScene == 60 * 40)
            {
                map.BackHome();
                Did("map home");
            }
            rig.Frames(1);
        }

        /// <summary>
        /// The checks run from the most final state to the least: level not built, finished,
        /// failed, then still driving. Each branch runs its frames and returns, so one state is
        /// handled per call.
        /// </summary>
        private void Level(long inScene)
        {
            // These lookups have to return objects whose panels are still hidden, because a null
            // is taken below to mean that the level was not built.
            var completed = rig.Runtime.Active.FindFirst<LevelCompleted>();
            var noFuel = rig.Runtime.Active.FindFirst<NoFuelScript>();
            var rollover = rig.Runtime.Active.FindFirst<RolloverOrDie>();
            var pause = rig.Runtime.Active.FindFirst<PauseMenu>();
            if (completed is null || noFuel is null || rollover is null || pause is null)
            {
                // a level that could not be built shows a message with a way back
                if (inScene > 60) rig.Runtime.LoadScene(SceneTable.MainMenu);
                rig.Frames(1);
                return;
            }

            if (completed.GameObject.ActiveInHierarchy)
            {
                if (_stalledSince < 0) { _stalledSince = rig.Host.FramesRun; Did("finish"); }
                // Equality makes the choice once, 12 seconds after the finish was first seen; if
                // the level moves on by itself before that, no choice is made.
                if (rig.Host.FramesRun - _stalledSince == 60 * 12)
                {
                    switch (_random.Next(3))
                    {
                        case 0: completed.Forward(); Did("forward"); break;
                        case 1: completed.Restart(); Did("restart"); break;
                        default: completed.LoadMenu(); Did("menu after finish"); break;
                    }
                }
                rig.Frames(1);
                return;
            }
            bool dry = noFuel.NoFuelPanel is { ActiveSelf: true };
            bool flipped = rollover.RolloverPanelUI is { ActiveSelf: true };
            if (dry || flipped)
            {
                if (_stalledSince < 0) { _stalledSince = rig.Host.FramesRun; Did(dry ? "ran dry" : "rolled over"); }
                if (rig.Host.FramesRun - _stalledSince == 90)
                {
                    int hearts = rig.Store.GetInt(Keys.hearts);
                    // With hearts left, draw 0 spends one and draws 1 and 2 start over. With
                    // exactly none, draw 1 watches the video and the other two start over. The
                    // heart and video continues are thus tried only when their condition holds.
                    int choice = _random.Next(3);
                    if (choice == 0 && hearts > 0) { if (dry) noFuel.Price1Heart(); else rollover.Price1Heart(); Did("heart continue"); }
                    else if (choice == 1 && hearts == 0) { if (dry) noFuel.WatchVideoAdd(); else rollover.WatchVideoAdd(); Did("video continue"); }
                    else { if (dry) noFuel.StartOver(); else rollover.StartOver(); Did("start over"); }
                    // Clearing the mark makes a panel that is still open, or a later one, start a
                    // new 90-frame wait.
                    _stalledSince = -1;
                    // a paid continue goes on driving, with the autopilot from here on
                    _runStyle = 0;
                    if (rig.Runtime.Active.FindFirst<Autopilot>() is { } pilot) pilot.Enabled = true;
                    // A flipped run may still be holding Space, which must not stay down once the
                    // autopilot drives.
                    rig.Input.Release(Key.Space);
                }
                // Just after a choice the mark is -1. Using the current frame in its place gives a
                // wait of 0; subtracting -1 would give the whole frame count and trigger the
                // start-over at once.
                if (rig.Host.FramesRun - (_stalledSince < 0 ? rig.Host.FramesRun : _stalledSince) > 60 * 30)
                {
                    // a continue that did not take (no hearts, no video): give up
                    noFuel.StartOver();
                }
                rig.Frames(1);
                return;
            }

            // now and then a pause in the middle of a run, resumed or restarted
            if (inScene == 60 * 20 && _random.Next(4) == 0)
            {
                pause.Pause();
                Did("pause");
                // The game stays paused for a second and a half. These frames also carry the scene
                // clock past the 20-second mark, so a resumed run is not paused here again.
                rig.Frames(90);
                if (_random.Next(2) == 0) pause.Resume(); else { pause.Restart(); Did("restart"); }
                return;
            }
            // a run that goes nowhere for too long is left through the pause menu
            if (inScene > 60 * 240)
            {
                // Four minutes, 14,400 frames, without an ending. Leaving keeps one stuck car from
                // consuming the budget that the other levels need.
                pause.Pause();
                Did("pause");
                rig.Frames(5);
                pause.LoadMenu();
                return;
            }
            rig.Frames(1);
        }

        /// <summary>
        /// Press and release fall on separate frames, so that the interface sees the pointer down
        /// before it sees it lifted. The tap goes through pointer input at the button's centre
        /// rather than calling the button directly.
        /// </summary>
        private void Tap(Button button)
        {
            var at = button.GetComponent<UIRect>()!.ScreenCenter;
            rig.Input.PointerDown(0, at);
            rig.Frames(1);
            rig.Input.PointerUp(0);
            rig.Frames(1);
        }
    }
}
