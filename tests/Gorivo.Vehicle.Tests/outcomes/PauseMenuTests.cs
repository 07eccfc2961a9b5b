/*
 * Pauses and resumes a running level and checks what the pause must hold and give back: the time
 * scale, the physics steps, timed routines, the sound volume and the static
 * PauseMenu.GameIsPaused. Level builds the rig, then the tests go in through the back key, the
 * on-screen buttons or Pause itself. Leaving by restart or main menu has to undo the pause as
 * fully as resuming does, since the time scale, the volume and the flag are not tied to one scene.
 */
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Input;
using Gorivo.outcomes;
using Gorivo.services;
using Gorivo.Tests.Support;
using static Gorivo.Tests.Support.Outcomes;
using Gorivo.world;
using Gorivo.level;

namespace Gorivo.Tests.outcomes;

/// <summary>Pausing the real level with the back key and the on-screen control.</summary>
public class PauseMenuTests
{
    private static GameRig Level(int level)
    {
        var rig = new GameRig();
        rig.Store.SetInt(Keys.lastPlayedLevel, level);
        // what is tested is which scene a level's restart loads, not that level's ground: its scene is built
        // on level 1's layout
        int scene = SceneTable.SceneOfLevel(level)!.Value;
        // Registered before LoadLevel so that the load finds this scene under its index; Level(3),
        // for example, registers and loads scene 4.
        rig.Runtime.RegisterScene(scene, $"Level {level}", () => LevelScene.Build(LevelFile.Load(1)));
        rig.LoadLevel(level);
        rig.Seconds(0.5f);
        return rig;
    }

    [Fact]
    public void The_back_key_stops_time_physics_routines_and_sound_and_a_second_press_resumes()
    {
        using var rig = Level(1);
        var menu = rig.Find<PauseMenu>().PauseMenuUI!;
        var c = rig.Car;
        rig.Hold(Key.Right);
        rig.Seconds(1f);
        // a pending out-of-fuel check: a timed routine that must wait out the pause
        c.available_fuel = 0f;
        // One frame with the tank empty and the clock running, so the check is already pending
        // when the pause comes.
        rig.Frames(1);

        Tap(rig, Key.Escape);
        Assert.True(PauseMenu.GameIsPaused);
        Assert.True(menu.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0f, AudioListener.Volume);
        var x = c.Transform.Position.X;
        double time = Time.TimeAsDouble;
        long steps = Time.FixedStepCount;
        // Longer than the 5.5 seconds in which the panel comes in play, so a routine that ran on
        // under the pause would show it. Position, time and step count are compared exactly: not
        // even one step may slip through.
        rig.Seconds(8f);
        Assert.Equal(x, c.Transform.Position.X);
        Assert.Equal(time, Time.TimeAsDouble);
        Assert.Equal(steps, Time.FixedStepCount);
        Assert.False(rig.Find<NoFuelScript>().NoFuelPanel!.ActiveSelf);
        Assert.True(c.in_life);

        Tap(rig, Key.Escape);
        Assert.False(PauseMenu.GameIsPaused);
        Assert.False(menu.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
        // The pending check was held, not dropped: once time runs again the panel still comes.
        Assert.True(FramesUntil(rig, () => rig.Find<NoFuelScript>().NoFuelPanel!.ActiveSelf, 5.5f));
    }

    [Fact]
    public void The_on_screen_control_pauses_and_resume_carries_on()
    {
        using var rig = Level(1);
        var pause = rig.Find<PauseMenu>();
        Click(Button(rig, "PauseButton"));
        Assert.True(PauseMenu.GameIsPaused);
        Assert.Equal(0f, Time.TimeScale);
        Click(Button(rig, "ResumeBtn"));
        Assert.False(PauseMenu.GameIsPaused);
        Assert.False(pause.PauseMenuUI!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_back_key_pauses_over_neither_the_out_of_fuel_panel_nor_the_level_completed_panel()
    {
        using var rig = Level(1);
        var pause = rig.Find<PauseMenu>();
        rig.Car.available_fuel = 0f;
        Assert.True(FramesUntil(rig, () => rig.Find<NoFuelScript>().NoFuelPanel!.ActiveSelf, 5.5f));
        // a finished run waits for a choice on its own panel, not under a pause menu
        Tap(rig, Key.Escape);
        Assert.False(PauseMenu.GameIsPaused);
        Assert.True(rig.Find<NoFuelScript>().NoFuelPanel!.ActiveSelf);
        // Hidden by hand so that the second half meets only the finished run, which is set up
        // directly through the flag and the panel instead of by driving to the chest.
        rig.Find<NoFuelScript>().NoFuelPanel!.SetActive(false);

        rig.Car.levelComplete = true;
        rig.Find<LevelCompleted>().GameObject.SetActive(true);
        rig.Frames(1);
        Tap(rig, Key.Escape);
        Assert.False(PauseMenu.GameIsPaused);
        Assert.False(pause.PauseMenuUI!.ActiveSelf);
        // Called directly, past the key handling: Pause itself has to refuse once the level is
        // complete, and leave the sound on.
        pause.Pause();
        Assert.False(PauseMenu.GameIsPaused);
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void Restart_in_level_3_loads_scene_4_afresh_with_time_and_sound_back()
    {
        using var rig = Level(3);
        Assert.Equal(4, rig.Runtime.LoadedSceneIndex);
        var before = rig.Find<PauseMenu>();
        Tap(rig, Key.Escape);
        Assert.True(PauseMenu.GameIsPaused);

        // Cleared first, so the check after the restart shows that this button, unlike the main
        // menu one, reports no run.
        SentToGoogleForm.SendBool = false;
        Click(Button(rig, "PauseRestartBtn"));
        rig.Frames(1);
        Assert.Equal(4, rig.Runtime.LoadedSceneIndex);
        // Scene 4 was loaded before the click too, so the index alone proves nothing; a different
        // PauseMenu object shows that the scene was built again.
        Assert.NotSame(before, rig.Find<PauseMenu>());
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(PauseMenu.GameIsPaused);
        Assert.False(SentToGoogleForm.SendBool);

        // The new scene's own menu must answer the key, not the one left behind with the old
        // scene.
        Tap(rig, Key.Escape);
        Assert.True(PauseMenu.GameIsPaused);
        Assert.True(rig.Find<PauseMenu>().PauseMenuUI!.ActiveSelf);
    }

    [Fact]
    public void Main_menu_reports_the_distance_label_and_restores_time_and_sound()
    {
        using var rig = Level(1);
        Tap(rig, Key.Escape);
        // Read before the click, while the paused car and its label are still there to compare the
        // report with.
        string distance = rig.Car.distanceText!.Value;
        Click(Button(rig, "MainMenuBtn"));
        Assert.True(SentToGoogleForm.SendBool);
        Assert.Equal(distance, SentToGoogleForm.PREDJENOMETARA);
        Assert.EndsWith("m", distance);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(PauseMenu.GameIsPaused);
    }
}
