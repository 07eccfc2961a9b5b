/*
 * Lays out the screen that lists other players' levels and wires it to its SharedLevelsScreen
 * component, which does the asking, paging and filling in. Build makes the controls and hands the
 * component the tabs, rows, page text and status line it later writes to; Row makes one empty,
 * hidden card for each slot. The component's Show reads every entry of its rows array without a
 * null check, so Build has to fill them all before the component starts.
 */
using System.Numerics;
using Gorivo.art;
using Gorivo.customlevels;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.ui;
using static Gorivo.ui.UiKit;

namespace Gorivo.online;

/// <summary>Builds "FROM OTHER PLAYERS" over the map's countryside: the three orders, a page of levels, the pager.</summary>
internal static class SharedLevelsScene
{
    /// <summary>
    /// Row sets the cards 102 apart, so a height of 96 leaves a gap of 6; a taller card needs a
    /// larger step there too.
    /// </summary>
    private static readonly Vector2 RowSize = new(1150, 96);

    /// <summary>The plate a level's picture stands on until its file has come.</summary>
    public static Texture2D Waiting() => ArtCache.Get("shared.waiting", LevelThumbnail.Width, LevelThumbnail.Height, static c =>
    {
        c.FillRoundedRect(new RectF(0, 0, LevelThumbnail.Width, LevelThumbnail.Height), 12, Color.Hex(0x2A3558));
        for (int i = 0; i < 3; i++) c.FillCircle(new Vector2(LevelThumbnail.Width / 2f - 24 + i * 24, LevelThumbnail.Height / 2f), 6, Color.Hex(0x8A97B8));
    });

    public static void Build()
    {
        var (root, kit, focus) = levelmap.LevelMapScene.CountrysideScreen<SharedLevelsScreen>("SharedLevels", out var screen);
        var t = root.Transform;
        Dim(t, 0.35f).RaycastTarget = false;

        var header = Picture(t, "Header", Top, new Vector2(0, -12), new Vector2(620, 76), UiArt.Pill(620, 76), keepAspect: false);
        Label(header.Transform, "Title", "FROM OTHER PLAYERS", Center, new Vector2(0, 2), new Vector2(590, 64), 38, TextAnchor.MiddleCenter, Color.Hex(0xFFE27A));
        var back = kit.RoundButton(t, "BackButton", Pictogram.Close, TopLeft, new Vector2(24, -16), 70, Palette.Orange, screen.Back);

        // The position of a caption is the index given to ShowSort, which picks the query word
        // from SharedLevelsScreen.Sorts, so both arrays must keep the same order.
        string[] captions = ["NEWEST", "MOST PLAYED", "BEST RATED"];
        Button? firstTab = null;
        for (int i = 0; i < captions.Length; i++)
        {
            // A copy for the lambda: capturing i itself would give every tab the value after the
            // loop, 3, which ShowSort clamps to 2, so each would open BEST RATED.
            int s = i;
            var b = kit.Button(t, $"Sort{i}", captions[i], Top, new Vector2(-260 + i * 260, -100), new Vector2(240, 54), Palette.Blue, () => screen.ShowSort(s), fontSize: 24);
            screen.sortTabs[i] = b.GetComponent<Image>();
            firstTab ??= b;
        }

        for (int i = 0; i < SharedLevelsScreen.Rows; i++) screen.rows[i] = Row(kit, t, screen, i);

        kit.Button(t, "PreviousPage", "<", Bottom, new Vector2(-120, 20), new Vector2(70, 62), Palette.Slate, screen.Previous, fontSize: 36);
        screen.pageText = Label(t, "Page", "", Bottom, new Vector2(230, 28), new Vector2(300, 44), 22, TextAnchor.MiddleLeft);
        kit.Button(t, "NextPage", ">", Bottom, new Vector2(-40, 20), new Vector2(70, 62), Palette.Slate, screen.Next, fontSize: 36);
        screen.status = Label(t, "Status", "", Bottom, new Vector2(0, 92), new Vector2(1100, 34), 22, TextAnchor.MiddleCenter, Color.Hex(0xFFE27A));

        focus.initial = firstTab ?? back;
        // The pop-up stays hidden unless a finished level is waiting for its rating.
        RatingPopup.Build(kit, focus, 40);
        services.KeptServices.AddTo();
    }

    private static SharedRow Row(UiKit kit, Transform t, SharedLevelsScreen screen, int i)
    {
        var card = Card(t, $"Row{i + 1}", Top, new Vector2(0, -166 - i * 102), RowSize);
        var c = card.Transform;
        // Offsets inside the card are from its centre, so the left edge is at -575 and the picture
        // begins 16 further in, at -559.
        float left = -RowSize.X / 2;
        var row = new SharedRow { root = card.GameObject };
        row.picture = Picture(c, "Picture", Center, new Vector2(left + 16 + LevelThumbnail.Width / 2f, 2), new Vector2(LevelThumbnail.Width, LevelThumbnail.Height), Waiting(), keepAspect: false);
        // Text starts 18 to the right of the picture; labels are placed by their middle, hence the
        // added half width below.
        float textX = left + 16 + LevelThumbnail.Width + 18, textWidth = 640;
        row.name = Label(c, "Name", "", Center, new Vector2(textX + textWidth / 2, 18), new Vector2(textWidth, 40), 30, TextAnchor.MiddleLeft);
        row.info = Label(c, "Info", "", Center, new Vector2(textX + textWidth / 2, -22), new Vector2(textWidth, 30), 20, TextAnchor.MiddleLeft, Palette.TextSoft, outline: false);
        // The lambda holds the row object, not a level, so a press acts on whatever level the row
        // shows at that moment.
        row.action = kit.Button(c, "Action", "DOWNLOAD", Right, new Vector2(-18, 0), new Vector2(200, 62), Palette.Green, () => screen.Act(row), fontSize: 24);
        row.actionCaption = row.action.GetComponentInChildren<Text>(includeInactive: true);
        card.GameObject.SetActive(false);
        return row;
    }
}
