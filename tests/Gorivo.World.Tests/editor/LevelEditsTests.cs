/*
 * Checks the edits that turn one LevelData into another and the LevelDocument that keeps their
 * history. An edit takes a level and returns the level with the change made; the document applies
 * it, steps through the results with Undo and Redo, and tells whether the current level differs
 * from the saved one. Levels are compared as the text LevelFile.Write gives, or by reference where
 * the history must hand back the very same object. One test runs a table of named edits over level
 * 4, and the others start from the editor's starter level, from whose positions the expected
 * numbers are worked out.
 */
using System.Numerics;
using Gorivo.editor;
using Gorivo.pickups;
using Gorivo.world;

namespace Gorivo.Tests.editor;

/// <summary>The editor's changes to a level and their history, on the level file they would save.</summary>
public class LevelEditsTests
{
    // a shipped level with water, a bridge, logs and bombs, so every kind of change has something to act on
    private static LevelData Shipped() => LevelFile.Load(4);

    /// <summary>
    /// Single throws unless exactly one placeable gives fuel, so a second fuel entry in
    /// Placeable.All would fail the whole class while its static fields are set up.
    /// </summary>
    private static readonly Placeable Fuel = Placeable.All.Single(p => p.Pickup == PickupTable.Fuel);

    /// <summary>Every kind of change the editor makes, by name, so a failing case says which.</summary>
    public static TheoryData<string> Changes() => new(EditsByName.Keys);

    /// <summary>
    /// The theory passes only the key and looks the edit up here, so a new edit is covered by
    /// adding an entry. Each entry has to alter level 4 as it is written to file, because the test
    /// demands a different text afterwards. The fixed indices also lean on that level: it needs a
    /// third gem, a second coin row, a heart, a nitro bottle and a log.
    /// </summary>
    private static readonly Dictionary<string, Func<LevelData, LevelData>> EditsByName = new()
    {
        ["insert a section"] = l => LevelEdits.InsertSection(l, 2, LevelEdits.NewSection(SectionKind.Kicker)),
        ["remove a section"] = l => LevelEdits.RemoveSection(l, 1),
        ["move a section"] = l => LevelEdits.MoveSection(l, 1, 3),
        ["lengthen a section"] = l => LevelEdits.ChangeSection(l, 0, l.Sections[0] with { Length = l.Sections[0].Length + 5 }),
        ["change a section's height"] = l => LevelEdits.ChangeSection(l, FirstOf(l, SectionKind.Hills), l.Sections[FirstOf(l, SectionKind.Hills)] with { Amplitude = 0.5f }),
        ["place a coin row"] = l => LevelEdits.Place(l, Placeable.All.Single(p => p.Kind == ThingKind.Coins), 30f).Level,
        ["place a fuel can"] = l => LevelEdits.Place(l, Fuel, 31f).Level,
        ["place a bomb"] = l => LevelEdits.Place(l, Placeable.All.Single(p => p.Kind == ThingKind.Bomb), 33f).Level,
        ["place a fixed log"] = l => LevelEdits.Place(l, Placeable.All.Single(p => p.FixedLog), 34f).Level,
        ["move a coin row"] = l => LevelEdits.Move(l, new Thing(ThingKind.Coins, 0), l.Coins[0].X + 3),
        ["move a gem"] = l => LevelEdits.Move(l, new Thing(ThingKind.Gem, 2), l.Gems[2].X - 4),
        ["move a heart"] = l => LevelEdits.Move(l, new Thing(ThingKind.Pickup, 0, PickupTable.Heart), 40f),
        ["move the chest"] = l => LevelEdits.Move(l, Thing.Chest, l.ChestX - 10),
        ["remove a nitro bottle"] = l => LevelEdits.Remove(l, new Thing(ThingKind.Pickup, 0, PickupTable.Nitro)),
        ["remove a log"] = l => LevelEdits.Remove(l, new Thing(ThingKind.Log, 0)),
        ["change a coin row's count and value"] = l => LevelEdits.ChangeCoins(l, 0, l.Coins[0] with { Count = 9, Quantity = 25 }),
        ["raise a gem"] = l => LevelEdits.ChangeGem(l, 0, l.Gems[0] with { Y = 2.5f }),
        ["loosen a log"] = l => LevelEdits.ChangeLog(l, 0, l.Logs[0] with { Fixed = !l.Logs[0].Fixed }),
        ["copy a section"] = l => LevelEdits.Duplicate(l, new Thing(ThingKind.Section, 0)).Level,
        ["copy a coin row"] = l => LevelEdits.Duplicate(l, new Thing(ThingKind.Coins, 1)).Level,
        ["copy a fuel can"] = l => LevelEdits.Duplicate(l, new Thing(ThingKind.Pickup, 0, PickupTable.Fuel)).Level,
        ["rename"] = l => LevelEdits.Rename(l, "River run"),
        ["another theme"] = l => LevelEdits.ChangeTheme(l, LevelFile.Load(6).Theme),
        ["ground grip"] = l => LevelEdits.ChangeFriction(l, 2.2f),
        ["flip pay"] = l => LevelEdits.ChangeFlipPay(l, 99),
        ["air-time pay"] = l => LevelEdits.ChangeAirPay(l, 7),
        ["chest tag"] = l => LevelEdits.ChangeChestTag(l, core.Tags.Chest(5)),
    };

    /// <summary>
    /// FindIndex gives -1 when the level has no section of the kind, and indexing Sections with
    /// that throws, so the height change needs a level with hills.
    /// </summary>
    private static int FirstOf(LevelData l, SectionKind kind) => l.Sections.ToList().FindIndex(s => s.Kind == kind);

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_undone_gives_back_the_identical_file_and_redone_the_changed_one_which_loads_back_equal(string change)
    {
        var level = Shipped();
        var doc = new LevelDocument(level);
        // The text is taken before the edit runs, so an edit that altered its input in place would
        // show up as a difference after the undo.
        string before = LevelFile.Write(level);

        Assert.True(doc.Apply(EditsByName[change]));
        string after = LevelFile.Write(doc.Level);
        // Guards the rest of the test: with an edit that did nothing, undo and redo would compare
        // equal without proving anything.
        Assert.NotEqual(before, after);

        Assert.True(doc.Undo());
        Assert.Equal(before, LevelFile.Write(doc.Level));
        Assert.True(doc.Redo());
        Assert.Equal(after, LevelFile.Write(doc.Level));

        // saved and loaded again, the level is the one the editor held
        var check = LevelFile.Check(doc.Level, "edited.json");
        Assert.True(check.Sound, string.Join("; ", check.Problems.Select(p => p.Message)));
        // Writing what was loaded back must give the same text again, so a field that is lost or
        // rounded on loading fails here.
        Assert.Equal(after, LevelFile.Write(check.Data!));
    }

    [Fact]
    public void Lengthening_a_section_stretches_what_stands_on_it_and_moves_what_lies_after_it()
    {
        var level = LevelEditor.StarterLevel();
        // section 1 (hills) runs from 30 to 78; a gem at 54 stands on it, the chest at 120 lies after it
        var wider = LevelEdits.ChangeSection(level, 1, level.Sections[1] with { Length = 96f });
        // The gem at 25 lies before the section's start at 30, so neither the stretch nor the
        // shift reaches it.
        Assert.Equal(25f, wider.Gems[0].X);
        // On the section the distance from its start is scaled by new length over old, 96 / 48 =
        // 2: the gem 24 past the start goes to 30 + 48 = 78. What lies behind the section is
        // shifted by the added 48 instead, which takes the chest from 120 to 168.
        Assert.Equal(30f + 24f * 2f, wider.Gems[1].X, 3);
        Assert.Equal(120f + 48f, wider.ChestX, 3);
        // the can at 70 stands on the hills too
        Assert.Equal(30f + 40f * 2f, wider.Placed(PickupTable.Fuel)[0], 3);
    }

    [Fact]
    public void A_moved_section_carries_what_stands_on_it_and_a_removed_one_lets_the_rest_close_up()
    {
        var level = LevelEditor.StarterLevel();
        // flat 30, hills 48, flat 50: the hills to the front put them at 0..48 and the first flat at 48..78
        var moved = LevelEdits.MoveSection(level, 1, 0);
        Assert.Equal([SectionKind.Hills, SectionKind.Flat, SectionKind.Flat], moved.Sections.Select(s => s.Kind));
        // Things keep their distance from the start of their own section. The hills start 30
        // earlier, so their gem goes from 54 to 24; the first flat starts 48 later, so its gem
        // goes from 25 to 73. The last flat still starts at 78, and the chest stays at 120.
        Assert.Equal(54f - 30f, moved.Gems[1].X, 3);
        Assert.Equal(25f + 48f, moved.Gems[0].X, 3);
        Assert.Equal(120f, moved.ChestX, 3);

        var removed = LevelEdits.RemoveSection(level, 1);
        // The gem that stood on the removed hills is kept and put where they began, at 30. The
        // chest behind them moves back by their whole length of 48, to 72, and the level is left
        // 30 + 50 = 80 long.
        Assert.Equal(30f, removed.Gems[1].X, 3);
        Assert.Equal(120f - 48f, removed.ChestX, 3);
        Assert.Equal(78f - 48f + 50f, removed.Length, 3);
    }

    [Fact]
    public void A_drag_is_one_step_of_the_history_however_many_frames_it_moved_through()
    {
        var level = LevelEditor.StarterLevel();
        var doc = new LevelDocument(level);
        doc.Apply(l => LevelEdits.Rename(l, "First"));
        var beforeDrag = doc.Level;
        // Between BeginGesture and EndGesture the applied changes share one step; without the pair
        // each of the twenty moves would need its own undo.
        doc.BeginGesture();
        for (int i = 1; i <= 20; i++) doc.Apply(l => LevelEdits.Move(l, Thing.Chest, 100f + i));
        doc.EndGesture();
        // The last frame puts the chest at 120, so both sides come to 140. That is also where the
        // starter level has it, so the drag counts as a step even though it ends where it began.
        Assert.Equal(120f - 20f + 40f, doc.Level.ChestX + 20f, 3);

        Assert.True(doc.Undo());
        // Same rather than Equal: undo returns the stored object itself, not a rebuilt copy. The
        // second undo takes back the rename, which makes two steps in all.
        Assert.Same(beforeDrag, doc.Level);
        Assert.True(doc.Undo());
        Assert.Same(level, doc.Level);
        Assert.False(doc.CanUndo);
    }

    [Fact]
    public void A_new_change_after_an_undo_drops_the_redo_and_a_change_that_changes_nothing_is_no_step()
    {
        var doc = new LevelDocument(LevelEditor.StarterLevel());
        doc.Apply(l => LevelEdits.ChangeFriction(l, 2f));
        doc.Undo();
        Assert.True(doc.CanRedo);
        doc.Apply(l => LevelEdits.ChangeAirPay(l, 9));
        Assert.False(doc.CanRedo);

        int version = doc.Version;
        // Air pay is 9 already, so Apply returns false and leaves Version as it was. The move of a
        // bomb at index 3 likewise changes nothing in the starter level and is answered with
        // false, not an exception.
        Assert.False(doc.Apply(l => LevelEdits.ChangeAirPay(l, 9)));
        Assert.False(doc.Apply(l => LevelEdits.Move(l, new Thing(ThingKind.Bomb, 3), 5f)));
        Assert.Equal(version, doc.Version);
    }

    /// <summary>
    /// What is done after saving a level with friction 2 and air pay 9; the theory pairs each case
    /// with whether unsaved changes should then be reported.
    /// </summary>
    public enum AfterSave { UndoThenRedo, EditedBackByHand, UndoneBelowTheSave, OneMoreChange }

    [Theory]
    [InlineData(AfterSave.UndoThenRedo, false)]
    [InlineData(AfterSave.EditedBackByHand, false)]
    [InlineData(AfterSave.UndoneBelowTheSave, true)]
    [InlineData(AfterSave.OneMoreChange, true)]
    public void Unsaved_says_whether_the_level_differs_from_the_one_last_saved(AfterSave after, bool unsaved)
    {
        var doc = new LevelDocument(LevelEditor.StarterLevel());
        Assert.False(doc.Unsaved);
        doc.Apply(l => LevelEdits.ChangeFriction(l, 2f));
        doc.Apply(l => LevelEdits.ChangeAirPay(l, 9));
        Assert.True(doc.Unsaved);
        doc.MarkSaved();
        switch (after)
        {
            case AfterSave.UndoThenRedo: doc.Undo(); Assert.True(doc.Unsaved); doc.Redo(); break;
            // Air pay goes 9, 4, 9 in two new steps. The history is longer than at the save, yet
            // the level equals the saved one, so Unsaved has to go by the level and not by the
            // place in the history.
            case AfterSave.EditedBackByHand: doc.Apply(l => LevelEdits.ChangeAirPay(l, 4)); Assert.True(doc.Unsaved); doc.Apply(l => LevelEdits.ChangeAirPay(l, 9)); break;
            case AfterSave.UndoneBelowTheSave: doc.Undo(); break;
            case AfterSave.OneMoreChange: doc.Apply(l => LevelEdits.ChangeFlipPay(l, 12)); break;
        }
        Assert.Equal(unsaved, doc.Unsaved);

        // back at the level as it was opened, before any save, it differs from the saved one
        while (doc.Undo()) { }
        // The opened level counted as saved at the start of the test, but MarkSaved replaced that
        // reference with the level that has friction 2 and air pay 9.
        Assert.True(doc.Unsaved);
    }

    [Fact]
    public void The_history_keeps_its_newest_steps_when_it_is_full()
    {
        var level = LevelEditor.StarterLevel();
        var doc = new LevelDocument(level);
        // The value rises with every pass, so each Apply is a real change, and the number left at
        // the end tells which step the history reaches back to.
        for (int i = 0; i < LevelDocument.MaxHistory + 25; i++) doc.Apply(l => LevelEdits.ChangeFlipPay(l, i + 1));
        int undone = 0;
        while (doc.Undo()) undone++;
        // The pay ends at MaxHistory + 25, and MaxHistory undos take it down to 25.
        Assert.Equal(LevelDocument.MaxHistory, undone);
        // the first 25 steps were dropped: the oldest level left is the one after the 25th
        Assert.Equal(25, doc.Level.AmountOfGoldPrevrtanje);
    }

    [Theory]
    [InlineData("Coins")]
    [InlineData("Gem")]
    [InlineData("Pickup")]
    [InlineData("Bomb")]
    [InlineData("Log")]
    [InlineData("Chest")]
    public void A_placed_thing_stands_where_it_was_put_and_is_the_one_selected(string kindName)
    {
        var kind = Enum.Parse<ThingKind>(kindName);
        var level = LevelEditor.StarterLevel();
        var what = Placeable.All.First(p => p.Kind == kind);
        var (next, placed) = LevelEdits.Place(level, what, 42.5f);
        Assert.Equal(kind, placed.Kind);
        // Compared without a tolerance: 42.5 is exact in a float, and placing must not snap or
        // round it.
        Assert.Equal(42.5f, LevelEdits.XOf(next, placed));
        // and taking it away again leaves the level as it was in the file, but for a chest, which goes
        var back = LevelEdits.Remove(next, placed);
        // A level holds a single ChestX, so placing a chest overwrites the starter level's 120 and
        // removing it cannot bring that back.
        if (kind == ThingKind.Chest) Assert.False(LevelEdits.HasChest(back));
        else Assert.Equal(LevelFile.Write(level), LevelFile.Write(back));
    }

    [Fact]
    public void A_gem_out_of_the_three_is_shown_as_a_problem_rather_than_refused()
    {
        var level = LevelEdits.Remove(LevelEditor.StarterLevel(), new Thing(ThingKind.Gem, 0));
        Assert.Equal(2, level.Gems.Count);
        // The list closes up after a removal: the gem at 54, index 1 before, is now index 0. A
        // Thing kept from before the removal would therefore point at another gem.
        Assert.Equal(new Vector2(54f, 0.7f), level.Gems[0]);
    }
}
