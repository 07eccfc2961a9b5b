using Gorivo.core;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.UI;
using Gorivo.replays;
using Gorivo.Tests.Support;
using Gorivo.Engine.Input;

namespace Gorivo.Tests.replays;

/// <summary>
/// The replay's controls as a player meets them: the dashboard's round pause button, and the strip kept off
/// the level's panels at the screen shapes a desktop window takes.
/// </summary>
public class ReplayControlTests
{
    /// <summary>
    /// Install comes before the level is loaded so that the run is recorded from its start. Loading
    /// the map leaves the level, which closes the recording and makes it available as LastRun.
    /// </summary>
    private static RunRecord Drive(GameRig rig)
    {
        ReplaySession.Install(rig.Runtime);
        rig.LoadLevel(1);
        rig.Hold(Key.Right);
        rig.Seconds(4f);
        rig.Release(Key.Right);
        rig.Seconds(1f);
        rig.Load(SceneTable.LevelMap);
        return ReplaySession.LastRun ?? throw new InvalidOperationException("no run was recorded");
    }

    /// <summary>
    /// Single fails the test when the name is missing or used twice. The pause panel is looked up
    /// this way while it is down, so the search has to reach inactive objects too.
    /// </summary>
    private static T Named<T>(GameRig rig, string name) where T : Engine.Scenes.Component
        => rig.Runtime.Active.FindAll<T>().Single(c => c.GameObject.Name == name);

    /// <summary>
    /// Press and release fall in separate frames, so the button sees the pointer go down and then
    /// up. A tap therefore costs two frames of the game.
    /// </summary>
    private static void Tap(GameRig rig, Button b)
    {
        rig.Input.PointerDown(0, b.GetComponent<UIRect>()!.ScreenCenter);
        rig.Frames(1);
        rig.Input.PointerUp(0);
        rig.Frames(1);
    }

    /// <summary>Plays the record to its end; returns where the car ended, its coins and the time of the run.</summary>
    private static (float X, float Y, int Coins, double Time) ToTheEnd(GameRig rig, RunPlayer player)
    {
        // The ten frames over the record's length give some slack, while the bound turns a replay
        // that never ends into a failed assertion and not an endless loop.
        for (int i = 0; i < player.Record.FrameCount + 10 && !player.AtEnd; i++) rig.Frames(1);
        Assert.True(player.AtEnd, "the replay did not reach its end");
        Assert.False(player.Drifted, "the replay drifted from its recording");
        var body = rig.Car.rbCar1.Position;
        return (body.X, body.Y, rig.Car.save_coins, Engine.Time.TimeAsDouble);
    }

    [Fact]
    public void The_round_pause_button_pauses_and_resumes_the_replay_and_leaves_what_it_replays_alone()
    {
        using var rig = new GameRig();
        var record = Drive(rig);
        ReplaySession.Watch(record);
        rig.Frames(1);
        // The reference: the same record played without a pause. Its position, coins and time are
        // compared exactly at the end, so time spent paused must not leak into the replayed run's
        // clock.
        var plain = ToTheEnd(rig, ReplaySession.Player!);

        ReplaySession.Watch(record);
        rig.Frames(60);
        var player = ReplaySession.Player!;
        var round = Named<Button>(rig, "PauseButton");
        var label = Named<Text>(rig, "ReplayPauseLabel");
        Tap(rig, round);
        Assert.True(player.Paused, "the round pause button did not pause the replay");
        Assert.Equal("PLAY", label.Value);
        // Read after the tap, whose own frames may still have played some of the record. From here
        // on the count must not move.
        int at = player.FramesPlayed;
        rig.Frames(30);
        Assert.Equal(at, player.FramesPlayed);
        // the replayed level was not paused: its panel stays down and no press of the recording's is made up
        Assert.False(outcomes.PauseMenu.GameIsPaused);
        Assert.False(Named<UIRect>(rig, "PauseMenuUI").GameObject.ActiveSelf, "the level's pause panel opened over the replay");

        Tap(rig, round);
        Assert.False(player.Paused, "the round pause button did not resume the replay");
        Assert.Equal("PAUSE", label.Value);
        // The tap's own frames already carry the replay on, so no extra frames are needed before
        // this check.
        Assert.True(player.FramesPlayed > at);
        Assert.Equal(plain, ToTheEnd(rig, player));
    }

    [Theory]
    [InlineData("NoFuelPanel", 1280, 720, false)]
    [InlineData("NoFuelPanel", 800, 600, true)]
    [InlineData("RolloverPanel", 1280, 720, true)]
    [InlineData("RolloverPanel", 800, 600, false)]
    [InlineData("LevelCompleted", 1280, 720, true)]
    [InlineData("LevelCompleted", 1280, 720, false)]
    [InlineData("LevelCompleted", 800, 600, true)]
    [InlineData("LevelCompleted", 2560, 1080, true)]
    [InlineData("PauseMenuUI", 1280, 720, true)]
    [InlineData("PauseMenuUI", 1024, 768, false)]
    public void Neither_the_strip_nor_its_note_covers_any_part_of_a_panel_up_in_the_replay_or_at_its_end(string panelName, int width, int height, bool atEnd)
    {
        using var rig = new GameRig();
        rig.Host.Render.ScreenWidth = width;
        rig.Host.Render.ScreenHeight = height;
        var record = Drive(rig);
        ReplaySession.Watch(record);
        rig.Frames(2);
        var strip = Named<UIRect>(rig, "ReplayStrip");
        var before = strip.ScreenRect;
        var note = Named<UIRect>(rig, "ReplayNoteBack");
        var player = ReplaySession.Player!;
        // the panel comes up a few seconds before the end, as a finished or crashed run's does
        if (atEnd)
            while (player.FramesPlayed < player.Record.FrameCount - 200) rig.Frames(1);
        var panel = Named<UIRect>(rig, panelName).GameObject;
        // the upside-down panel stays up only while the car is
        outcomes.RolloverOrDie.rollover = panelName == "RolloverPanel";
        panel.SetActive(true);
        // the level-completed board grows in
        rig.Seconds(2f);
        if (atEnd)
        {
            for (int i = 0; i < player.Record.FrameCount && !player.AtEnd; i++) rig.Frames(1);
            Assert.True(player.AtEnd, "the replay did not reach its end");
            rig.Frames(2);
            Assert.True(note.GameObject.ActiveInHierarchy, "the end of the replay is not said");
        }

        var screen = new RectF(0, 0, width, height);
        var stripRect = strip.ScreenRect;
        var noteRect = note.ScreenRect;
        Assert.True(Inside(stripRect, screen), $"the strip {stripRect} leaves the {width}x{height} screen");
        Assert.True(!atEnd || Inside(noteRect, screen), $"the note {noteRect} leaves the {width}x{height} screen");
        // every piece of the panel that is drawn: its board, ribbon, labels and buttons
        var parts = new List<UIElement>();
        panel.Transform.Find("Fit")!.GameObject.GetComponentsInChildren(parts);
        var shown = parts.Where(p => p.GameObject.ActiveInHierarchy && p.GetComponent<UIRect>() is { } r && r.ScreenRect.Width > 1).ToList();
        Assert.Contains(shown, p => p is Button);
        foreach (var part in shown)
        {
            var r = part.GetComponent<UIRect>()!.ScreenRect;
            Assert.False(Overlap(stripRect, r), $"the strip {stripRect} covers {part.GameObject.Name} {r}");
            Assert.False(atEnd && Overlap(noteRect, r), $"the note {noteRect} covers {part.GameObject.Name} {r}");
            Assert.True(Inside(r, screen), $"{part.GameObject.Name} {r} leaves the {width}x{height} screen");
        }
        // big enough to read and hit
        Assert.True(stripRect.Height >= 30, $"the strip shrank to {stripRect.Height} px");

        // the panel gone, the strip is back where it was (at the end nothing moves any more)
        if (atEnd) return;
        outcomes.RolloverOrDie.rollover = false;
        panel.SetActive(false);
        rig.Frames(2);
        Assert.Equal(before, strip.ScreenRect);
    }

    /// <summary>
    /// Strict comparisons, so rectangles that just touch do not overlap: one ending at x = 100 and
    /// one starting at 100 give false.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>
    /// Right and bottom get half a pixel for rounding in the layout: a right edge at 1280.4 passes
    /// on a 1280 wide screen, one at 1280.6 does not.
    /// </summary>
    private static bool Inside(RectF a, RectF outer) => a.X >= outer.X && a.Y >= outer.Y && a.Right <= outer.Right + 0.5f && a.Bottom <= outer.Bottom + 0.5f;
}
