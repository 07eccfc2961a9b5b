/*
 * Guards the rule that class-wide state belongs to GameSession, from three sides. Reflection lists
 * the writable static fields of the game's assembly and compares them with the Allowed list in
 * both directions. A table of values is then dirtied and must read fresh after GameSession.Begin.
 * Last, a small disposable part shows that a session makes a part once and disposes of it when the
 * next session begins. A new static field therefore has to move into the session or be listed with
 * its reason.
 */
using System.Reflection;
using Gorivo.core;
using Gorivo.customlevels;
using Gorivo.hud;
using Gorivo.online;
using Gorivo.outcomes;
using Gorivo.platform;
using Gorivo.replays;
using Gorivo.services;

namespace Gorivo.Tests.core;

/// <summary>The game's class-wide state lives in the session: a new session is a clean start, and nothing else keeps state.</summary>
public class GameSessionTests
{
    /// <summary>
    /// What may stay class-wide outside the session, each with why: caches of what the game paints and synthesises
    /// (the same in every session, made once per process) and what belongs to the process rather than to a game.
    /// </summary>
    private static readonly Dictionary<string, string> Allowed = new()
    {
        ["Gorivo.core.GameSession._kinds"] = "process: the number of kinds of part numbered, the same in every session",
        ["Gorivo.art.ArtCache._paintOnly"] = "picture cache: painting without a backend (tools)",
        ["Gorivo.art.ArtCache._readAhead"] = "picture cache: interface art painted ahead",
        ["Gorivo.menus.MenuArt._prewarm"] = "picture cache: menu pictures painted ahead",
        ["Gorivo.menus.MenuArt._prewarmMap"] = "picture cache: map pictures painted ahead",
        ["Gorivo.world.WorldSounds._coin"] = "sound cache",
        ["Gorivo.world.WorldSounds._gem"] = "sound cache",
        ["Gorivo.world.WorldSounds._explosion"] = "sound cache",
        ["Gorivo.world.WorldSounds._splash"] = "sound cache",
        ["Gorivo.vehicle.CarSounds._nitro"] = "sound cache",
        ["Gorivo.vehicle.CarSounds._fuel"] = "sound cache",
        ["Gorivo.vehicle.CarSounds._nitroPickup"] = "sound cache",
        ["Gorivo.vehicle.CarSounds._heart"] = "sound cache",
        ["Gorivo.vehicle.CarSounds._flipSting"] = "sound cache",
        ["Gorivo.outcomes.PanelSounds._crash"] = "sound cache",
        ["Gorivo.outcomes.PanelSounds._chime"] = "sound cache",
        ["Gorivo.outcomes.PanelSounds._counting"] = "sound cache",
        ["Gorivo.world.BridgePoses._byKey"] = "cache of the settled bridge poses file",
        ["Gorivo.world.BridgePoses._byBuild"] = "cache of the shipped bridges' poses by their build",
        ["Gorivo.editor.LevelEditor._themes"] = "cache of the shipped levels' themes",
        ["Gorivo.platform.PlatformServices._systemReachability"] = "process: the system's network watch, one timer and subscription",
        ["Gorivo.platform.PlatformServices.OnlineRelay"] = "process: the online side's queue the services hand on to, set with the sender (the relay reads the online side of the context that calls it)",
        ["Gorivo.platform.PlatformServices.HouseAdCars"] = "process: the cars the house adverts draw, the same in every session",
        ["Gorivo.app.CrashReport.Folder"] = "process: where a crash file goes, whatever the session",
        ["Gorivo.app.CrashReport.Windowed"] = "process: whether a crash also shows a message box",
        ["Gorivo.app.CrashReport._reported"] = "process: one crash file per process",
    };

    /// <summary>Writable class-wide fields of the game, by type and name (an auto-property by the property's name).</summary>
    private static IEnumerable<string> WritableStatics()
    {
        // Nested types are walked too, and their names read Outer+Inner, so a field of one would
        // have to be listed in that form.
        foreach (var type in typeof(GameSession).Assembly.GetTypes())
        {
            // the compiler's own caches of lambdas and method groups
            if (type.FullName!.Contains('<', StringComparison.Ordinal)) continue;
            // Private fields count as much as public ones, since either can carry a value from one
            // session to the next. DeclaredOnly names a field under the type that declares it.
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Constants and readonly fields cannot be assigned again, so they are passed over;
                // a get-only auto-property falls out the same way. The check looks at the field
                // itself, not at what the object in it holds.
                if (f.IsLiteral || f.IsInitOnly) continue;
                // An auto-property's field is called <Folder>k__BackingField; the slice from 1 up
                // to the closing bracket leaves Folder, which gives the key
                // Gorivo.app.CrashReport.Folder used in the list.
                string name = f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>', StringComparison.Ordinal)] : f.Name;
                yield return $"{type.FullName}.{name}";
            }
        }
    }

    [Fact]
    public void No_class_wide_value_lives_outside_the_session_but_the_caches_and_the_process_own()
    {
        var found = WritableStatics().ToHashSet();
        // Sorted, so the failure message lists the fields in the same order on each run.
        var outside = found.Where(f => !Allowed.ContainsKey(f)).Order().ToList();
        Assert.True(outside.Count == 0, "class-wide values outside the session (make them a part of it):\n" + string.Join("\n", outside));
        // a field let go of is struck off the list too, so the list says what is there
        var gone = Allowed.Keys.Where(k => !found.Contains(k)).Order().ToList();
        Assert.True(gone.Count == 0, "allowed but no longer there:\n" + string.Join("\n", gone));
    }

    // the values the hand-kept reset list had missed, and a few it had, set as a run leaves them
    public static TheoryData<string, Action, Func<bool>> LeftBehind => new()
    {
        { "the crash flag", () => RolloverOrDie.rollover = true, () => !RolloverOrDie.rollover },
        { "the pause", () => PauseMenu.GameIsPaused = true, () => !PauseMenu.GameIsPaused },
        { "the nitro pickup's signal", () => NitroButtonScript.nitroCatchTrigger = true, () => !NitroButtonScript.nitroCatchTrigger },
        { "a rewarded advert's pay", () => ADManager.noFuelScriptReward = true, () => !ADManager.noFuelScriptReward },
        { "the run report's level", () => SentToGoogleForm.LEVEL = "3", () => SentToGoogleForm.LEVEL is null },
        { "a custom run", () => CustomRun.Active = true, () => !CustomRun.Active },
        { "the My levels page", () => MyLevelsScene.page = 4, () => MyLevelsScene.page == 0 },
        { "the My levels focus", () => MyLevelsScene.focusName = "mine.json", () => MyLevelsScene.focusName is null },
        { "the boards' level", () => BoardsScreen.shownLevel = 6, () => BoardsScreen.shownLevel == 1 },
        { "the replay folder", () => ReplaySession.Folder = "/tmp/somewhere", () => ReplaySession.Folder is null },
        { "the report endpoint", () => PlatformServices.ReportUrl = "http://127.0.0.1:1/f", () => PlatformServices.ReportUrl.Length == 0 },
    };

    /// <summary>
    /// Each row carries a name for the message, an action that dirties one value and a check that
    /// it is back at its start. The start is not always zero or null: the boards' level must return
    /// to 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(LeftBehind))]
    public void A_new_session_starts_every_class_wide_value_afresh(string what, Action leave, Func<bool> isFresh)
    {
        // Begins clean, so a value left by an earlier test cannot stand in for the one this row
        // sets.
        GameSession.Begin();
        leave();
        // Proves that the action and the check look at the same value. Without it, a row whose
        // action did nothing would pass the last check for no reason.
        Assert.False(isFresh(), $"{what}: setting it changed nothing");
        GameSession.Begin();
        Assert.True(isFresh(), $"{what} outlived its session");
    }

    /// <summary>
    /// Counts its disposals instead of keeping a flag, so a part let go of twice would show as 2
    /// and fail.
    /// </summary>
    private sealed class Hook : IDisposable
    {
        public int Disposed;
        public void Dispose() => Disposed++;
    }

    [Fact]
    public void A_part_is_made_once_per_session_and_let_go_of_when_its_session_ends()
    {
        var first = GameSession.Begin().Get<Hook>();
        // Begin must have made its session the current one, and a second Get must hand back the
        // part already made.
        Assert.Same(first, GameSession.Current.Get<Hook>());
        var second = GameSession.Begin().Get<Hook>();
        Assert.NotSame(first, second);
        // Beginning the second session ended the first, which disposed of its part exactly once;
        // the new session's part is still in use and untouched.
        Assert.Equal(1, first.Disposed);
        Assert.Equal(0, second.Disposed);
        // Ends the session that holds the second Hook, so later tests do not start on a session
        // carrying this test's part.
        GameSession.Begin();
    }
}
