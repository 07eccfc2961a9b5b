/*
 * Plays the window's loss of focus by setting Application.Focused by hand, then steps a few frames
 * so the game can react. Each test runs with the PauseWhenAway setting on and off: a level must
 * pause and stay paused, while the menu must only fall silent and sound again by itself.
 */
using Gorivo.Engine;
using Gorivo.Engine.Audio;
using Gorivo.menus;
using Gorivo.outcomes;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.controls;

/// <summary>The window going away (focus lost, minimised): a level pauses, the menus go quiet; a setting turns it off.</summary>
public class WindowAwayTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_level_pauses_when_the_window_goes_away_and_stays_paused_when_it_is_back(bool setting, bool pauses)
    {
        using var rig = new GameRig();
        rig.Store.SetInt(DisplayOptions.PauseWhenAwayKey, setting ? 1 : 0);
        try
        {
            rig.LoadLevel(1);
            rig.Seconds(1f);
            Application.Focused = false;
            rig.Frames(2);
            Assert.Equal(pauses, PauseMenu.GameIsPaused);
            // A paused level stops the clock as well: the time scale is 0 with the setting on and
            // stays 1 with it off.
            Assert.Equal(pauses ? 0f : 1f, Time.TimeScale);
            Application.Focused = true;
            rig.Frames(2);
            // as with the pause button: the player resumes when ready
            Assert.Equal(pauses, PauseMenu.GameIsPaused);
            Assert.Equal(pauses, rig.Find<PauseMenu>().PauseMenuUI!.ActiveSelf);
        }
        finally
        {
            // Focused is class-wide, so a failed check above would otherwise leave the window away
            // for whichever test comes next.
            Application.Focused = true;
        }
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void The_menu_goes_quiet_while_the_window_is_away_and_sounds_again_when_it_is_back(bool setting, float awayVolume)
    {
        using var rig = new MenuRig().Menu();
        rig.Store.SetInt(DisplayOptions.PauseWhenAwayKey, setting ? 1 : 0);
        try
        {
            rig.Frames(2);
            Assert.Equal(1f, AudioListener.Volume);
            Application.Focused = false;
            rig.Frames(2);
            Assert.Equal(awayVolume, AudioListener.Volume);
            // The menu's clock keeps running with either setting; only the volume may change.
            Assert.Equal(1f, Time.TimeScale);
            Application.Focused = true;
            rig.Frames(2);
            Assert.Equal(1f, AudioListener.Volume);
        }
        finally
        {
            Application.Focused = true;
        }
    }
}
