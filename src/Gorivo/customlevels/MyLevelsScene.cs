using System.Globalization;
using System.Numerics;
using Gorivo.art;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.levelmap;
using Gorivo.menus;
using Gorivo.world;
using Gorivo.ui;
using static Gorivo.ui.UiKit;

// leans on: menus (the front end's art and sounds), levelmap (the map's backdrop)
namespace Gorivo.customlevels;

/// <summary>
/// Builds the "My levels" list: the player's own levels, a page of them at a time, each with its picture, name and
/// best time and its buttons (play, edit, copy, rename, delete); a file that cannot be played shows why. Below, a new
/// level and a new one started from one of the eight. Every change is made in the store and the list built again.
/// </summary>
internal static class MyLevelsScene
{
    public const int RowsPerPage = 4;
    /// <summary>
    /// Above the list's canvas, which has order 0; the rename popup's key holder takes the next
    /// number up, so keep that one free.
    /// </summary>
    private const int PopupOrder = 50;
    private static readonly Vector2 RowSize = new(1150, 106);

    /// <summary>The page shown and the level to focus, kept across the list's rebuilds and a visit to a level.</summary>
    internal static int page { get => Kept.page; set => Kept.page = value; }
    internal static string? focusName { get => Kept.focusName; set => Kept.focusName = value; }

    /// <summary>
    /// Centre of a row, from the top down: 204, 88, -28, -144 for the four rows. The step of 116 is
    /// the row height of 106 plus a gap of 10, so change it together with RowSize and RowsPerPage.
    /// </summary>
    public static float RowY(int row) => 204 - row * 116;

    public static void Build()
    {
        var (root, kit, focus) = LevelMapScene.CountrysideScreen<MyLevelsScreen>("MyLevels", out var screen);
        screen.focus = focus;
        var t = root.Transform;
        Dim(t, 0.35f).RaycastTarget = false;

        var header = Picture(t, "Header", Top, new Vector2(0, -16), new Vector2(560, 84), UiArt.Pill(560, 84), keepAspect: false);
        Label(header.Transform, "Title", "MY LEVELS", Center, new Vector2(0, 2), new Vector2(520, 70), 46, TextAnchor.MiddleCenter, Color.Hex(0xFFE27A));
        var home = kit.RoundButton(t, "BackButton", Pictogram.Map, TopLeft, new Vector2(24, -20), 76, Palette.Orange, screen.BackToMap);
        kit.Button(t, "FromOthers", "FROM OTHER PLAYERS", TopRight, new Vector2(-24, -22), new Vector2(300, 72), Palette.Purple, screen.OpenOthers, fontSize: 24);

        // the player's own levels, then the read-only section of the levels downloaded from other players
        var entries = new List<CustomLevelEntry>(CustomLevelStore.List());
        entries.AddRange(SharedLevelStore.List());
        screen.entries = entries;
        int pages = Math.Max(1, (entries.Count + RowsPerPage - 1) / RowsPerPage);
        page = Math.Clamp(page, 0, pages - 1);
        if (focusName is { } wanted && entries.ToList().FindIndex(e => e.Name == wanted) is int at and >= 0) page = at / RowsPerPage;

        Button? first = null, focused = null;
        for (int row = 0; row < RowsPerPage; row++)
        {
            int i = page * RowsPerPage + row;
            if (i >= entries.Count) break;
            var b = Row(kit, t, screen, entries[i], row);
            first ??= b;
            if (entries[i].Name == focusName) focused = b;
        }
        if (entries.Count == 0)
        {
            var empty = Card(t, "Empty", Center, new Vector2(0, 60), new Vector2(760, 200));
            Label(empty.Transform, "Line1", "No levels of your own yet", Center, new Vector2(0, 34), new Vector2(700, 56), 38, TextAnchor.MiddleCenter, Color.Hex(0xFFE27A));
            Label(empty.Transform, "Line2", "Make one with NEW LEVEL, or start from a level of the game.", Center, new Vector2(0, -30), new Vector2(720, 40), 24, TextAnchor.MiddleCenter, Palette.TextSoft, outline: false);
        }

        var newLevel = kit.Button(t, "NewLevel", "NEW LEVEL", Bottom, new Vector2(-400, 54), new Vector2(300, 76), Palette.Green, screen.NewLevel, Pictogram.Plus, 28);
        kit.Button(t, "FromShipped", "FROM A LEVEL OF THE GAME", Bottom, new Vector2(-20, 54), new Vector2(420, 76), Palette.Blue, screen.OpenShippedPicker, Pictogram.Map, 24);
        if (pages > 1)
        {
            var prev = kit.Button(t, "PreviousPage", "<", Bottom, new Vector2(330, 54), new Vector2(76, 76), Palette.Slate, screen.PreviousPage, fontSize: 40);
            prev.Interactable = page > 0;
            Label(t, "Page", $"{page + 1} / {pages}", Bottom, new Vector2(430, 54), new Vector2(110, 60), 32);
            var next = kit.Button(t, "NextPage", ">", Bottom, new Vector2(530, 54), new Vector2(76, 76), Palette.Slate, screen.NextPage, fontSize: 40);
            next.Interactable = page < pages - 1;
        }
        // a folder with more levels than the list shows says so until the first message of the screen takes the line;
        // the line sits in the strip between a full page's last row and the buttons under the list
        screen.notice = Label(t, "Notice", UnlistedNotice(CustomLevelStore.Unlisted), Bottom, new Vector2(0, 132), new Vector2(1100, 30), 24, TextAnchor.MiddleCenter, Color.Hex(0xFFB03A));

        focus.initial = focused ?? first ?? newLevel;
        focusName = null;
        screen.home = home;
        DeletePopup(kit, screen, focus);
        RenamePopup(kit, screen, focus);
        ShippedPicker(kit, screen, focus);
        online.RatingPopup.Build(kit, focus, PopupOrder + 5);
        services.KeptServices.AddTo();
    }

    internal static string UnlistedNotice(int unlisted) => unlisted <= 0 ? ""
        : string.Create(CultureInfo.InvariantCulture,
            $"{unlisted} more level file{(unlisted == 1 ? " is" : "s are")} not listed: the list shows the first {CustomLevelStore.MaxListed} by name.");

    /// <summary>One level's row; returns its first button.</summary>
    private static Button Row(UiKit kit, Transform t, MyLevelsScreen screen, CustomLevelEntry entry, int row)
    {
        var card = Card(t, $"Row{row + 1}", Center, new Vector2(0, RowY(row)), RowSize);
        var c = card.Transform;
        float left = -RowSize.X / 2;
        var picture = entry.Data is { } level ? LevelThumbnail.Of(level) : LevelThumbnail.Broken();
        Picture(c, "Picture", Center, new Vector2(left + 16 + LevelThumbnail.Width / 2f, 2), new Vector2(LevelThumbnail.Width, LevelThumbnail.Height), picture, keepAspect: false);
        float textX = left + 16 + LevelThumbnail.Width + 18;
        bool fromOthers = SharedLevelStore.IsShared(entry);
        // online, an own level can be shared: one more button, a little narrower each
        bool sharing = online.Online.On && !fromOthers;
        // short of the play button, which stands farthest left of the row's buttons
        float textWidth = entry.Data is null ? 760 : fromOthers ? 600 : sharing ? 236 : 306;
        var name = Label(c, "Name", entry.Name, Center, new Vector2(textX + textWidth / 2, 20), new Vector2(textWidth, 44), 32, TextAnchor.MiddleLeft);
        name.FontSize = Fit(entry.Name, 32, textWidth);
        string info = entry.Data is { } data ? (fromOthers ? "From other players · " : "") + Best(data) : entry.Reason;
        var line = Label(c, "Info", info, Center, new Vector2(textX + textWidth / 2, -24), new Vector2(textWidth, 34), 22, TextAnchor.MiddleLeft,
            entry.Data is null ? Color.Hex(0xFFB03A) : Palette.TextSoft, outline: false);
        line.FontSize = Fit(info, 22, textWidth);

        var size = sharing ? new Vector2(92, 64) : new Vector2(104, 64);
        float font = sharing ? 18 : 20;
        float x = RowSize.X / 2 - 16 - size.X / 2;
        var delete = kit.Button(c, "Delete", "DELETE", Center, new Vector2(x, 0), size, Palette.Red, () => screen.AskDelete(entry), fontSize: font);
        if (entry.Data is not { } playable) return delete;
        // a level of other players is theirs: it is played, never edited, renamed or shared again from here
        if (fromOthers)
            return kit.Button(c, "Play", "PLAY", Center, new Vector2(x - size.X - 16, 0), size + new Vector2(16, 0), Palette.Green, () => screen.Play(entry), Pictogram.Play, 22);
        if (sharing) kit.Button(c, "Share", "SHARE", Center, new Vector2(x -= size.X + 8, 0), size, Palette.Orange, () => screen.Share(entry), fontSize: font);
        var rename = kit.Button(c, "Rename", "RENAME", Center, new Vector2(x -= size.X + 8, 0), size, Palette.Slate, () => screen.AskRename(entry), fontSize: font);
        var copy = kit.Button(c, "Copy", "COPY", Center, new Vector2(x -= size.X + 8, 0), size, Palette.Purple, () => screen.Duplicate(entry), fontSize: font);
        var edit = kit.Button(c, "Edit", "EDIT", Center, new Vector2(x -= size.X + 8, 0), size, Palette.Blue, () => screen.Edit(entry), Pictogram.Wrench, font);
        // wider than the others by 16, so its centre stands 8 farther off to keep the same gap to its neighbour
        var play = kit.Button(c, "Play", "PLAY", Center, new Vector2(x -= size.X + 16, 0), size + new Vector2(16, 0), Palette.Green, () => screen.Play(entry), Pictogram.Play, sharing ? 19 : 22);
        _ = (rename, copy, edit, playable);
        return play;
    }

    private static string Best(LevelData level)
        => CustomLevelPlay.BestTime(level) is float t ? $"Best time {Clock(t)}" : "Not finished yet";

    /// <summary>A time as minutes, seconds and tenths: 1:05.3.</summary>
    public static string Clock(float seconds)
    {
        // Rounded to whole tenths before it is split, so 59.96 s becomes 600 tenths and reads
        // 1:00.0, not 0:60.0. For 65.3 s, 653 tenths split into 1, 05 and 3.
        int tenths = (int)MathF.Round(seconds * 10f);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }

    // long text gets smaller letters rather than running out of its place
    private static float Fit(string text, float size, float width)
    {
        // Measured at the full size, then scaled by the ratio: a name 400 wide at size 32 in a
        // place of 306 gets about 24.5. Shrinking stops at 12.
        float w = Runtime.Current.Render.Backend.MeasureText(text, size).X;
        return w <= width ? size : MathF.Max(12f, size * width / w);
    }

    private static void DeletePopup(UiKit kit, MyLevelsScreen screen, MenuFocus focus)
    {
        var (root, card) = Popup("DeletePopup", PopupOrder, new Vector2(640, 320), "DELETE THIS LEVEL?", focus);
        var c = card.Transform;
        // Empty here because one popup serves all rows; the screen keeps the label so that the
        // question can name the chosen level.
        screen.deleteQuestion = Label(c, "Question", "", Top, new Vector2(0, -100), new Vector2(580, 40), 28, TextAnchor.MiddleCenter, Color.White);
        Label(c, "Warning", "It cannot be brought back.", Top, new Vector2(0, -142), new Vector2(580, 32), 22, TextAnchor.MiddleCenter, Palette.TextSoft, outline: false);
        var no = kit.Button(c, "No", "KEEP IT", Bottom, new Vector2(-140, 50), new Vector2(240, 76), Palette.Green, screen.CloseDelete, fontSize: 28);
        kit.Button(c, "Yes", "DELETE", Bottom, new Vector2(140, 50), new Vector2(240, 76), Palette.Red, screen.ConfirmDelete, fontSize: 28);
        // the safe answer has the focus, so a stray Enter keeps the level
        root.GetComponent<FocusOnShow>()!.first = no;
        screen.deletePopup = root;
    }

    /// <summary>
    /// Builds two canvases, the visible popup and a bare one for the keys, and gives the screen
    /// both. They have to be shown and hidden together, or the keyboard goes to the wrong one.
    /// </summary>
    private static void RenamePopup(UiKit kit, MyLevelsScreen screen, MenuFocus focus)
    {
        var (root, card) = Popup("RenamePopup", PopupOrder, new Vector2(720, 360), "RENAME", focus);
        // typed letters must not press buttons: this canvas takes no keys, a bare one above it holds them
        root.GetComponent<Canvas>()!.KeyboardNavigation = false;
        var c = card.Transform;
        var field = Card(c, "Field", Top, new Vector2(0, -124), new Vector2(600, 70), Palette.CardFillLight, 14);
        var text = Label(field.Transform, "Name", "", Center, new Vector2(0, 2), new Vector2(570, 56), 32, TextAnchor.MiddleLeft);
        screen.renameProblem = Label(c, "Problem", "", Top, new Vector2(0, -180), new Vector2(660, 30), 20, TextAnchor.MiddleCenter, Color.Hex(0xFFB03A), outline: false);
        Label(c, "Hint", "Type the new name; Enter keeps it, Escape leaves it as it was.", Top, new Vector2(0, -212), new Vector2(660, 28), 18, TextAnchor.MiddleCenter, Palette.TextSoft, outline: false);
        kit.Button(c, "Cancel", "CANCEL", Bottom, new Vector2(-140, 44), new Vector2(240, 72), Palette.Slate, screen.CloseRename, fontSize: 26);
        kit.Button(c, "Ok", "RENAME", Bottom, new Vector2(140, 44), new Vector2(240, 72), Palette.Green, screen.ConfirmRename, fontSize: 26);
        var typing = root.AddComponent<NameTyping>();
        typing.label = text;
        // The typed text passed in is ignored: Enter takes the same path as the RENAME button, so
        // both confirm in one place.
        typing.confirmed = _ => screen.ConfirmRename();
        screen.renameTyping = typing;
        screen.renamePopup = root;
        var keys = Canvas("RenameKeys", PopupOrder + 1, keyboard: true);
        // Starts inactive, since an active canvas on top would hold the keys while the list needs
        // them.
        keys.SetActive(false);
        screen.renameKeys = keys;
    }

    private static void ShippedPicker(UiKit kit, MyLevelsScreen screen, MenuFocus focus)
    {
        var (root, card) = Popup("ShippedPicker", PopupOrder, new Vector2(1000, 420), "START FROM A LEVEL OF THE GAME", focus);
        var c = card.Transform;
        Button? first = null;
        for (int n = 1; n <= SceneTable.LastLevel; n++)
        {
            // The click handler needs its own copy: a for loop has a single n, and handlers
            // capturing it would all see its value after the loop.
            int level = n;
            // Four to a row: level 6 gives column 1, row 1, centred at (-118, -102). Two rows fill
            // the card; a third would be centred at -244, below its bottom edge at -210, so more
            // than eight levels need a larger card.
            int col = (n - 1) % 4, row = (n - 1) / 4;
            // the level's own picture from the main menu, its number and name on it
            var face = Picture(c, $"Level{n}", Center, new Vector2(-354 + col * 236, 40 - row * 142), new Vector2(222, 125), MenuArt.LevelIcon(n), keepAspect: false);
            var b = kit.MakeButton(face, () => screen.NewFromShipped(level));
            first ??= b;
        }
        // Added after the level pictures and kept out of first, so the focus starts on level 1 and
        // not on closing.
        kit.RoundButton(c, "Close", Pictogram.Close, TopRight, new Vector2(-16, -16), 60, Palette.Red, screen.CloseShippedPicker);
        root.GetComponent<FocusOnShow>()!.first = first;
        screen.shippedPicker = root;
    }

    // the class-wide values above live in the session, so a new session starts them afresh
    private static ListState Kept => core.GameSession.Current.Get<ListState>();

    private sealed class ListState
    {
        public int page;
        public string? focusName;
    }
}
