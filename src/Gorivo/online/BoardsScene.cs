/*
 * Builds the boards screen once and hands its changing widgets to the BoardsScreen component,
 * which fills them later. Build lays out the tabs, the two cards of rows, the two shortcuts and
 * the status strip, storing each one in a field or array slot of the screen; Row makes a single
 * table line for either card. Buttons only call back into the screen, so no board data is read
 * here. The array slots filled here must match the indexes BoardsScreen uses: levels from 1, cars
 * from 0, rows from 0.
 */
using System.Globalization;
using System.Numerics;
using Gorivo.art;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.ui;
using static Gorivo.ui.UiKit;

namespace Gorivo.online;

/// <summary>Builds the boards screen over the map's countryside: level and car tabs, the two tables, the shortcuts.</summary>
internal static class BoardsScene
{
    public static void Build()
    {
        var (root, kit, focus) = levelmap.LevelMapScene.CountrysideScreen<BoardsScreen>("Boards", out var screen);
        var t = root.Transform;

        var back = kit.RoundButton(t, "BackButton", Pictogram.Home, TopLeft, new Vector2(24, -16), 70, Palette.Orange, screen.Back);
        var header = Picture(t, "Header", Top, new Vector2(0, -12), new Vector2(560, 76), UiArt.Pill(560, 76), keepAspect: false);
        screen.heading = Label(header.Transform, "Title", "", Center, new Vector2(0, 2), new Vector2(530, 64), 36, TextAnchor.MiddleCenter, Color.Hex(0xFFE27A));

        // the level tabs along the top, the car tabs under them
        Button? firstTab = null;
        // Tabs sit 108 apart around the screen's centre: level 1 at -378, level 8 at -378 + 7 *
        // 108 = 378. Another number of levels needs another start value to stay centred.
        for (int level = 1; level <= core.SceneTable.LastLevel; level++)
        {
            // The handler needs its own copy: a for loop has one variable for all its rounds, so
            // without this every tab would ask for the value left after the last one.
            int l = level;
            var b = kit.Button(t, $"Level{level}Tab", level.ToString(CultureInfo.InvariantCulture), Top, new Vector2(-378 + (level - 1) * 108, -100), new Vector2(96, 56), Palette.Blue, () => screen.ShowLevel(l), fontSize: 30);
            screen.levelTabs[level] = b.GetComponent<Image>();
            firstTab ??= b;
        }
        // Runs from 0 up to and including the car count, because 0 is the tab for all cars;
        // carTabs has one slot more than there are cars for the same reason.
        for (int car = 0; car <= vehicle.CarTable.Count; car++)
        {
            int c = car;
            string caption = car == 0 ? "ALL CARS" : "CAR " + car.ToString(CultureInfo.InvariantCulture);
            var b = kit.Button(t, car == 0 ? "AllCarsTab" : $"Car{car}Tab", caption, Top, new Vector2(-340 + car * 170, -166), new Vector2(158, 52), Palette.Purple, () => screen.ShowCar(c), fontSize: 24);
            screen.carTabs[car] = b.GetComponent<Image>();
        }

        var topCard = Card(t, "TopCard", TopLeft, new Vector2(24, -206), new Vector2(700, 444));
        Label(topCard.Transform, "TopHeading", "TOP 10", TopLeft, new Vector2(20, -8), new Vector2(300, 34), 24, TextAnchor.MiddleLeft, Palette.TextSoft, outline: false);
        // Rows are 35 high and 39 apart, which leaves a gap of 4; the tenth is placed at -44 - 9 *
        // 39 = -395 in a card 444 high.
        for (int i = 0; i < BoardsScreen.TopRows; i++) screen.top[i] = Row(kit, screen, topCard.Transform, $"Top{i + 1}", -44 - i * 39);

        var nearCard = Card(t, "AroundCard", TopRight, new Vector2(-24, -206), new Vector2(520, 330));
        screen.aroundHeading = Label(nearCard.Transform, "AroundHeading", "AROUND YOU", TopLeft, new Vector2(20, -8), new Vector2(300, 34), 24, TextAnchor.MiddleLeft, Palette.TextSoft, outline: false);
        for (int i = 0; i < BoardsScreen.AroundRows; i++) screen.around[i] = Row(kit, screen, nearCard.Transform, $"Around{i + 1}", -44 - i * 39, narrow: true);

        // The button's own caption stays empty; a separate label is kept in the screen so the text
        // can change with each answer. The same goes for the next-place button below.
        screen.worldBest = kit.Button(t, "RaceWorldBest", "", TopRight, new Vector2(-24, -548), new Vector2(520, 48), Palette.Green, screen.RaceWorldBest, fontSize: 22);
        screen.worldBestText = Label(screen.worldBest.Transform, "Caption", "", Center, new Vector2(0, 2), new Vector2(500, 40), 22);
        screen.nextUp = kit.Button(t, "RaceNextUp", "", TopRight, new Vector2(-24, -602), new Vector2(520, 48), Palette.Orange, screen.RaceNextUp, fontSize: 22);
        screen.nextUpText = Label(screen.nextUp.Transform, "Caption", "", Center, new Vector2(0, 2), new Vector2(500, 40), 22);

        var strip = Picture(t, "StatusStrip", Bottom, new Vector2(0, 14), new Vector2(1000, 44), UiArt.Pill(1000, 44), keepAspect: false);
        // Decoration only, so the strip must not take pointer hits meant for what lies beneath it.
        strip.RaycastTarget = false;
        screen.status = Label(strip.Transform, "Status", "", Center, new Vector2(0, 1), new Vector2(970, 36), 22, TextAnchor.MiddleCenter, Color.White, outline: false);

        // The back button is the fallback for focus when the loop above made no level tab.
        focus.initial = firstTab ?? back;
        services.KeptServices.AddTo();
    }

    /// <summary>
    /// Makes one hidden, empty line at height y of a card and returns the handles BoardsScreen
    /// fills it through. The narrow form fits the 520 wide card: 480 plus 20 on either side, as 660
    /// does in the 700 wide one.
    /// </summary>
    private static BoardRow Row(UiKit kit, BoardsScreen screen, Transform card, string name, float y, bool narrow = false)
    {
        float width = narrow ? 480 : 660;
        var back = Panel(card, name, TopLeft, new Vector2(20, y), new Vector2(width, 35), BoardsScreen.RowColor, 9);
        back.RaycastTarget = false;
        // Created before its button so the handler can capture it. The handler passes the row and
        // not a run id, so a press races whatever run the row holds at that moment.
        var row = new BoardRow { root = back.GameObject, back = back };
        var b = back.Transform;
        row.rank = Label(b, "Rank", "", Left, new Vector2(8, 0), new Vector2(70, 32), 22, TextAnchor.MiddleLeft, Color.Hex(0xFFE27A), outline: false);
        row.name = Label(b, "Name", "", Left, new Vector2(80, 0), new Vector2(narrow ? 170 : 300, 32), 22, TextAnchor.MiddleLeft, Color.White, outline: false);
        row.car = Label(b, "Car", "", Left, new Vector2(narrow ? 252 : 384, 0), new Vector2(70, 32), 18, TextAnchor.MiddleLeft, Palette.TextSoft, outline: false);
        row.time = Label(b, "Time", "", Right, new Vector2(-104, 0), new Vector2(110, 32), 22, TextAnchor.MiddleRight, Color.White, outline: false);
        row.race = kit.Button(b, "Race", "RACE", Right, new Vector2(-4, 0), new Vector2(92, 31), Palette.Green, () => screen.Race(row), fontSize: 18);
        // Hidden until an answer supplies an entry for it.
        back.GameObject.SetActive(false);
        return row;
    }
}
