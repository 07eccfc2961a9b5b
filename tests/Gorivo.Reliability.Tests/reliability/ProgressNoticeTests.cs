/*
 * Loads the main menu in a GameRig over two kinds of settings store and checks whether the
 * ProgressNotice object is active. Over a MemorySettingsStore it must show on the first load,
 * leave active buttons uncovered and the exit button working, then disappear after ShowSeconds and
 * stay hidden when the same rig loads the menu again. Over a SqliteSettingsStore it must be hidden
 * from the first load.
 */
using Gorivo.core;
using Gorivo.Engine.Storage;
using Gorivo.Engine.UI;
using Gorivo.menus;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.reliability;

/// <summary>When the store lives only in memory the main menu says so, once per launch, without getting in the way.</summary>
public sealed class ProgressNoticeTests
{
    [Fact]
    public void A_store_in_memory_is_announced_on_the_first_menu_only_and_the_menu_beneath_still_works()
    {
        using var rig = new GameRig(new MemorySettingsStore());
        rig.Load(SceneTable.MainMenu);

        var notice = rig.Find<ProgressNotice>().GameObject;
        Assert.True(notice.ActiveInHierarchy);
        var texts = new List<Text>();
        notice.GetComponentsInChildren(texts);
        Assert.Contains(texts, t => t.Value == ProgressNotice.Message);
        Assert.Contains(texts, t => t.Value == ProgressNotice.Detail);

        // it hides no button of the menu, and taking no clicks the menu works on as usual
        var strip = rig.Runtime.Active.Find("ProgressNoticeCard")!.GetComponent<UIRect>()!.ScreenRect;
        foreach (var button in rig.Runtime.Active.FindAll<Button>())
        {
            if (!button.GameObject.ActiveInHierarchy) continue;
            var r = button.GetComponent<UIRect>()!.ScreenRect;
            // Strict comparisons let edges touch: a button ending at x = 100 beside a strip
            // starting at 100 gives 100 < 100, so no overlap.
            bool overlaps = r.X < strip.Right && strip.X < r.Right && r.Y < strip.Bottom && strip.Y < r.Bottom;
            Assert.False(overlaps, $"the notice at {strip} covers the button {button.GameObject.Name} at {r} under {button.GameObject.Transform.Parent?.GameObject.Name}");
        }
        var quit = rig.Find<GlavniMeni>().DoYouReallyWantToQuit!;
        var exit = rig.Runtime.Active.Find("ExitButton")!;
        rig.Input.PointerDown(0, exit.GetComponent<UIRect>()!.ScreenCenter);
        // A frame runs between press and release so that the game sees the button held before it
        // is let go.
        rig.Frames(1);
        rig.Input.PointerUp(0);
        rig.Frames(2);
        Assert.True(quit.ActiveSelf, "the exit button did not answer while the notice showed");

        // The extra half second keeps the check clear of the exact moment of hiding.
        rig.Seconds(ProgressNotice.ShowSeconds + 0.5f);
        Assert.False(notice.ActiveInHierarchy);

        rig.LoadLevel(1);
        rig.Frames(10);
        rig.Load(SceneTable.MainMenu);
        rig.Frames(2);
        Assert.False(rig.Find<ProgressNotice>().GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_persistent_store_shows_no_notice()
    {
        var dir = GameRun.TempDir();
        try
        {
            // Both usings end before the finally block, rig first and then store, so the database
            // is closed when its directory is deleted.
            using var store = SqliteSettingsStore.Open(dir);
            using var rig = new GameRig(store);
            rig.Load(SceneTable.MainMenu);
            Assert.False(rig.Find<ProgressNotice>().GameObject.ActiveInHierarchy);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
