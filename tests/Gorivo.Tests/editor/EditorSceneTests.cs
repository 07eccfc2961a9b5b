/*
 * Plays the level editor through its real scene and checks the document, the view and the panels
 * after each action. Each test gets a rig from EditorFromMap, takes the live EditorControl, and
 * then acts either through simulated input or by calling the control's own methods where the input
 * is not what is being tested. Edits replace the document's level with another object, so a level
 * kept from earlier can be compared with the present one. The control belongs to its scene and has
 * to be looked up again after the editor has been left and reopened.
 */
using System.Numerics;
using Gorivo.core;
using Gorivo.editor;
using Gorivo.Engine.Input;
using Gorivo.Engine.UI;
using Gorivo.Tests.Support;
using Gorivo.world;

namespace Gorivo.Tests.editor;

/// <summary>The editor's screen driven as a player drives it: from the map, with the pointer, the wheel and the keys.</summary>
public sealed class EditorSceneTests
{
    /// <summary>
    /// Opens the editor by tapping the map's create button and waits two frames for the scene
    /// change. The caller owns the returned rig and must dispose it.
    /// </summary>
    private static MenuRig EditorFromMap()
    {
        var rig = new MenuRig().Map();
        rig.Tap(MenuRig.ButtonIn(rig.Runtime.Active.FindFirst<Canvas>()!.GameObject, "CreateButton"));
        rig.Frames(2);
        Assert.Equal(SceneTable.Editor, rig.Scene);
        return rig;
    }

    private static EditorControl Control(MenuRig rig) => rig.Find<EditorControl>();

    [Fact]
    public void Create_on_the_map_opens_a_starter_level_that_draws_and_passes_the_check()
    {
        using var rig = EditorFromMap();
        var control = Control(rig);
        var level = control.session.Document.Level;
        // The starter level must be playable as it comes: at least two sections, ground that ends
        // where the level's length says, and no problems.
        Assert.True(level.Sections.Count >= 2);
        Assert.NotNull(control.Geometry);
        Assert.Equal(level.Length, control.Geometry!.EndX, 3);
        Assert.Empty(control.Problems);
        // the ground is built from the level and seen by the camera
        Assert.NotNull(rig.Runtime.Active.FindFirst<Gorivo.Engine.Physics.EdgeCollider2D>());
        Assert.True(rig.Runtime.Render.RenderersDrawnLastFrame > 2);
    }

    [Fact]
    public void Escape_lets_go_of_the_selection_first_and_then_leaves_for_the_map()
    {
        using var rig = EditorFromMap();
        var control = Control(rig);
        // With something selected, Escape has two meanings in turn: the first press only clears
        // the selection and the second leaves. The level is untouched, so no question stands in
        // the way.
        control.Select(new Thing(ThingKind.Section, 1));
        rig.Press(Key.Escape);
        Assert.Equal(SceneTable.Editor, rig.Scene);
        Assert.Null(control.session.Selected);
        rig.Press(Key.Escape);
        rig.Frames(1);
        Assert.Equal(SceneTable.LevelMap, rig.Scene);
    }

    [Fact]
    public void Dragging_a_sections_end_handle_lengthens_it_in_one_step_that_undo_takes_back_whole()
    {
        using var rig = EditorFromMap();
        var control = Control(rig);
        var doc = control.session.Document;
        var before = doc.Level;
        control.Select(new Thing(ThingKind.Section, 1));
        // One frame lets the editor put up the handles of the section just selected; only then is
        // there an end handle to find.
        rig.Frames(1);
        var end = control.Handles!.Single(h => h.Role == HandleRole.End);
        // The drag is given in screen pixels, so both ends are converted from world positions.
        // That keeps the length at 6 world units whatever the zoom.
        var from = control.camera.WorldToScreen(end.At);
        var to = control.camera.WorldToScreen(end.At + new Vector2(6f, 0f));
        rig.Drag(from, to);

        float startOfNext = LevelEdits.SectionStart(doc.Level, 2);
        Assert.Equal(before.Sections[1].Length + 6f, doc.Level.Sections[1].Length, 1);
        // what stood after the section moved along with its end
        Assert.Equal(before.ChestX + 6f, doc.Level.ChestX, 1);
        // The next section begins 6 units later as well, so the longer section pushed its
        // neighbour along and did not run into it.
        Assert.Equal(LevelEdits.SectionStart(before, 2) + 6f, startOfNext, 1);

        control.Undo();
        // Undo brings back the very same level object, and nothing is left to undo. A drag
        // recorded as several small steps would fail both checks.
        Assert.Same(before, doc.Level);
        Assert.False(doc.CanUndo);
    }

    [Fact]
    public void The_wheel_zooms_about_the_pointer_and_keys_move_the_view()
    {
        using var rig = EditorFromMap();
        var control = Control(rig);
        var cam = control.camera;
        var at = new Vector2(700, 300);
        // The world point under the pointer is noted before the zoom. Zooming about the pointer
        // means that the same screen position must still show that point afterwards, to two
        // decimals.
        var under = cam.ScreenToWorld(at);
        float half = cam.OrthographicSize;
        rig.Game.Input.MoveMouse(at);
        rig.Game.Input.Wheel(2f);
        rig.Frames(1);
        Assert.True(cam.OrthographicSize < half);
        Assert.Equal(under.X, cam.ScreenToWorld(at).X, 2);
        Assert.Equal(under.Y, cam.ScreenToWorld(at).Y, 2);

        // Taken after the zoom, which may itself move the camera, so that only the movement from
        // the held key is measured.
        float x = cam.Transform.Position.X;
        rig.Game.Input.Hold(Key.Right);
        rig.Frames(30);
        rig.Game.Input.Release(Key.Right);
        Assert.True(cam.Transform.Position.X > x + 1f);
    }

    [Fact]
    public void A_thing_dragged_from_the_palette_lands_where_it_is_let_go_and_a_click_puts_it_mid_view()
    {
        using var rig = EditorFromMap();
        var control = Control(rig);
        var doc = control.session.Document;
        var root = rig.Runtime.Active.FindFirst<EditorPanels>()!.GameObject;
        var bomb = MenuRig.ButtonIn(root, "PlaceBomb");
        // The count before the drop is also the index the new bomb gets, since it is added at the
        // end of the list. The selection check below relies on that.
        int bombs = doc.Level.Bombs.Count;
        var drop = control.camera.WorldToScreen(new Vector2(20f, 1f));
        rig.Drag(bomb.GetComponent<UIRect>()!.ScreenCenter, drop);
        Assert.Equal(bombs + 1, doc.Level.Bombs.Count);
        // A bomb is stored as its X alone, so the height of the drop is not compared. Zero
        // decimals allow for rounding on the way from pixels to world units.
        Assert.Equal(20f, doc.Level.Bombs[^1], 0);
        Assert.Equal(new Thing(ThingKind.Bomb, bombs), control.session.Selected);

        var heart = MenuRig.ButtonIn(root, "PlaceHeart");
        // A tap has no drop point, so the heart goes to the camera's X. Exactly one heart also
        // shows that the tap did not place it twice.
        rig.Tap(heart);
        var hearts = doc.Level.Placed(Gorivo.pickups.PickupTable.Heart);
        Assert.Single(hearts);
        Assert.Equal(control.camera.Transform.Position.X, hearts[0], 0);
    }

    [Fact]
    public void A_test_drive_comes_back_into_the_editor_on_escape_at_the_same_view_with_the_same_level()
    {
        using var rig = EditorFromMap();
        var control = Control(rig);
        // The name, the position and the zoom are all moved off their starting values, so an
        // editor that merely opened afresh would fail the checks after the drive.
        control.Edit(l => LevelEdits.Rename(l, "Drive me"));
        control.Pan(new Vector2(37f, 2f));
        control.ZoomAt(new Vector2(640, 360), 1.5f);
        rig.Frames(1);
        var centre = control.camera.Transform.Position;
        float half = control.camera.OrthographicSize;
        var level = control.session.Document.Level;

        rig.Press(Key.T);
        rig.Frames(2);
        Assert.Equal(SceneTable.CustomLevel, rig.Scene);
        rig.Seconds(1f);
        rig.Press(Key.Escape);
        rig.Frames(2);
        Assert.Equal(SceneTable.Editor, rig.Scene);

        // The drive replaced the editor scene, so the control from before is stale and a new one
        // is fetched. The level is still the same object, and the view matches exactly.
        var back = Control(rig);
        Assert.Same(level, back.session.Document.Level);
        Assert.Equal(centre, back.camera.Transform.Position);
        Assert.Equal(half, back.camera.OrthographicSize);
        // the history came through the drive too
        back.Undo();
        // A single undo reaches the rename, which shows that panning and zooming are not recorded
        // as steps.
        Assert.Equal("My level", back.session.Document.Level.Name);
    }

    [Fact]
    public void Undone_and_redone_back_to_the_saved_level_it_leaves_without_asking()
    {
        using var rig = EditorFromMap();
        var control = Control(rig);
        var panels = rig.Find<EditorPanels>();
        // Holds Ctrl around a single key and runs one more frame, so that the shortcut has taken
        // effect before the next check.
        void Chord(Key key)
        {
            rig.Game.Input.Hold(Key.LeftControl);
            rig.Press(key);
            rig.Game.Input.Release(Key.LeftControl);
            rig.Frames(1);
        }

        control.Edit(l => LevelEdits.ChangeFlipPay(l, 70));
        Chord(Key.S);
        Assert.StartsWith("Saved", panels.toastText.Value);
        Assert.False(control.session.Document.Unsaved);

        // Unsaved follows the document's place relative to the save. Undo goes from 70 back to 50,
        // away from what was saved, and redo returns to 70, so nothing is unsaved again.
        Chord(Key.Z);
        Assert.Equal(50, control.session.Document.Level.AmountOfGoldPrevrtanje);
        Assert.True(control.session.Document.Unsaved);
        Chord(Key.Y);
        Assert.Equal(70, control.session.Document.Level.AmountOfGoldPrevrtanje);
        Assert.False(control.session.Document.Unsaved);

        rig.Press(Key.Escape);
        rig.Frames(1);
        // The panels were fetched before leaving, so the question's state can still be read after
        // the scene has changed to the map.
        Assert.False(panels.leaveQuestion.ActiveSelf);
        Assert.Equal(SceneTable.LevelMap, rig.Scene);
    }

    [Fact]
    public void A_level_with_a_problem_names_it_on_screen_and_its_save_is_refused()
    {
        using var rig = EditorFromMap();
        var control = Control(rig);
        var panels = rig.Find<EditorPanels>();
        // A gap may be 1 to 12 long, so 15 is out of range. It is inserted at index 2, which is
        // the index that the problem's field and its thing must both name.
        control.Edit(l => LevelEdits.InsertSection(l, 2, new TerrainSection(SectionKind.Gap, 15f, Depth: 4f)));
        rig.Frames(1);
        Assert.Equal("1 PROBLEM", panels.status.Value);
        var problem = Assert.Single(control.Problems);
        Assert.Equal(new Thing(ThingKind.Section, 2), problem.Thing);
        Assert.Equal("terrain[2].length", problem.Field);
        Assert.Equal("must be between 1 and 12 (was 15)", problem.Reason);

        // selected, the section shows the loader's words under its numbers
        control.Select(new Thing(ThingKind.Section, 2));
        rig.Frames(1);
        var texts = rig.Runtime.Active.FindAll<Text>().Select(t => t.Value).ToList();
        // The message is wrapped to fit its panel, so line breaks are turned back into spaces
        // before it is searched for.
        Assert.Contains(texts, t => t.Replace('\n', ' ').Contains("terrain[2].length: must be between 1 and 12 (was 15)", StringComparison.Ordinal));

        rig.Game.Input.Hold(Key.LeftControl);
        rig.Press(Key.S);
        rig.Game.Input.Release(Key.LeftControl);
        Assert.True(panels.toast.GameObject.ActiveSelf);
        Assert.StartsWith("Not saved", panels.toastText.Value);
        // A refused save changes nothing: the edit still counts as unsaved and the level has not
        // gained a stored name.
        Assert.True(control.session.Document.Unsaved);
        Assert.Null(control.session.StoreName);
    }

    [Fact]
    public void A_name_and_a_number_typed_into_their_fields_change_the_level_in_one_step_each()
    {
        using var rig = EditorFromMap();
        var control = Control(rig);
        var root = rig.Find<EditorPanels>().GameObject;
        rig.Tap(MenuRig.ButtonIn(root, "NameValue"));
        // "My level" has eight characters, so eight Backspaces empty the field.
        for (int i = 0; i < 8; i++) rig.Press(Key.Backspace);
        rig.Game.Input.Hold(Key.LeftShift);
        rig.Press(Key.B);
        rig.Game.Input.Release(Key.LeftShift);
        // a letter pressed with Ctrl (select all, undo) is no letter of the name
        rig.Game.Input.Hold(Key.LeftControl);
        foreach (var k in new[] { Key.A, Key.Z }) rig.Press(k);
        rig.Game.Input.Release(Key.LeftControl);
        foreach (var k in new[] { Key.I, Key.G, Key.Space, Key.D2 }) rig.Press(k);
        // while typing, Backspace and the letters are the field's, not the shortcuts': the terrain is as it was
        Assert.Equal(3, control.session.Document.Level.Sections.Count);
        rig.Press(Key.Enter);
        Assert.Equal("Big 2", control.session.Document.Level.Name);

        rig.Tap(MenuRig.ButtonIn(root, "groundFrictionValue"));
        // The field held 3, and no Backspace is pressed before typing. The result is 1.5 and not
        // 31.5, so typing replaces the old number.
        foreach (var k in new[] { Key.D1, Key.Period, Key.D5 }) rig.Press(k);
        // a click into the sky keeps what was typed
        rig.Tap(control.camera.WorldToScreen(control.camera.Transform.Position + new Vector2(0f, 5f)));
        Assert.Equal(1.5f, control.session.Document.Level.GroundFriction);
        Assert.False(rig.Find<EditorPanels>().Typing);

        // Each field counts as one step however many keys were pressed: the first undo restores
        // only the friction and the second only the name.
        control.Undo();
        Assert.Equal(3f, control.session.Document.Level.GroundFriction);
        control.Undo();
        Assert.Equal("My level", control.session.Document.Level.Name);
    }

    [Fact]
    public void Taking_every_section_away_leaves_a_level_the_editor_still_draws_and_names_the_fault_of()
    {
        using var rig = EditorFromMap();
        var control = Control(rig);
        control.Select(new Thing(ThingKind.Section, 0));
        // Only the first section is selected by the test, yet three presses delete all three, so
        // after each deletion the selection passes to a section that remains.
        for (int i = 0; i < 3; i++) rig.Press(Key.Delete);
        rig.Frames(2);
        Assert.Empty(control.session.Document.Level.Sections);
        Assert.Contains(control.Problems, p => p.Field == "terrain" && p.Reason.StartsWith("needs at least 1", StringComparison.Ordinal));
        // everything placed stands where the ground now begins, and still draws
        Assert.All(EditorThings.All(control.session.Document.Level), t => Assert.Equal(0f, LevelEdits.XOf(control.session.Document.Level, t)));
        rig.Press(Key.F);
        Assert.True(rig.Runtime.Render.RenderersDrawnLastFrame > 2);

        // and every step comes back
        for (int i = 0; i < 3; i++) control.Undo();
        // Each deletion was its own step, so three undos bring back three sections and the level
        // passes the check again.
        Assert.Empty(control.Problems);
        Assert.Equal(3, control.session.Document.Level.Sections.Count);
    }

    [Fact]
    public void The_problem_count_takes_the_view_to_each_problem_in_turn()
    {
        using var rig = EditorFromMap();
        var control = Control(rig);
        var panels = rig.Find<EditorPanels>();
        // a coin worth nothing at the start, a bomb in a pit at the far end
        control.Edit(l => LevelEdits.ChangeCoins(l, 0, l.Coins[0] with { Quantity = 0 }));
        // The starter level has three sections, so index 3 puts the gap at the end. A length of 3
        // is within the allowed range, so the gap adds no problem of its own.
        control.Edit(l => LevelEdits.InsertSection(l, 3, new TerrainSection(SectionKind.Gap, 3f, Depth: 3f)));
        // Half of the gap's length of 3 past its start, which is the middle of the pit.
        float pit = LevelEdits.SectionStart(control.session.Document.Level, 3) + 1.5f;
        control.Edit(l => LevelEdits.Place(l, Placeable.All.Single(p => p.Kind == ThingKind.Bomb), pit).Level);
        rig.Frames(1);
        Assert.Equal(2, control.Problems.Count);

        // Each tap selects the next problem: first the coins, then the bomb, and the third tap
        // wraps round to the coins.
        rig.Tap(panels.statusPill);
        Assert.Equal(new Thing(ThingKind.Coins, 0), control.session.Selected);
        rig.Tap(panels.statusPill);
        Assert.Equal(new Thing(ThingKind.Bomb, 0), control.session.Selected);
        // The point tested uses the camera's own height, so this checks only that the view moved
        // far enough sideways to show the pit.
        Assert.True(control.camera.ViewBounds.Contains(new Vector2(pit, control.camera.Transform.Position.Y)));
        rig.Tap(panels.statusPill);
        Assert.Equal(new Thing(ThingKind.Coins, 0), control.session.Selected);
    }
}
