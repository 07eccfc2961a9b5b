/*
 * Drives the saved-levels screen through simulated taps, keys and pad buttons, and checks what its
 * rows show and what happens to the files on disk. The constructor points the static store folder
 * at a temporary directory and resets the scene's static page and focus before the rig starts;
 * Dispose puts the folder back. A test first fills that directory, then calls OpenFromTheMap, then
 * finds rows and popups by object name. Lookups start from the live scene each time, so they still
 * work after the list is rebuilt or the scene is left and entered again.
 */
using System.Diagnostics;
using Gorivo.core;
using Gorivo.customlevels;
using Gorivo.Engine.Input;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.outcomes;
using Gorivo.Tests.Support;
using Gorivo.world;
using Gorivo.controls;

namespace Gorivo.Tests.customlevels;

/// <summary>
/// xUnit builds a new instance for each test case, so each case gets its own folder and rig, and
/// Dispose runs after it even when an assertion fails.
/// </summary>
public sealed class MyLevelsTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("gorivo-mylevels-screen-");
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the folder as it was
    /// before the test replaced it.
    /// </summary>
    private readonly string _oldFolder = CustomLevelStore.Folder;
    private readonly MenuRig _rig;

    public MyLevelsTests()
    {
        // The folder, page and focus are static and outlive a test. They are set before the rig is
        // made, so nothing the rig starts can see the values another test left behind.
        CustomLevelStore.Folder = _dir.FullName;
        MyLevelsScene.page = 0;
        MyLevelsScene.focusName = null;
        _rig = new MenuRig();
    }

    public void Dispose()
    {
        // The rig goes first, while its folder still exists; the directory is deleted last, with
        // whatever the test left in it.
        _rig.Dispose();
        CustomLevelStore.Folder = _oldFolder;
        _dir.Delete(recursive: true);
    }

    private string InFolder(string file) => Path.Combine(_dir.FullName, file);

    /// <summary>
    /// Stores a copy of one of the game's numbered levels under the given name. Overwriting is off,
    /// so using a name twice in one test fails here, with the store's own error as the assertion
    /// message.
    /// </summary>
    private void SaveShipped(string name, int level) => Assert.True(CustomLevelStore.Save(name, LevelFile.Load(level), overwrite: false, out var e), e);

    private GameObject Screen => _rig.Find<MyLevelsScreen>().GameObject;

    /// <summary>
    /// Rows count from 1 on the page being shown. Null means the page has no such row, which tests
    /// use to prove that a list has ended.
    /// </summary>
    private GameObject? Row(int n) => FindObject(Screen.Transform, $"Row{n}");

    /// <summary>
    /// Depth-first search that tests the starting object itself before its children and returns the
    /// first match, or null when the whole subtree has none.
    /// </summary>
    private static GameObject? FindObject(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t.GameObject;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindObject(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Popups are looked up among the scene's canvases, not under the screen object. First throws
    /// when no canvas has the name, so a missing popup stops the test at once.
    /// </summary>
    private GameObject Popup(string name) => _rig.Runtime.Active.FindAll<Canvas>().Select(c => c.GameObject).First(g => g.Name == name);

    private static string Shown(GameObject row, string label) => FindObject(row.Transform, label)!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Goes in through the map's own button, so the way back to the map can be tested too. The two
    /// frames let the scene change finish before the scene is checked.
    /// </summary>
    private void OpenFromTheMap()
    {
        _rig.Map();
        _rig.Tap(MenuRig.ButtonIn(_rig.Find<Gorivo.levelmap.LevelManager>().GameObject, "MyLevelsButton"));
        _rig.Frames(2);
        Assert.Equal(SceneTable.MyLevels, _rig.Scene);
    }

    [Fact]
    public void The_list_opens_from_the_map_with_a_corrupt_a_huge_and_a_pipe_file_beside_the_good_ones_and_the_back_key_returns()
    {
        SaveShipped("Alpha", 1);
        SaveShipped("Omega", 3);
        File.WriteAllText(InFolder("Broken.json"), "{ \"name\": ");
        // SetLength gives the file its size, 50 times 2 to the 20th or 52,428,800 bytes, without
        // the test having to write any content.
        using (var huge = File.Create(InFolder("Huge.json"))) huge.SetLength(50L << 20);
        // Opening a named pipe for reading normally blocks until something writes to it, so a list
        // that tried to read this one could hang. Waiting for mkfifo to exit makes sure the pipe
        // is there before the list opens.
        using (var p = Process.Start("mkfifo", [InFolder("Pipe.json")])) p.WaitForExit();

        OpenFromTheMap();
        // a page holds four: the fifth is on the next
        Assert.Equal(["Alpha", "Broken", "Huge", "Omega"], Enumerable.Range(1, 4).Select(n => Shown(Row(n)!, "Name")));
        Assert.Equal("Not finished yet", Shown(Row(1)!, "Info"));
        Assert.Equal("file: is not valid JSON at line 1", Shown(Row(2)!, "Info"));
        Assert.StartsWith("file: too large", Shown(Row(3)!, "Info"));
        // a file that cannot be played offers only to be deleted
        Assert.Null(FindObject(Row(2)!.Transform, "Play"));
        Assert.NotNull(FindObject(Row(2)!.Transform, "Delete"));

        // Five files at four to a page leave only Pipe for the second page, so its row 2 must be
        // missing.
        _rig.Tap(MenuRig.ButtonIn(Screen, "NextPage"));
        Assert.Equal("Pipe", Shown(Row(1)!, "Name"));
        Assert.Contains("pipe", Shown(Row(1)!, "Info"));
        Assert.Null(Row(2));

        _rig.Press(Key.Escape);
        _rig.Frames(2);
        Assert.Equal(SceneTable.LevelMap, _rig.Scene);
    }

    [Fact]
    public void A_folder_with_more_levels_than_the_list_shows_says_how_many_it_left_out()
    {
        SaveShipped("Alpha", 1);
        // With Alpha there are MaxListed + 3 files, hence the 3 expected in the notice. The
        // zero-padded names sort after Alpha, which therefore keeps the first row.
        for (int i = 0; i < CustomLevelStore.MaxListed + 2; i++) File.WriteAllText(InFolder($"x {i:D4}.json"), "{}");

        OpenFromTheMap();

        Assert.Equal("Alpha", Shown(Row(1)!, "Name"));
        var notice = Shown(Screen, "Notice");
        Assert.StartsWith("3 more level files are not listed", notice);
        Assert.Contains(CustomLevelStore.MaxListed.ToString(System.Globalization.CultureInfo.InvariantCulture), notice);
    }

    [Fact]
    public void A_level_is_deleted_only_after_the_question_is_answered_yes()
    {
        SaveShipped("Doomed", 2);
        SaveShipped("Kept", 4);
        OpenFromTheMap();
        // Fetched before the question is asked, so the same object can be watched through each
        // opening and closing.
        var popup = Popup("DeletePopup");

        _rig.Tap(MenuRig.ButtonIn(Row(1)!, "Delete"));
        Assert.True(popup.ActiveSelf);
        // the question starts on the safe answer: Enter keeps the level
        _rig.Frames(2);
        _rig.Press(Key.Enter);
        _rig.Frames(2);
        Assert.False(popup.ActiveSelf);
        Assert.True(File.Exists(InFolder("Doomed.json")));

        // Escape must close only the question. The scene check shows that the same key press did
        // not also leave the list.
        _rig.Tap(MenuRig.ButtonIn(Row(1)!, "Delete"));
        _rig.Press(Key.Escape);
        Assert.False(popup.ActiveSelf);
        Assert.Equal(SceneTable.MyLevels, _rig.Scene);
        Assert.True(File.Exists(InFolder("Doomed.json")));

        _rig.Tap(MenuRig.ButtonIn(Row(1)!, "Delete"));
        _rig.Tap(MenuRig.ButtonIn(popup, "Yes"));
        _rig.Frames(2);
        Assert.False(File.Exists(InFolder("Doomed.json")));
        // The list is rebuilt after the deletion: Kept moves up from row 2 to row 1 and nothing
        // takes its old place.
        Assert.Equal("Kept", Shown(Row(1)!, "Name"));
        Assert.Null(Row(2));
    }

    [Fact]
    public void A_level_is_renamed_by_typing_and_a_bad_name_is_refused_with_its_reason()
    {
        SaveShipped("old", 1);
        OpenFromTheMap();
        _rig.Tap(MenuRig.ButtonIn(Row(1)!, "Rename"));
        // Three Backspaces empty the field of "old", then two periods make the name ".." and Enter
        // submits it.
        foreach (var k in new[] { Key.Backspace, Key.Backspace, Key.Backspace, Key.Period, Key.Period, Key.Enter }) _rig.Press(k);
        Assert.Equal("a name may not begin with a dot", _rig.Find<MyLevelsScreen>().renameProblem!.Value);
        Assert.True(File.Exists(InFolder("old.json")));

        // The field stays open after the refusal, so the two dots can be erased and typing can go
        // on. Shift+H, I, Space and 2 then give "Hi 2".
        _rig.Press(Key.Backspace);
        _rig.Press(Key.Backspace);
        _rig.Game.Input.Hold(Key.LeftShift);
        _rig.Press(Key.H);
        _rig.Game.Input.Release(Key.LeftShift);
        // a letter pressed with Ctrl (select all, undo) is no letter of the name
        _rig.Game.Input.Hold(Key.LeftControl);
        foreach (var k in new[] { Key.A, Key.Z }) _rig.Press(k);
        _rig.Game.Input.Release(Key.LeftControl);
        foreach (var k in new[] { Key.I, Key.Space, Key.D2, Key.Enter }) _rig.Press(k);
        _rig.Frames(2);
        Assert.True(File.Exists(InFolder("Hi 2.json")));
        Assert.False(File.Exists(InFolder("old.json")));
        Assert.Equal("Hi 2", Shown(Row(1)!, "Name"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_list_is_worked_with_the_keyboard_or_a_gamepad(bool pad)
    {
        SaveShipped("First", 1);
        SaveShipped("Second", 2);
        OpenFromTheMap();
        _rig.Frames(2);
        // Focus starts on Play in row 1. Down goes to Play in row 2 and Right to its Edit button;
        // three more Rights pass Copy and Rename and end on Delete.
        Press(pad ? PadButton.DpadDown : null, Key.Down);
        Press(pad ? PadButton.DpadRight : null, Key.Right);
        Assert.Same(MenuRig.ButtonIn(Row(2)!, "Edit"), _rig.Runtime.UI.Focused);
        Press(pad ? PadButton.DpadRight : null, Key.Right);
        Press(pad ? PadButton.DpadRight : null, Key.Right);
        Press(pad ? PadButton.DpadRight : null, Key.Right);
        Press(pad ? PadButton.FaceDown : null, Key.Enter);
        var popup = Popup("DeletePopup");
        Assert.True(popup.ActiveSelf);
        Press(pad ? PadButton.Select : null, Key.Escape);
        Assert.False(popup.ActiveSelf);
        // The first cancel closed the question and this second one leaves the list, so each press
        // undoes one level of the screen.
        Press(pad ? PadButton.Select : null, Key.Escape);
        _rig.Frames(2);
        Assert.Equal(SceneTable.LevelMap, _rig.Scene);
        Assert.True(File.Exists(InFolder("Second.json")));
    }

    /// <summary>
    /// Sends the pad button when one is given and the key otherwise. The pad button is held for one
    /// frame and released for another, so that two presses of the same button in a row arrive as
    /// separate presses.
    /// </summary>
    private void Press(PadButton? button, Key key)
    {
        if (button is not PadButton b)
        {
            _rig.Press(key);
            return;
        }
        _rig.Game.Input.Hold(b);
        _rig.Frames(1);
        _rig.Game.Input.Release(b);
        _rig.Frames(1);
    }

    [Fact]
    public void A_level_played_from_the_list_comes_back_to_it_with_its_best_time()
    {
        SaveShipped("First", 1);
        SaveShipped("Second", 1);
        // the garage's floors, as a player who has seen the menu has them
        Gorivo.app.Game.ApplyTuningFloors(_rig.Store);
        // The autopilot drives the car to the finish later in the test. With quitWhenDone off the
        // game keeps running after that, so the return to the list can be checked.
        Autopilot.AttachTo(_rig.Runtime, quitWhenDone: false);
        OpenFromTheMap();
        // the keyboard reaches the second level's play button and plays it
        _rig.Frames(2);
        _rig.Press(Key.Down);
        _rig.Press(Key.Enter);
        _rig.Frames(2);
        Assert.Equal(SceneTable.CustomLevel, _rig.Scene);
        Assert.Equal("Second.json", CustomLevelPlay.FileName);

        // Starting over from a level opened here leads back to the list, with focus on the Play
        // button of the level that was played, not on the first row.
        _rig.Find<RolloverOrDie>().StartOver();
        _rig.Frames(3);
        Assert.Equal(SceneTable.MyLevels, _rig.Scene);
        Assert.Same(_rig.Runtime.UI.Focused, MenuRig.ButtonIn(Row(2)!, "Play"));

        _rig.Tap(MenuRig.ButtonIn(Row(1)!, "Play"));
        _rig.Frames(2);
        var completed = _rig.Runtime.Active.FindFirst<LevelCompleted>()!;
        Assert.True(Outcomes.FramesUntil(_rig.Game, () => completed.GameObject.ActiveInHierarchy, 120f), $"the autopilot did not finish the level: the car got to {_rig.Game.Car.Transform.Position.X}");
        // Read before the 12 seconds below pass, so a list that counted the wait on the finish
        // screen into the best time would show a different figure.
        float best = (float)_rig.Find<FinishTimer>().finishSeconds!.Value;
        _rig.Seconds(12);
        completed.Forward();
        _rig.Frames(3);
        Assert.Equal(SceneTable.MyLevels, _rig.Scene);
        // both files hold the same level, so both show its time
        Assert.Equal($"Best time {MyLevelsScene.Clock(best)}", Shown(Row(1)!, "Info"));
        Assert.Equal($"Best time {MyLevelsScene.Clock(best)}", Shown(Row(2)!, "Info"));
    }

    [Theory]
    [InlineData("edit")]
    [InlineData("new")]
    [InlineData("from a level of the game")]
    public void The_editor_opens_on_the_level_asked_for_and_comes_back_to_the_list(string how)
    {
        SaveShipped("Mine", 2);
        OpenFromTheMap();
        switch (how)
        {
            case "edit":
                _rig.Tap(MenuRig.ButtonIn(Row(1)!, "Edit"));
                break;
            case "new":
                _rig.Tap(MenuRig.ButtonIn(Screen, "NewLevel"));
                break;
            default:
                _rig.Tap(MenuRig.ButtonIn(Screen, "FromShipped"));
                _rig.Tap(MenuRig.ButtonIn(Popup("ShippedPicker"), "Level5"));
                break;
        }
        _rig.Frames(2);
        Assert.Equal(SceneTable.Editor, _rig.Scene);
        var session = Gorivo.editor.LevelEditor.Session!;
        Assert.Equal(SceneTable.MyLevels, session.ReturnScene);
        // Only a level opened for editing is tied to a stored name. A new level and one taken from
        // the game have none until they are saved.
        Assert.Equal(how == "edit" ? "Mine" : null, session.StoreName);
        // The name inside the level is separate from the name it is stored under: the file saved
        // as "Mine" still carries the name of the game's level 2.
        if (how != "new") Assert.Equal(LevelFile.Load(how == "edit" ? 2 : 5).Name, session.Document.Level.Name);
    }
    [Fact]
    public void The_line_under_a_full_page_lies_between_its_last_row_and_the_buttons_below()
    {
        // Fills exactly one page, so the last row sits as low as it can and leaves the notice the
        // least room.
        for (int i = 1; i <= MyLevelsScene.RowsPerPage; i++) SaveShipped($"Level {i}", i);
        OpenFromTheMap();
        var notice = FindObject(Screen.Transform, "Notice")!.GetComponent<UIRect>()!.ScreenRect;
        string[] below = ["NewLevel", "FromShipped"];
        var others = below.Select(n => (n, r: FindObject(Screen.Transform, n)!.GetComponent<UIRect>()!.ScreenRect))
            .Append(("last row", Row(MyLevelsScene.RowsPerPage)!.GetComponent<UIRect>()!.ScreenRect));
        foreach (var (name, r) in others)
        {
            // Two rectangles are apart when one ends before the other begins on either axis.
            // Shared edges pass: a notice ending at 500 and a button starting at 500 do not
            // overlap.
            bool apart = notice.Right <= r.X || r.Right <= notice.X || notice.Bottom <= r.Y || r.Bottom <= notice.Y;
            Assert.True(apart, $"the notice {notice} overlaps {name} {r}");
        }
    }

    [Fact]
    public void No_two_parts_of_a_level_row_overlap_or_touch()
    {
        SaveShipped("A name long enough to fill all its line", 1);
        OpenFromTheMap();
        var row = Row(1)!;
        string[] parts = ["Name", "Info", "Play", "Edit", "Copy", "Rename", "Delete"];
        var rects = parts.Select(p => (p, r: FindObject(row.Transform, p)!.GetComponent<UIRect>()!.ScreenRect)).ToArray();
        // the focus frame is drawn a few pixels outside a button: parts closer than that share a frame
        const float gap = 4f;
        // Starting b after a compares each pair once and no part with itself: seven parts make 21
        // pairs.
        for (int a = 0; a < rects.Length; a++)
            for (int b = a + 1; b < rects.Length; b++)
            {
                var (p, r) = rects[a];
                var (q, t) = rects[b];
                // Here touching is not enough. A part whose right edge is at 100 needs its
                // neighbour to start at 104 or later, unless the two are that far apart
                // vertically.
                bool apart = r.Right + gap <= t.X || t.Right + gap <= r.X || r.Bottom + gap <= t.Y || t.Bottom + gap <= r.Y;
                Assert.True(apart, $"{p} {r} and {q} {t} are closer than {gap} px");
            }
    }
}
