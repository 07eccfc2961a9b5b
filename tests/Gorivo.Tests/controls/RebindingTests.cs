using Gorivo.controls;
using Gorivo.Engine;
using Gorivo.Engine.Input;
using Gorivo.Engine.Storage;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.controls;

/// <summary>Rebinding as a player does it, through the store the settings panel writes, on a real level.</summary>
public class RebindingTests
{
    /// <summary>Holds a key on level 1 for a second and says whether the car drove forward.</summary>
    private static bool Drives(GameRig rig, Key key)
    {
        rig.LoadLevel(1);
        rig.Seconds(1f);
        float from = rig.Car.Transform.Position.X;
        rig.Hold(key);
        rig.Seconds(1f);
        rig.Release(key);
        return rig.Car.gas || rig.Car.Transform.Position.X > from + 1f;
    }

    public static TheoryData<string, Key, bool> GasKeys => new()
    {
        // rebinding gas's first key to W: W drives, the Right arrow it replaced no longer does, D (kept) still does
        { "rebound", Key.W, true },
        { "rebound", Key.Right, false },
        { "rebound", Key.D, true },
        // a key another driving action holds is refused: the brake's A stays the brake's, gas keeps its keys
        { "conflict", Key.A, false },
        { "conflict", Key.Right, true },
        // back to the defaults: the arrow drives again and W is nothing
        { "restored", Key.Right, true },
        { "restored", Key.W, false },
    };

    [Theory]
    [MemberData(nameof(GasKeys))]
    public void A_rebound_key_drives_and_the_key_it_replaced_does_not(string change, Key key, bool drives)
    {
        using var rig = new GameRig();
        switch (change)
        {
            case "rebound":
                Assert.True(Controls.TrySetKey(GameAction.Gas, 0, Key.W, out _));
                break;
            case "conflict":
                Assert.False(Controls.TrySetKey(GameAction.Gas, 0, Key.A, out var holder));
                Assert.Equal(GameAction.Brake, holder);
                break;
            case "restored":
                Assert.True(Controls.TrySetKey(GameAction.Gas, 0, Key.W, out _));
                Controls.RestoreDefaults();
                break;
        }
        Assert.Equal(drives, Drives(rig, key));
    }

    public static TheoryData<GameAction, Key, GameAction?> Conflicts => new()
    {
        // the same place: refused, naming the holder
        { GameAction.Nitro, Key.D, GameAction.Gas },
        { GameAction.Pause, Key.C, GameAction.Snapshot },
        { GameAction.Up, Key.Enter, GameAction.Confirm },
        // back acts on levels and in the menus, so it clashes with both
        { GameAction.Gas, Key.Escape, GameAction.Back },
        { GameAction.Confirm, Key.Escape, GameAction.Back },
        // a level's pedal and a menu's arrow share a key today and may go on doing so
        { GameAction.Up, Key.D, null },
        { GameAction.Gas, Key.Down, null },
    };

    [Theory]
    [MemberData(nameof(Conflicts))]
    public void A_key_held_by_an_action_of_the_same_place_is_refused_and_nothing_changes(GameAction action, Key key, GameAction? holder)
    {
        Settings.Store = new MemorySettingsStore();
        var before = Controls.Of(action);
        bool taken = Controls.TrySetKey(action, 2, key, out var found);
        Assert.Equal(holder, found);
        Assert.Equal(holder is null, taken);
        if (holder is not null)
        {
            Assert.Equal(before.Keys, Controls.Of(action).Keys);
            Assert.False(Settings.HasKey(Controls.StoreKey(action)));
        }
        else Assert.Contains(key, Controls.Of(action).Keys);
    }

    [Theory]
    [InlineData("W,Right|RightTrigger", new[] { Key.W, Key.Right }, new[] { PadButton.RightTrigger })]
    // names this game does not know, numbers and repeats are skipped; no more slots are read than the panel shows
    [InlineData("Warp,262,W,W|Start,Nope", new[] { Key.W }, new[] { PadButton.Start })]
    [InlineData("A,B,C,D,E|FaceDown,FaceLeft,FaceUp", new[] { Key.A, Key.B, Key.C }, new[] { PadButton.FaceDown, PadButton.FaceLeft })]
    [InlineData("|", new Key[0], new PadButton[0])]
    [InlineData("", new Key[0], new PadButton[0])]
    public void A_stored_binding_is_read_back_within_the_panels_slots(string stored, Key[] keys, PadButton[] pads)
    {
        Settings.Store = new MemorySettingsStore();
        Settings.SetString(Controls.StoreKey(GameAction.Gas), stored);
        var b = Controls.Of(GameAction.Gas);
        Assert.Equal(keys, b.Keys);
        Assert.Equal(pads, b.Pads);
    }

    [Fact]
    public void The_pads_start_pauses_a_level_and_again_resumes_and_b_backs_out_of_the_pause_menu()
    {
        using var rig = new GameRig();
        rig.LoadLevel(1);
        rig.Seconds(1f);
        rig.Input.Tap(PadButton.Start);
        rig.Frames(2);
        Assert.True(outcomes.PauseMenu.GameIsPaused);
        rig.Input.Tap(PadButton.Start);
        rig.Frames(2);
        Assert.False(outcomes.PauseMenu.GameIsPaused);
        rig.Input.Tap(PadButton.FaceRight);
        rig.Frames(2);
        Assert.True(outcomes.PauseMenu.GameIsPaused, "B is the back key: on a level it opens the pause menu");
        rig.Input.Tap(PadButton.FaceRight);
        rig.Frames(2);
        Assert.False(outcomes.PauseMenu.GameIsPaused);
    }

    [Fact]
    public void The_pedals_show_their_pad_buttons_while_a_pad_is_the_last_device_used()
    {
        using var rig = new GameRig();
        Assert.True(Controls.TrySetPad(GameAction.Gas, 0, PadButton.RightBumper, out _));
        rig.LoadLevel(1);
        var gas = rig.Runtime.Active.FindAll<PadPrompt>().Single(p => p.action == GameAction.Gas);
        rig.Frames(2);
        Assert.False(gas.badge!.ActiveSelf);
        rig.Input.Tap(PadButton.FaceLeft);
        rig.Frames(2);
        Assert.True(gas.badge.ActiveSelf);
        // the player's own binding, not the default
        Assert.Equal("RB", gas.label!.Value);
        rig.Input.Tap(Key.Left);
        rig.Frames(2);
        Assert.False(gas.badge.ActiveSelf);
    }
}
