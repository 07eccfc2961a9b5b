/*
 * Checks what comes out of the level editor: files on disk and levels that can be driven. Tests
 * put a LevelData in an EditorSession, or open a path with LevelEditor.PrepareFile, change it
 * through LevelEdits, then call EditorActions.Save or TestDrive and read the result back with the
 * loader. The driving tests start a level in a GameRig and step frames until it ends.
 * CustomLevelStore.Folder and LevelEditor.Session are static, so the constructor redirects the
 * first, and Dispose restores it and calls Forget before the temporary directory goes.
 */
using Gorivo.core;
using Gorivo.customlevels;
using Gorivo.editor;
using Gorivo.Engine.Input;
using Gorivo.outcomes;
using Gorivo.pickups;
using Gorivo.Tests.Support;
using Gorivo.world;
using Gorivo.controls;

namespace Gorivo.Tests.editor;

/// <summary>What leaves the editor: saved files, refused saves, and levels made in it driven to the end.</summary>
public sealed class EditorSaveTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("gorivo-editor-");
    private readonly string _oldFolder = CustomLevelStore.Folder;

    public EditorSaveTests() => CustomLevelStore.Folder = Path.Combine(_dir.FullName, "levels");

    public void Dispose()
    {
        CustomLevelStore.Folder = _oldFolder;
        LevelEditor.Forget();
        _dir.Delete(recursive: true);
    }

    /// <summary>
    /// With storeName null the session has no file in the store yet, so the first save has to
    /// choose a name and set StoreName.
    /// </summary>
    private static EditorSession SessionOf(LevelData level, string? storeName = null) => new(new LevelDocument(level)) { StoreName = storeName };

    private static int Index(LevelData l, SectionKind kind) => l.Sections.ToList().FindIndex(s => s.Kind == kind);

    /// <summary>Edits a player makes that break the level, with what the problem names and a word of the loader's message.</summary>
    public static TheoryData<string, string, string> Breakages() => new()
    {
        { "a gap longer than any car can fly", "terrain[3].length", "must be between 1 and 12" },
        { "no chest", "chest", "" },
        { "a coin worth nothing", "coins[0].quantity", "must be between 1 and 1000" },
        { "a bomb over a gap", "bombs[0]", "stands over a gap" },
        { "hills steeper than a wall", "terrain[1].amplitude", "steeper than 45 degrees" },
    };

    /// <summary>
    /// Builds the level for one row of Breakages; the strings must match exactly, as an unknown one
    /// throws. The edits return the changed level, so each result is assigned back to l.
    /// </summary>
    private static LevelData Break(string how)
    {
        // the starter level with a gap after its hills: flat 30, hills 48, flat 20, gap 5, flat 50
        var l = LevelEditor.StarterLevel();
        l = LevelEdits.InsertSection(l, 2, new TerrainSection(SectionKind.Flat, 20f));
        l = LevelEdits.InsertSection(l, 3, LevelEdits.NewSection(SectionKind.Gap));
        // 30 + 48 + 20 puts the start of the gap at 98, so the bomb asked for at gapStart + 2
        // stands at 100, inside the gap from 98 to 103.
        float gapStart = LevelEdits.SectionStart(l, 3);
        return how switch
        {
            "a gap longer than any car can fly" => LevelEdits.ChangeSection(l, 3, l.Sections[3] with { Length = 14f }),
            "no chest" => LevelEdits.Remove(l, Thing.Chest),
            "a coin worth nothing" => InspectorFields.For(l, new Thing(ThingKind.Coins, 0)).Single(f => f.Member == "quantity").With(l, 0f),
            "a bomb over a gap" => LevelEdits.Place(l, Placeable.All.Single(p => p.Kind == ThingKind.Bomb), gapStart + 2f).Level,
            "hills steeper than a wall" => LevelEdits.ChangeSection(l, 1, l.Sections[1] with { Amplitude = 6f, AmplitudeEnd = 6f, Wavelength = 12f }),
            _ => throw new ArgumentOutOfRangeException(nameof(how)),
        };
    }

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_level_shows_the_loaders_own_message_beside_what_it_names_and_is_neither_saved_nor_driven(string how, string field, string says)
    {
        var level = Break(how);
        var session = SessionOf(level);
        var problems = EditorCheck.Problems(level, EditorActions.FileName(session)).ToList();
        Assert.NotEmpty(problems);

        // the very words the game's loader stops on when it meets the file
        var written = LevelFile.Write(level);
        var refused = Assert.Throws<LevelFileException>(() => LevelFile.Parse(written, EditorActions.FileName(session)));
        // Parse stops at one problem while the checker can list several, so the match is looked up
        // by field. First throws if the checker missed what the loader refused.
        var shown = problems.First(p => p.Field == refused.Field);
        Assert.Equal(refused.Reason, shown.Reason);
        Assert.StartsWith(field, shown.Field);
        Assert.Contains(says, shown.Reason);
        // and it stands beside the section or thing it names
        var expected = EditorCheck.ThingOf(level, new LevelProblem("", shown.Field, shown.Reason));
        Assert.Equal(expected, shown.Thing);
        if (field.StartsWith("terrain[", StringComparison.Ordinal)) Assert.Equal(ThingKind.Section, shown.Thing!.Value.Kind);

        var (saved, message) = EditorActions.Save(session);
        Assert.False(saved);
        Assert.StartsWith("Not saved", message);
        Assert.False(Directory.Exists(CustomLevelStore.Folder) && Directory.EnumerateFileSystemEntries(CustomLevelStore.Folder).Any());
        Assert.True(session.Document.Unsaved || session.Document.Version == 0);

        // No GameRig is set up in this test, so the refusal has to come from the check, before a
        // level is started.
        var (driven, why) = EditorActions.TestDrive(session, null);
        Assert.False(driven);
        Assert.StartsWith("Cannot drive yet", why);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void A_shipped_level_saved_from_the_editor_unchanged_is_the_same_level_field_for_field(int n)
    {
        var shipped = LevelFile.Load(n);
        var session = SessionOf(shipped);
        Assert.Empty(EditorCheck.Problems(shipped));

        var (saved, message) = EditorActions.Save(session);
        Assert.True(saved, message);
        // The store folder starts empty, so the level's own name is free and is used as it is.
        Assert.Equal(shipped.Name, session.StoreName);
        var back = CustomLevelStore.Load(session.StoreName!);
        Assert.True(back.Sound);
        Assert.Equal(LevelFile.Write(shipped), LevelFile.Write(back.Data!));
        // Equal texts alone would not show a field that the writer leaves out, since it would be
        // missing from both. Comparing the loaded values with the shipped ones does.
        Assert.Equal(shipped.Sections, back.Data!.Sections);
        Assert.Equal(shipped.Coins, back.Data.Coins);
        Assert.Equal(shipped.Gems, back.Data.Gems);
        Assert.Equal(shipped.Logs, back.Data.Logs);
        Assert.Equal(shipped.Bombs, back.Data.Bombs);
        foreach (var kind in PickupTable.All) Assert.Equal(shipped.Placed(kind), back.Data.Placed(kind));
        Assert.Equal((shipped.ChestTag, shipped.ChestX, shipped.GroundFriction, shipped.AmountOfGoldPrevrtanje, shipped.AmountOfGoldAir),
            (back.Data.ChestTag, back.Data.ChestX, back.Data.GroundFriction, back.Data.AmountOfGoldPrevrtanje, back.Data.AmountOfGoldAir));
        Assert.False(session.Document.Unsaved);
    }

    [Fact]
    public void A_first_save_never_writes_over_another_level_and_later_saves_keep_to_their_own_file()
    {
        var other = LevelEditor.StarterLevel();
        Assert.True(CustomLevelStore.Save("My level", other, overwrite: false, out _));

        // This session has no store name, so Save must pick one that is free: My level is already
        // taken and must keep its content.
        var session = SessionOf(LevelEdits.ChangeAirPay(LevelEditor.StarterLevel(), 5));
        var (saved, _) = EditorActions.Save(session);
        Assert.True(saved);
        Assert.NotEqual("My level", session.StoreName);
        Assert.Equal(LevelFile.Write(other), LevelFile.Write(CustomLevelStore.Load("My level").Data!));

        // The first save set StoreName, so this one goes back to the same file. The count of 2
        // below would be 3 if it took a new name.
        session.Document.Apply(l => LevelEdits.ChangeAirPay(l, 6));
        Assert.True(EditorActions.Save(session).Saved);
        Assert.Equal(6, CustomLevelStore.Load(session.StoreName!).Data!.AmountOfGoldAir);
        Assert.Equal(2, CustomLevelStore.List().Count);
    }

    [Fact]
    public void A_file_named_on_the_command_line_is_saved_in_place_whole()
    {
        // Neither the mine folder nor the file exists yet. PrepareFile returns null when it has no
        // error to report, and once the save is done both have to be there.
        string path = Path.Combine(_dir.FullName, "mine", "hill.json");
        Assert.Null(LevelEditor.PrepareFile(path));
        var session = LevelEditor.Session!;
        session.Document.Apply(l => LevelEdits.Rename(l, "Hill"));
        var (saved, message) = EditorActions.Save(session);
        Assert.True(saved, message);
        Assert.Equal("Hill", LevelFile.Load(path, "hill.json").Name);
        Assert.Single(Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(path)!));

        // opened again, the editor starts from what was saved
        Assert.Null(LevelEditor.PrepareFile(path));
        Assert.Equal(LevelFile.Write(session.Document.Level), LevelFile.Write(LevelEditor.Session!.Document.Level));
    }

    [Fact]
    public void A_file_that_is_a_link_is_saved_into_the_linked_level_and_stays_a_link()
    {
        string real = Path.Combine(_dir.FullName, "kept", "hill.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.Copy(Path.Combine(LevelFile.Directory, LevelFile.FileName(1)), real);
        string link = Path.Combine(_dir.FullName, "hill.json");
        File.CreateSymbolicLink(link, real);
        Assert.Null(LevelEditor.PrepareFile(link));
        var session = LevelEditor.Session!;
        session.Document.Apply(l => LevelEdits.Rename(l, "Linked hill"));

        var (saved, message) = EditorActions.Save(session);

        Assert.True(saved, message);
        // LinkTarget is null for a regular file, so this fails if the save replaced the link. A
        // save through CustomLevelStore differs: it does replace a link that stands under the
        // level's name.
        Assert.Equal(real, new FileInfo(link).LinkTarget);
        Assert.Equal("Linked hill", LevelFile.Load(real, "hill.json").Name);
        Assert.Single(Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(real)!));
    }

    /// <summary>A level made from one flat stretch with nothing on it, by the editor's operations alone.</summary>
    private static LevelData BuiltInTheEditor()
    {
        // Taking out index 1 until one section is left keeps the first flat stretch, since later
        // sections move down by one.
        var blank = LevelEditor.StarterLevel();
        while (blank.Sections.Count > 1) blank = LevelEdits.RemoveSection(blank, 1);
        // Things are addressed by kind and index, so they are removed from last to first: taking
        // out coins 0 first would turn coins 1 into coins 0. ToList fixes the list before blank is
        // reassigned.
        foreach (var t in EditorThings.All(blank).Reverse().ToList()) blank = LevelEdits.Remove(blank, t);
        Assert.Empty(EditorThings.All(blank));

        var l = blank;
        // With the remaining flat start this gives flat, hills, flat 24, slope, flat 40. Things
        // are placed after the sections because the chest's position is taken from the final
        // length.
        l = LevelEdits.InsertSection(l, 1, LevelEdits.NewSection(SectionKind.Hills));
        l = LevelEdits.InsertSection(l, 2, new TerrainSection(SectionKind.Flat, 24f));
        l = LevelEdits.InsertSection(l, 3, LevelEdits.NewSection(SectionKind.Slope));
        l = LevelEdits.InsertSection(l, 4, new TerrainSection(SectionKind.Flat, 40f));
        Placeable Of(ThingKind k) => Placeable.All.First(p => p.Kind == k && !p.FixedLog);
        l = LevelEdits.Place(l, Of(ThingKind.Coins), 12f).Level;
        l = LevelEdits.Place(l, Of(ThingKind.Coins), 60f).Level;
        l = LevelEdits.Place(l, Placeable.All.Single(p => p.Pickup == PickupTable.Fuel), 90f).Level;
        // Gems go to 20, 60 and 100, and the finished drive has to have collected these three.
        for (int g = 0; g < 3; g++) l = LevelEdits.Place(l, Of(ThingKind.Gem), 20f + g * 40f).Level;
        l = LevelEdits.Place(l, Of(ThingKind.Chest), l.Length - 10f).Level;
        return l;
    }

    [Fact]
    public void A_level_built_only_through_the_editors_operations_is_finished_by_the_autopilot()
    {
        var level = BuiltInTheEditor();
        var problems = EditorCheck.Problems(level).ToList();
        Assert.True(problems.Count == 0, string.Join("; ", problems.Select(p => p.Text)));

        using var rig = new GameRig();
        // Attached before the level is loaded, and told not to quit, so the rig can still be
        // inspected after the finish.
        Autopilot.AttachTo(rig.Runtime, quitWhenDone: false);
        CustomLevelPlay.Play(level, "built.json", SceneTable.Editor);
        Assert.Equal(SceneTable.CustomLevel, rig.Runtime.LoadedSceneIndex);
        // Fetched before the drive, while its object is still inactive; becoming active in the
        // hierarchy is the sign that the level is finished.
        var completed = rig.Runtime.Active.FindFirst<LevelCompleted>()!;
        Assert.True(Outcomes.FramesUntil(rig, () => completed.GameObject.ActiveInHierarchy, 90f),
            $"the autopilot did not finish the level (car at x = {rig.Car.Transform.Position.X:0}, chest at {level.ChestX:0})");
        Assert.Equal(3, rig.Car.currentGemsInStage);
        // driven all the way: a level of this length takes a car on full gas well over ten seconds
        Assert.InRange(rig.Find<FinishTimer>().finishSeconds!.Value, 10.0, 60.0);
    }

    [Fact]
    public void The_level_a_new_player_starts_from_is_driven_to_its_chest_on_gas_alone()
    {
        // a first test drive that ends on the roof tells a new player the editor's ground is broken
        var level = LevelEditor.StarterLevel();
        using var rig = new GameRig();
        CustomLevelPlay.Play(level, null, SceneTable.Editor);
        rig.Hold(Key.Right);
        var completed = rig.Runtime.Active.FindFirst<LevelCompleted>()!;
        // The wait ends on a finish or a rollover, whichever comes first, so a rolled car is
        // reported without waiting out the full time. The next assertion tells the two apart.
        Assert.True(Outcomes.FramesUntil(rig, () => completed.GameObject.ActiveInHierarchy || rig.Car.carRollover, 60f),
            $"the car neither finished nor rolled over (x = {rig.Car.Transform.Position.X:0}, chest at {level.ChestX:0})");
        Assert.False(rig.Car.carRollover, $"the car rolled over at x = {rig.Car.Transform.Position.X:0} on full gas");
    }

    [Fact]
    public void A_drive_from_a_point_starts_on_ground_short_of_a_gap_or_the_chest()
    {
        var l = LevelEditor.StarterLevel();
        l = LevelEdits.InsertSection(l, 2, new TerrainSection(SectionKind.Flat, 20f));
        l = LevelEdits.InsertSection(l, 3, LevelEdits.NewSection(SectionKind.Gap));
        float gap = LevelEdits.SectionStart(l, 3);
        Assert.Equal(50f, EditorActions.StartNear(l, 50f));
        // The gap runs from 98 to 103 as in Break. A point at 100 is moved back to 92, which is 6
        // before the edge and on the flat from 78 to 98.
        Assert.Equal(gap - 6f, EditorActions.StartNear(l, gap + 2f));
        // A point past the chest is moved to 4 before it, so there is still a stretch to drive.
        Assert.Equal(l.ChestX - 4f, EditorActions.StartNear(l, l.ChestX + 30f));
        // A point before the level falls back to the ordinary start position.
        Assert.Equal(LevelWorld.StartPosition.X, EditorActions.StartNear(l, -50f));
    }
}
