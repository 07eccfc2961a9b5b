/*
 * Works the pause and empty-tank panels of a running level 1 by key taps, checking which button
 * has the focus and what Enter then does. Level builds a fresh rig for each test, Escape or RunDry
 * brings up a panel, and Focused gives the focused button's name, or null when there is none.
 * Focus is read only after PanelKeys.ArmSeconds has gone by, and the empty-tank test also taps
 * keys before that, when they must choose nothing.
 */
using Gorivo.core;
using Gorivo.Engine.Input;
using Gorivo.outcomes;
using Gorivo.Tests.Support;
using static Gorivo.Tests.Support.Outcomes;

namespace Gorivo.Tests.outcomes;

/// <summary>Choosing on a level's panels with the keys alone, as a player without a mouse does.</summary>
public class PanelKeysTests
{
    private static GameRig Level()
    {
        var rig = new GameRig();
        rig.Store.SetInt(Keys.SelectCar, 1);
        // The empty-tank test spends one of these, so its count must go from 3 to 2.
        rig.Store.SetInt(Keys.hearts, 3);
        rig.LoadLevel(1);
        rig.Seconds(0.5f);
        return rig;
    }

    private static string? Focused(GameRig rig) => rig.Runtime.UI.Focused?.GameObject.Name;

    private static void RunDry(GameRig rig)
    {
        rig.Car.available_fuel = 0f;
        // The panel does not come at once on an empty tank: frames run until it shows, and 5.5
        // seconds without it fail the test.
        Assert.True(FramesUntil(rig, () => rig.Find<NoFuelScript>().NoFuelPanel!.ActiveSelf, 5.5f));
    }

    [Fact]
    public void While_the_car_drives_the_arrow_keys_are_pedals_and_focus_nothing()
    {
        using var rig = Level();
        foreach (var key in new[] { Key.Right, Key.Down, Key.Left, Key.Up })
        {
            Tap(rig, key);
            Assert.Null(Focused(rig));
        }
        // A null focus could also mean a dead key, so the held key must move the car past x = 1
        // too.
        rig.Hold(Key.Right);
        rig.Seconds(1f);
        Assert.Null(Focused(rig));
        Assert.True(rig.Car.Transform.Position.X > 1f);
    }

    [Theory]
    // from the pause panel's first button down the column: the focus never leaves the panel for the pedals
    [InlineData(new[] { Key.Down }, "PauseRestartBtn")]
    [InlineData(new[] { Key.Down, Key.Down }, "MainMenuBtn")]
    [InlineData(new[] { Key.Down, Key.Down, Key.Down }, "MainMenuBtn")]
    [InlineData(new[] { Key.Down, Key.Up, Key.Up }, "ResumeBtn")]
    public void The_pause_panel_opens_on_resume_and_the_arrows_stay_among_its_buttons(Key[] keys, string expected)
    {
        using var rig = Level();
        Tap(rig, Key.Escape);
        // The game's clock stands still under the pause, so the arming delay has to run out
        // without it.
        rig.Seconds(PanelKeys.ArmSeconds + 0.1f);
        Assert.Equal("ResumeBtn", Focused(rig));
        // Down three times goes from ResumeBtn to PauseRestartBtn to MainMenuBtn and stays there:
        // the column does not wrap round.
        foreach (var k in keys) Tap(rig, k);
        Assert.Equal(expected, Focused(rig));
    }

    [Fact]
    public void Enter_on_the_pause_panel_takes_the_focused_choice()
    {
        using var rig = Level();
        Tap(rig, Key.Escape);
        rig.Seconds(PanelKeys.ArmSeconds + 0.1f);
        Tap(rig, Key.Enter);
        Assert.False(PauseMenu.GameIsPaused);
        rig.Seconds(0.5f);
        Assert.Null(Focused(rig));

        Tap(rig, Key.Escape);
        rig.Seconds(PanelKeys.ArmSeconds + 0.1f);
        Tap(rig, Key.Down);
        Tap(rig, Key.Down);
        Tap(rig, Key.Enter);
        rig.Frames(2);
        Assert.Equal(SceneTable.MainMenu, rig.Runtime.LoadedSceneIndex);
    }

    [Fact]
    public void The_empty_tank_panel_starts_on_retry_and_a_nitro_press_as_it_appears_chooses_nothing()
    {
        using var rig = Level();
        RunDry(rig);
        var panel = rig.Find<NoFuelScript>().NoFuelPanel!;
        // Space is nitro while driving: pressed as the panel shows, it must not retry or spend a heart
        Tap(rig, Key.Space);
        Tap(rig, Key.Enter);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(3, rig.Store.GetInt(Keys.hearts));

        rig.Seconds(PanelKeys.ArmSeconds);
        Assert.Equal("NoFuelRetryBtn", Focused(rig));
        Tap(rig, Key.Right);
        Assert.Equal("NoFuelStartOverBtn", Focused(rig));
        // The first Left goes back to NoFuelRetryBtn, the second on to the heart button.
        Tap(rig, Key.Left);
        Tap(rig, Key.Left);
        Assert.Equal("Price1HeartBtn", Focused(rig));
        Tap(rig, Key.Enter);
        rig.Frames(2);
        Assert.Equal(2, rig.Store.GetInt(Keys.hearts));
        Assert.False(panel.ActiveSelf);
        Assert.True(rig.Car.in_life);
    }
}
