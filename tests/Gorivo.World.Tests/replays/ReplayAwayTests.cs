/*
 * Takes the window's focus away once while a run is recorded and once while it is replayed. In the
 * first case the level's own pause menu opens and the event goes on the tape, so the replay pauses
 * there too; in the second only the replay's player pauses.
 */
using Gorivo.Engine;
using Gorivo.Engine.Input;
using Gorivo.outcomes;
using Gorivo.replays;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.replays;

/// <summary>The window going away during a recorded run, and during its replay.</summary>
public class ReplayAwayTests
{
    [Fact]
    public void A_pause_for_the_window_going_away_replays_where_it_came_and_the_players_own_pauses_the_replay()
    {
        using var rig = new GameRig(draws: false);
        try
        {
            ReplaySession.Install(rig.Runtime);
            rig.LoadLevel(1);
            rig.Hold(Key.Right);
            rig.Seconds(2f);
            Application.Focused = false;
            rig.Frames(2);
            Assert.True(PauseMenu.GameIsPaused);
            // Focus alone is not counted on to resume the run; the P tap below does that.
            Application.Focused = true;
            rig.Seconds(1f);
            rig.Input.Tap(Key.P);
            rig.Seconds(2f);
            Assert.False(PauseMenu.GameIsPaused);
            rig.Release(Key.Right);
            rig.Seconds(0.5f);
            // Read while the level is still loaded, and compared exactly after the replay.
            var live = (rig.Car.rbCar1.Position, rig.Car.distance, rig.Car.available_fuel);
            ReplaySession.EndOfGame();
            var record = ReplaySession.LastRun ?? throw new InvalidOperationException("no run was recorded");
            Assert.Contains(record.Reads, r => r.Channel == (byte)TapeChannel.WindowAway);

            ReplaySession.Watch(record);
            var player = ReplaySession.Player ?? throw new InvalidOperationException("the replay did not start");
            bool pausedOnTape = false;
            // Ten spare frames let the end be reached, yet a stuck replay still stops.
            for (int i = 0; i < record.FrameCount + 10 && !player.AtEnd; i++)
            {
                rig.Frames(1);
                pausedOnTape |= PauseMenu.GameIsPaused;
            }
            Assert.True(player.AtEnd, "the replay did not reach its end");
            Assert.False(player.Drifted, "the replay drifted from its run");
            Assert.True(pausedOnTape, "the recorded pause did not come back");
            Assert.Equal(live, (rig.Car.rbCar1.Position, rig.Car.distance, rig.Car.available_fuel));

            ReplaySession.Restart();
            rig.Frames(2);
            Application.Focused = false;
            rig.Frames(2);
            Assert.True(ReplaySession.Player!.Paused, "the window going away should pause the replay");
            // The level's menu must stay shut, as this pause is not part of the recording.
            Assert.False(PauseMenu.GameIsPaused);
            ReplaySession.Leave();
        }
        finally
        {
            // Focused is static, so a failed assertion would otherwise leave later tests without
            // focus.
            Application.Focused = true;
        }
    }
}
