/*
 * Builds the main menu's object tree once, in code, and leaves its running to the components it
 * attaches. Build makes the music source, the GlavniMeni component and the UiKit first, because
 * the buttons and pop-ups made after them take their click handlers and focus from these objects.
 * The helper methods each build one card, row or pop-up, wire its controls to a script's methods,
 * and hand labels, images and root objects back into that script's fields. GlavniMeni then shows
 * and hides those roots: its Start opens the tuning tab, and its buttons and back key do the rest.
 */
using Gorivo.art;
using Gorivo.vehicle;
using System.Numerics;
using Gorivo.Engine.Audio;
using Gorivo.Engine;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.garage;
using Gorivo.ui;
using static Gorivo.ui.UiKit;
using Gorivo.core;

namespace Gorivo.menus;

/// <summary>
/// Builds scene 0, the main menu: the play card with the last level and the selected car, the tuning cards
/// and the car carousel on two tabs, and the store, settings, buy and quit pop-ups.
/// </summary>
internal static class MainMenuScene
{
    // pop-ups sit above the menu, the quit question above everything (the back key may ask it over a pop-up)
    private const int PopupOrder = 20;
    /// <summary>
    /// Also the base for the progress notice, which sits 10 higher, at 40. Raising this value moves
    /// both, and the notice stays over the quit question.
    /// </summary>
    private const int QuitOrder = 30;
    // the settings' own pop-ups open over the settings
    private const int SubPopupOrder = 25;

    /// <summary>
    /// Fits the two by two grid that Build lays out in the 836 by 490 content card. The columns
    /// start at 18 and 418, exactly one card width apart, so they touch; the rows start at -18 and
    /// -250, which leaves 10 between cards 222 high. A change of size needs new positions there and
    /// new offsets inside TuneCard.
    /// </summary>
    private static readonly Vector2 TuneCardSize = new(400, 222);

    /// <summary>
    /// The menu's fields have to be filled by the time GlavniMeni's Start runs: it calls TuneGame
    /// to show the four tuning cards, sets the level picture and looks up the balance labels. Those
    /// fields are nullable and read with null checks, so one left out here gives a button that does
    /// nothing or a picture that does not change, not an error.
    /// </summary>
    public static void Build()
    {
        MenuArt.EnsurePrewarmed();
        new GameObject("Main Camera").AddComponent<Camera2D>().BackgroundColor = Color.Hex(0x5FB8F0);

        var root = Canvas("GlavniMeni", 0, keyboard: true);
        var menu = root.AddComponent<GlavniMeni>();
        var music = root.AddComponent<AudioSource>();
        music.Clip = MenuSounds.MenuMusic;
        music.Loop = true;
        music.PlayOnAwake = true;
        var focus = root.AddComponent<MenuFocus>();
        // The click sounds get a source on a child object because GlavniMeni's Start takes the
        // AudioSource of its own object and its Update sets that one to the music volume. A second
        // source beside the music would make that lookup ambiguous.
        var clicks = new GameObject("Clicks", root.Transform).AddComponent<AudioSource>();
        var kit = new UiKit(clicks);
        var t = root.Transform;
        // Hangs on the canvas root and not on the Frame made below, so it stretches over the whole
        // screen. After this t is pointed at the Frame, and everything placed through it keeps to
        // the 1280 by 720 layout.
        var backdrop = Stretch(t, "Backdrop").GameObject.AddComponent<Image>();
        backdrop.Texture = MenuArt.Backdrop();
        backdrop.RaycastTarget = false;
        // the menu keeps its shape on every screen: a wide one shows more backdrop at the sides, a squarish
        // one above and below
        t = Rect(t, "Frame", Center, Vector2.Zero, new Vector2(1280, 720)).Transform;
        // ---------------------------------------------------------------- top bar
        Picture(t, "Title", TopLeft, new Vector2(22, -6), new Vector2(430, 120), MenuArt.Title());
        kit.RoundButton(t, "SettingsButton", Pictogram.Gear, TopRight, new Vector2(-20, -20), 64, Palette.Slate, menu.ShowSettings);
        kit.Button(t, "StatsButton", "STATISTICS", BottomLeft, new Vector2(100, 24), new Vector2(296, 60), Palette.Purple, menu.ShowStatistics, null, 28);
        kit.Button(t, "StoreButton", "SHOP", TopRight, new Vector2(-98, -20), new Vector2(170, 64), Palette.Orange, menu.Store, Pictogram.Shop, 30);
        // The label handed out is dropped here because GlavniMeni's Start finds it again, as the
        // first Text under the object kept in the field. A second Text placed ahead of it in the
        // balance would receive the number instead.
        menu.MainMenuNumberOfHearts = Balance(t, "MainMenuNumberOfHearts", Icons.Heart(), TopRight, new Vector2(-290, -24), new Vector2(150, 56), out _);
        menu.MainMenuNumberOfCoins = Balance(t, "MainMenuNumberOfCoins", Icons.Coin(), TopRight, new Vector2(-462, -24), new Vector2(220, 56), out _);

        // ---------------------------------------------------------------- play card
        var playCard = Card(t, "PlayCard", TopLeft, new Vector2(24, -136), new Vector2(372, 446));
        var pc = playCard.Transform;
        Label(pc, "NextRide", "NEXT RIDE", Top, new Vector2(0, -14), new Vector2(300, 30), 24, TextAnchor.MiddleCenter, Palette.TextSoft);
        // the card shows the last level played, chosen when the menu starts; the other levels' pictures are not
        // made for it (eight of them were a third of a first start's painting and about 10 MB of the menu's memory)
        int shown = MenuArt.ShownLevel(Settings.GetInt(Keys.lastPlayedLevel));
        var levelPicture = MenuArt.LevelIcon(shown);
        menu.LevelIcon = Picture(pc, "LevelIcon", Top, new Vector2(0, -50), new Vector2(332, 187), levelPicture);
        // The same picture goes into the image and into the matching level field. With level 3
        // stored and shown, Start looks up level3 and sets the picture that is already there. For
        // a stored number whose field is empty, or 0 before the first ride, the lookup gives null
        // and Start leaves the image as built.
        SetLevelPicture(menu, shown, levelPicture);
        // Car 1 is a stand-by until GlavniMeni's first Update, which reads the selected car and
        // swaps the picture on every update. Cars 1 to 4 come from the four fields filled next; a
        // later car in the table is asked of MenuArt by number.
        menu.VechileIcon = Picture(pc, "VechileIcon", Top, new Vector2(74, -104), new Vector2(150, 90), MenuArt.CarPicture(1));
        menu.car1 = MenuArt.CarPicture(1);
        menu.car2 = MenuArt.CarPicture(2);
        menu.car3 = MenuArt.CarPicture(3);
        menu.car4 = MenuArt.CarPicture(4);
        var play = kit.Button(pc, "PlayButton", "PLAY", Top, new Vector2(0, -254), new Vector2(332, 96), Palette.Green, menu.PlayGame, Pictogram.Play, 46);
        kit.Button(pc, "LevelsButton", "LEVELS", Top, new Vector2(0, -362), new Vector2(332, 68), Palette.Blue, menu.Levels, Pictogram.Map, 32);
        focus.initial = play;
        // ---------------------------------------------------------------- tabs and their panels
        var content = Card(t, "Content", TopLeft, new Vector2(420, -206), new Vector2(836, 490));
        Tab(kit, t, "TuneTab", "TUNING", new Vector2(420, -138), Pictogram.Wrench, menu.TuneGame, out var tuneLook);
        Tab(kit, t, "GarageTab", "GARAGE", new Vector2(644, -138), Pictogram.Car, menu.SelectCar, out var carLook);

        var engine = TuneCard<TuneEngineScript>(kit, content.Transform, "CanvasTuneEngine", new Vector2(18, -18), Pictogram.Turbo, "More power for the climbs.", focus);
        var suspension = TuneCard<TuneSuspensionScript>(kit, content.Transform, "CanvasTuneSuspension", new Vector2(418, -18), Pictogram.Spring, "Softer landings over the bumps.", focus);
        var tires = TuneCard<TuneTiresScript>(kit, content.Transform, "CanvasTuneTire", new Vector2(18, -250), Pictogram.Tire, "More grip on every ground.", focus);
        var awd = TuneCard<TuneAWDScript>(kit, content.Transform, "CanvasTune4x4", new Vector2(418, -250), Pictogram.Drive, "More power to the front wheels.", focus);
        // GlavniMeni's back key calls GetComponent on these objects to reach each tuning script
        // and its buy panel. They must therefore be the cards that carry the scripts, not the
        // pop-ups.
        menu.CanvasTuneEngine = engine;
        menu.CanvasTuneSuspension = suspension;
        menu.CanvasTuneTire = tires;
        menu.CanvasTune4x4 = awd;
        // One card stands for the whole tab: TuneGame and SelectCar switch the four tuning cards
        // together, so the engine card is active exactly when the others are. The look is filled
        // in here because the tab button is made before the panels exist.
        tuneLook.panel = engine;

        var carousel = Carousel(kit, content.Transform, focus);
        menu.ScrollSelectCar = carousel;
        carLook.panel = carousel;

        // the menu only ever hides this; the map has a scene of its own
        var levels = new GameObject("CanvasLevels", t);
        levels.AddComponent<UIRect>().Stretch();
        levels.SetActive(false);
        menu.CanvasLevels = levels;

        // Made without a handler because the quit pop-up it opens does not exist yet. The handler
        // is added further down, once that pop-up is built.
        kit.RoundButton(t, "ExitButton", Pictogram.Power, BottomLeft, new Vector2(24, 24), 60, Palette.Red, null);
        // ---------------------------------------------------------------- pop-ups
        menu.CanvasStore = StorePopup(kit, menu, focus);
        menu.CanvasControls = controls.ControlsPanel.Build(kit, SubPopupOrder, focus);
        menu.CanvasDisplay = DisplayPopup(kit, focus);
        menu.CanvasSettings = SettingsPopup(kit, menu, focus);
        // Order 22 lies between the settings at 20, from which it is opened, and their own pop-ups
        // at 25. GlavniMeni's back key returns at once while this one is open.
        menu.CanvasOnline = OnlinePopups.Online(kit, focus, PopupOrder + 2);
        menu.CanvasStatistics = OnlinePopups.Statistics(kit, focus, PopupOrder);
        var quit = QuitPopup(kit, menu, focus);
        menu.DoYouReallyWantToQuit = quit;
        // Looks the button up by the name given when it was made, and t must still be the Frame it
        // was placed in. A rename in one of the two places leaves the lookup empty, and the menu
        // fails while it is being built.
        t.Find("ExitButton")!.GameObject.GetComponent<Button>()!.OnClick += () => quit.SetActive(true);
        ProgressNoticeStrip();
        // a pad backs out of a pop-up with the back action's button: shown under each pop-up's close button
        foreach (var popup in new[] { menu.CanvasStore, menu.CanvasSettings, menu.CanvasControls, menu.CanvasDisplay, quit })
            if (popup is not null && ChildButton(popup.Transform, "Close") is { } close) controls.PadPrompt.AddTo(close, controls.GameAction.Back, new Vector2(0.5f, 0));

        services.KeptServices.AddTo();
    }

    /// <summary>
    /// Files the picture under the field that GlavniMeni.LevelPicture reads for the same number, so
    /// the two switches must change together when a level is added. Build calls it once, which
    /// leaves the other seven fields null.
    /// </summary>
    private static void SetLevelPicture(GlavniMeni menu, int level, Texture2D picture)
    {
        switch (level)
        {
            case 1: menu.level1 = picture; break;
            case 2: menu.level2 = picture; break;
            case 3: menu.level3 = picture; break;
            case 4: menu.level4 = picture; break;
            case 5: menu.level5 = picture; break;
            case 6: menu.level6 = picture; break;
            case 7: menu.level7 = picture; break;
            // Takes 8 and also any number outside 1 to 7, while LevelPicture returns null for
            // numbers outside 1 to 8. The caller is expected to pass a number from 1 to 8.
            default: menu.level8 = picture; break;
        }
    }

    /// <summary>
    /// Makes a tab button and the component that holds its two faces. The caller must still set the
    /// look's panel through the out parameter, since the panels are built after the tabs. The two
    /// tabs start 224 apart and are 212 wide, which leaves a gap of 12.
    /// </summary>
    private static Button Tab(UiKit kit, Transform parent, string name, string caption, Vector2 position, Pictogram icon, Action onClick, out TabLook look)
    {
        var size = new Vector2(212, 64);
        var b = kit.Button(parent, name, caption, TopLeft, position, size, Palette.Slate, onClick, icon, 28);
        look = b.GameObject.AddComponent<TabLook>();
        look.face = b.GetComponent<Image>();
        // Both faces are painted at the button's own size, so one can replace the other on the
        // same image without stretching. The casts drop any fraction, so the size should be whole
        // numbers.
        look.normal = UiArt.Button((int)size.X, (int)size.Y, Palette.Slate);
        look.selected = UiArt.Button((int)size.X, (int)size.Y, Palette.Orange);
        return b;
    }

    // ---------------------------------------------------------------- tuning

    /// <summary>One tuning card and its buy pop-up; the card starts hidden, the menu shows it when it starts.</summary>
    private static GameObject TuneCard<T>(UiKit kit, Transform parent, string name, Vector2 position, Pictogram icon, string pitch, MenuFocus focus)
        where T : TunePanel, new()
    {
        var card = Card(parent, name, TopLeft, position, TuneCardSize, Palette.CardFillLight);
        // The script is added before any of the card's controls because they depend on it: its Row
        // gives the titles, its methods become the button handlers, and its fields receive the
        // labels made below.
        var panel = card.GameObject.AddComponent<T>();
        var row = panel.Row;
        var c = card.Transform;

        Picture(c, "Icon", TopLeft, new Vector2(14, -12), new Vector2(50, 50), Icons.Of(icon));
        Label(c, "Title", row.Title.ToUpperInvariant(), TopLeft, new Vector2(74, -12), new Vector2(220, 50), 32, TextAnchor.MiddleLeft);
        panel.SliderText = Label(c, "SliderText", "10", TopRight, new Vector2(-52, -10), new Vector2(110, 52), 42, TextAnchor.MiddleRight, Color.Hex(0xFFE27A));
        Label(c, "Percent", "%", TopRight, new Vector2(-18, -20), new Vector2(34, 40), 28, TextAnchor.MiddleLeft, Color.Hex(0xFFE27A));

        // One texture serves all the marks. They stand 36 apart from -162, so the row is centred
        // when there are ten steps: the last lands at -162 + 9 * 36 = 162. Another number of steps
        // needs a new start or spacing, and the marks array needs a slot for each.
        var mark = MenuArt.Mark();
        for (int k = 0; k < TuneComponent.Steps; k++)
            panel.marks[k] = Picture(c, $"Mark{k + 1}", Top, new Vector2(-162 + k * 36, -76), new Vector2(32, 24), mark, keepAspect: false);

        // Its width of 356 matches the row of ten marks above it: from -162 to 162 is 324, plus
        // half a mark of 16 at each end. The range of 0 to 100 lets the value be read as the
        // percentage on the card.
        var slider = Rect(c, "Slider", Top, new Vector2(0, -108), new Vector2(356, 14)).GameObject.AddComponent<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = 100;
        // Sets the starting value without raising the change event, as the card is still half
        // built and several of the panel's fields are empty at this point.
        slider.SetValueWithoutNotify(10);
        slider.HandleSize = -1;
        slider.TrackThickness = 1f;
        slider.BackgroundColor = Color.Hex(0x141B30);
        slider.FillColor = Color.Hex(0xFFB020);
        // it shows the step; the steps are changed with the buttons only
        slider.RaycastTarget = false;
        panel.slider = slider;

        panel.UpgradeText = Label(c, "UpgradeText", "", Top, new Vector2(0, -124), new Vector2(380, 28), 19, TextAnchor.MiddleCenter, Palette.TextSoft, outline: false);

        var down = kit.Button(c, "Down", "", BottomLeft, new Vector2(14, 14), new Vector2(84, 54), Palette.Slate, panel.TuneDown, Pictogram.Minus);
        var price = Picture(c, "Price", Bottom, new Vector2(-6, 16), new Vector2(164, 50), UiArt.Pill(164, 50), keepAspect: false);
        panel.coinImage = Picture(price.Transform, "Coin", Left, new Vector2(8, 0), new Vector2(40, 40), Icons.Coin());
        // With the pivot at the left edge the offset counts from the pill's left end to the
        // coin's. The coin covers 8 to 48 and the price starts at 54, so a longer price grows to
        // the right and stays clear of the coin.
        panel.coinImage.GetComponent<UIRect>()!.Pivot = Left;
        panel.coinText = Label(price.Transform, "coinText", "", Left, new Vector2(54, 0), new Vector2(104, 46), 30, TextAnchor.MiddleLeft);
        panel.coinText.GetComponent<UIRect>()!.Pivot = Left;
        panel.boughtText = Label(price.Transform, "Bought", "BOUGHT", Center, new Vector2(0, 1), new Vector2(156, 46), 26, TextAnchor.MiddleCenter, Color.Hex(0x8CE07A));
        // Lies in the same pill as the coin and the price, and starts hidden so that the two do
        // not show through each other.
        panel.boughtText.GameObject.SetActive(false);
        var up = kit.Button(c, "Up", "", BottomRight, new Vector2(-14, 14), new Vector2(100, 54), Palette.Green, panel.TuneUp, Pictogram.Plus);
        var cardPrice = card.GameObject.AddComponent<PriceLook>();
        // A function and not a number, because the next price changes with each step bought. It is
        // asked again whenever it is called, so the tag follows the panel without being told.
        cardPrice.price = () => panel.NextPrice;
        cardPrice.labels = [panel.coinText];
        _ = down;
        _ = up;

        BuyPopup(kit, panel, row, pitch, focus);
        // Hidden only after everything on it is built. TuneGame shows the four cards when the menu
        // starts and again on each click of the tuning tab.
        card.GameObject.SetActive(false);
        return card.GameObject;
    }

    /// <summary>
    /// Builds the pop-up that sells a card's next step and ties it to the same panel script: the
    /// script gets the root, the price label and the video button, and its Pay, Watch and
    /// CloseWatchOrPay methods answer the buttons. The row's title gives both the object's name and
    /// the heading, so each component needs a title of its own.
    /// </summary>
    private static void BuyPopup(UiKit kit, TunePanel panel, TuneComponent row, string pitch, MenuFocus focus)
    {
        var (root, card) = Popup("Buy" + row.Title, PopupOrder, new Vector2(600, 400), "UPGRADE " + row.Title.ToUpperInvariant(), focus);
        var c = card.Transform;
        Label(c, "Pitch", pitch, Top, new Vector2(0, -84), new Vector2(500, 34), 26, TextAnchor.MiddleCenter, Palette.TextSoft, outline: false);
        var pay = kit.Button(c, "Pay", "", Center, new Vector2(0, 4), new Vector2(340, 90), Palette.Orange, panel.Pay);
        Picture(pay.Transform, "Coin", Center, new Vector2(-64, 3), new Vector2(54, 54), Icons.Coin());
        panel.PayBtnCoinText = Label(pay.Transform, "PayBtnCoinText", "1000", Center, new Vector2(-28, 3), new Vector2(190, 70), 44, TextAnchor.MiddleLeft);
        panel.PayBtnCoinText.GetComponent<UIRect>()!.Pivot = Left;
        var watch = kit.Button(c, "Watch", "WATCH VIDEO", Center, new Vector2(0, -100), new Vector2(340, 72), Palette.Blue, panel.Watch, Pictogram.Video, 28);
        panel.WatchBttn = watch.GameObject;
        kit.RoundButton(c, "Close", Pictogram.Close, TopRight, new Vector2(-16, -16), 60, Palette.Red, panel.CloseWatchOrPay);
        // Popup is relied on to put a FocusOnShow on the root it returns; the pop-ups built here
        // all use it to name the button that gets the focus first.
        root.GetComponent<FocusOnShow>()!.first = pay;
        panel.BuyPanel = root;
        var look = root.AddComponent<PriceLook>();
        // Asks the panel each time, like the price on the card, so both show the same amount after
        // a step is bought or taken back.
        look.price = () => panel.NextPrice;
        look.labels = [panel.PayBtnCoinText];
        look.buyButton = pay;
        look.notice = ShortNotice(c, new Vector2(0, 274));

    }

    // ---------------------------------------------------------------- car carousel

    private static GameObject Carousel(UiKit kit, Transform parent, MenuFocus focus)
    {
        var area = Stretch(parent, "ScrollSelectCar");
        // Must sit on this very object: it becomes the menu's ScrollSelectCar, and GlavniMeni's
        // back key calls GetComponent on that to reach the buy panels of the cars.
        var select = area.GameObject.AddComponent<SelectCarScript>();
        var a = area.Transform;

        var viewSize = new Vector2(800, 340);
        // one card every 350 units, a half view of room before the first and after the last
        float cards = 350 * (CarTable.Count - 1);
        // With four cars the cards span 3 * 350 = 1050 and the content is 1850 wide. Card centres
        // then lie at 400, 750, 1100 and 1450, so the first and the last can both be brought to
        // the middle of the 800 wide view.
        var scroll = ScrollView(a, "Strip", Top, new Vector2(0, -20), viewSize, new Vector2(cards + viewSize.X, viewSize.Y), horizontal: true, vertical: false);
        scroll.GetComponent<UIRect>()!.Pivot = Top;
        // Without inertia the strip does not coast on after the pointer is released, so the scroll
        // view does not go on moving the content once EndDrag has been called.
        scroll.Inertia = false;
        scroll.MovementType = ScrollMovement.Elastic;
        var strip = scroll.Content!;
        // Anchors the content at the view's left end, at the width given to the scroll view above.
        // The two widths must stay equal, or the card positions no longer match the range that can
        // be scrolled.
        strip.Place(Left, Vector2.Zero, new Vector2(cards + viewSize.X, viewSize.Y));
        scroll.OnBeginDrag += select.StartDrag;
        scroll.OnEndDrag += select.EndDrag;
        select.holdContent = strip;

        // the drag is caught anywhere on the strip, not only on the cars
        var catcher = Stretch(strip.Transform, "DragArea").GameObject.AddComponent<Image>();
        catcher.Color = Color.Clear;

        // A child of the scroll view and not of the strip, so it stays in the middle of the view
        // while the cards move past it and can serve as the fixed point to measure them against.
        select.center = Rect(scroll.Transform, "center", Center, Vector2.Zero, new Vector2(8, 8));

        for (int i = 0; i < CarTable.Count; i++)
        {
            // Two countings meet here: the buttons are stored from 0, while pictures, unlocked
            // images and buy panels are stored under the car's own number from 1. The local copy
            // also matters for the click handler below, since a handler that used i itself would
            // see its final value after the loop.
            int car = i + 1;
            // The card's middle goes to 400 + i * 350, and the pivot set next makes the offset
            // count from that middle. Cards 330 wide leave a gap of 20 between them.
            var face = Card(strip.Transform, $"Car{car}Button", Left, new Vector2(viewSize.X / 2 + i * 350, 0), new Vector2(330, 330), Palette.CardFillLight);
            face.GetComponent<UIRect>()!.Pivot = Center;
            var b = kit.MakeButton(face, () => select.Click(car), 0.97f);
            select.bttn[i] = b;
            // Car 1 gets its real picture at once. The others start with a cover, and their real
            // picture waits in unlockedImages, where slot 1 is left empty.
            var picture = Picture(face.Transform, "Picture", Center, new Vector2(0, 78), new Vector2(270, 162), car == 1 ? MenuArt.CarPicture(1) : MenuArt.CarCover(car));
            select.pictures[car] = picture;
            if (car > 1) select.unlockedImages[car] = MenuArt.CarPicture(car);
            var build = CarTable.For(car).Body;
            Label(face.Transform, "Name", build.Name.ToUpperInvariant(), Bottom, new Vector2(0, 122), new Vector2(300, 44), 34);
            CarStats(face.Transform, CarTable.For(car));
            var look = face.GameObject.AddComponent<CarCardLook>();
            look.carousel = select;
            look.car = car;
            var inUse = Picture(face.Transform, "InUse", TopLeft, new Vector2(10, -10), new Vector2(52, 52), UiArt.RoundButton(52, Palette.Green));
            Picture(inUse.Transform, "Tick", Center, new Vector2(0, 2), new Vector2(32, 32), Icons.Of(Pictogram.Check));
            look.inUse = inUse.GameObject;
            // Car 1 is not for sale, so it gets no price tag, no PriceLook and, further down, no
            // buy pop-up. The tag and viewport fields of its look stay unset.
            if (car > 1)
            {
                var tag = Picture(face.Transform, "PriceTag", TopRight, new Vector2(-10, -10), new Vector2(150, 40), UiArt.Pill(150, 40), keepAspect: false);
                Picture(tag.Transform, "Coin", Left, new Vector2(4, 0), new Vector2(32, 32), Icons.Coin()).GetComponent<UIRect>()!.Pivot = Left;
                var price = Label(tag.Transform, "Price", CarTable.For(car).Price.ToString(System.Globalization.CultureInfo.InvariantCulture), Left, new Vector2(40, 0), new Vector2(104, 36), 24, TextAnchor.MiddleLeft);
                price.GetComponent<UIRect>()!.Pivot = Left;
                look.priceTag = tag.GameObject;
                look.viewport = scroll.GetComponent<UIRect>();
                var tagPrice = face.GameObject.AddComponent<PriceLook>();
                // Read once while building, unlike a tuning price, because a car's price comes
                // from its table row and does not depend on what has been bought.
                int carPrice = CarTable.For(car).Price;
                tagPrice.price = () => carPrice;
                tagPrice.labels = [price];
            }
        }

        var prev = kit.RoundButton(a, "Previous", Pictogram.Play, BottomLeft, new Vector2(24, 44), 68, Palette.Slate, () => Step(select, -1));
        // The same arrow serves both directions; a horizontal scale of -1 mirrors it to point
        // left. The lookup depends on the name that RoundButton gives its icon.
        prev.Transform.Find("Icon")!.GameObject.GetComponent<UIRect>()!.Scale = new Vector2(-1, 1);
        kit.RoundButton(a, "Next", Pictogram.Play, BottomRight, new Vector2(-24, 44), 68, Palette.Slate, () => Step(select, +1));
        NextCarBar(a);
        Label(a, "Hint", "Drag or click a car to choose it, click a locked one again to buy it", Bottom, new Vector2(0, 40), new Vector2(640, 32), 21, TextAnchor.MiddleCenter, Palette.TextSoft, outline: false);

        // Stored under the car's number, starting at 2, which is how GlavniMeni's back key walks
        // this array when it looks for an open buy panel.
        for (int car = 2; car <= CarTable.Count; car++) select.unlockPanels[car] = CarBuyPopup(kit, select, car, focus);
        (select.car1, select.car2, select.car3, select.car4) = (select.pictures[1], select.pictures[2], select.pictures[3], select.pictures[4]);

        // The menu opens on the tuning tab, so the carousel waits hidden until
        // GlavniMeni.SelectCar shows it.
        area.GameObject.SetActive(false);
        return area.GameObject;
    }

    /// <summary>
    /// A car's card says what it is good at: the ground it is best on, and three bars from its row of the car
    /// table: its top speed on the gas (on the speedometer's scale, from 30 km/h to its stop), its drive with nitro
    /// and its tires' grip, each against the best of the cars.
    /// </summary>
    private static void CarStats(Transform card, CarTable row)
    {
        Label(card, "BestOn", row.Body.BestOn, Bottom, new Vector2(0, 96), new Vector2(310, 26), 18, TextAnchor.MiddleCenter, Palette.TextSoft, outline: false);
        // Speeds are compared in km/h, the table's value times 3.6. If the scale stopped at 170, a
        // car doing 20 would show 72 km/h and fill (72 - 30) / (170 - 30) = 0.3 of the bar.
        float speedFrom = 30f, speedTo = hud.DialScale.Speed.Stop;
        // The best car in the table fills its bar completely and the others are measured against
        // it, so adding a stronger car shortens the bars of the rest.
        float nitroMost = CarTable.All.Max(TuneComponent.NitroDrive), gripMost = CarTable.All.Max(TuneComponent.BaseGrip);
        var bars = new (string Name, float Share, string Figure)[]
        {
            ("SPEED", (row.GasTopSpeed * 3.6f - speedFrom) / (speedTo - speedFrom), $"{row.GasTopSpeed * 3.6f:0} km/h"),
            ("NITRO", TuneComponent.NitroDrive(row) / nitroMost, ""),
            ("GRIP", TuneComponent.BaseGrip(row) / gripMost, ""),
        };
        for (int i = 0; i < bars.Length; i++)
        {
            var (name, share, figure) = bars[i];
            float y = 80 - i * 24;
            // The rows lie at 80, 56 and 32 above the card's bottom. The caption is 22 high and
            // the bar 18, and giving both a pivot at the middle of their left edge keeps them
            // level on the same y.
            var caption = Label(card, "Stat" + name, name, BottomLeft, new Vector2(18, y), new Vector2(80, 22), 16, TextAnchor.MiddleLeft, Palette.TextSoft, outline: false);
            caption.GetComponent<UIRect>()!.Pivot = Left;
            var well = Panel(card, "Stat" + name + "Well", BottomLeft, new Vector2(96, y), new Vector2(216, 18), Palette.Ink, 9f);
            well.GetComponent<UIRect>()!.Pivot = Left;
            var fill = Panel(well.Transform, "Stat" + name + "Fill", Center, Vector2.Zero, new Vector2(210, 12), Palette.Orange.Top, 6f);
            fill.FillMethod = FillMethod.Horizontal;
            // A car at the bottom of the scale still shows a sliver: a share of 0 becomes 0.05,
            // about 10 of the 210 units. A speed beyond the dial's stop ends at a full bar.
            fill.FillAmount = Math.Clamp(share, 0.05f, 1f);
            if (figure.Length != 0)
                Label(well.Transform, "Stat" + name + "Figure", figure, Center, new Vector2(0, 1), new Vector2(200, 18), 15, TextAnchor.MiddleCenter);
        }
    }

    /// <summary>Between the arrows, under the cars: the balance against the next car's price, as a bar that fills.</summary>
    private static void NextCarBar(Transform area)
    {
        // Lays out the empty caption, bar and figures and hands them to the NextCarGoal component,
        // which is left to fill them in.
        var goal = Rect(area, "NextCar", Bottom, new Vector2(0, 86), new Vector2(600, 44)).GameObject.AddComponent<NextCarGoal>();
        var g = goal.Transform;
        goal.caption = Label(g, "NextCarCaption", "", Left, new Vector2(0, 0), new Vector2(230, 40), 22, TextAnchor.MiddleLeft);
        goal.caption.GetComponent<UIRect>()!.Pivot = Left;
        // Anchored and pivoted at the right, while the caption is at the left: 230 and 360 out of
        // 600 leave 10 between them. The fill below is 8 smaller each way, which shows as a rim of
        // 4 around it.
        var well = Panel(g, "NextCarWell", Right, new Vector2(0, 0), new Vector2(360, 36), Palette.Ink, 18f);
        well.GetComponent<UIRect>()!.Pivot = Right;
        var fill = Panel(well.Transform, "NextCarFill", Center, Vector2.Zero, new Vector2(352, 28), Palette.Green.Top, 14f);
        fill.FillMethod = FillMethod.Horizontal;
        goal.fill = fill;
        Picture(well.Transform, "NextCarCoin", Left, new Vector2(6, 0), new Vector2(26, 26), Icons.Coin()).GetComponent<UIRect>()!.Pivot = Left;
        goal.figures = Label(well.Transform, "NextCarFigures", "", Center, new Vector2(10, 1), new Vector2(320, 32), 22, TextAnchor.MiddleCenter);
    }

    /// <summary>The arrows click the neighbouring car, exactly as a click on that car's button would.</summary>
    private static void Step(SelectCarScript select, int direction)
    {
        // With four cars, going right from 3 gives 4, and from 4 it gives 5, which is cut back to
        // 4. A number that is not in the table counts as car 1, so from 0 the right arrow goes to
        // 2 and the left one to 1.
        int car = Math.Clamp((CarTable.Has(select.tempSelectCar) ? select.tempSelectCar : 1) + direction, 1, CarTable.Count);
        // At either end the arrow must do nothing. Clicking the car already chosen is how a locked
        // one is bought, so passing that click on would start a purchase.
        if (car == select.tempSelectCar) return;
        select.bttn[car - 1]?.Click();
    }

    /// <summary>The line under a buy button that says why a press bought nothing.</summary>
    private static Text ShortNotice(Transform card, Vector2 fromBottom)
    {
        // Starts empty and takes no space from the layout. The caller gives the height from the
        // card's bottom, because the buy buttons of the two kinds of pop-up sit at different
        // heights.
        var t = Label(card, "NotEnoughCoins", "", Bottom, fromBottom, new Vector2(480, 34), 26, TextAnchor.MiddleCenter, PriceLook.ShortColor);
        return t;
    }

    /// <summary>
    /// Builds the pop-up for one locked car and returns its root, which Carousel keeps under the
    /// car's number. The car must have a row in the table, as its name and price are read from
    /// there; the Buy button passes the same number on to Unlock.
    /// </summary>
    private static GameObject CarBuyPopup(UiKit kit, SelectCarScript select, int car, MenuFocus focus)
    {
        var build = CarTable.For(car).Body;
        var (root, card) = Popup($"car{car}UnlockPanel", PopupOrder, new Vector2(560, 430), "UNLOCK THE " + build.Name.ToUpperInvariant(), focus);
        var c = card.Transform;
        Picture(c, "Picture", Center, new Vector2(0, 40), new Vector2(300, 180), MenuArt.CarPicture(car));
        var buy = kit.Button(c, "Buy", "", Bottom, new Vector2(0, 28), new Vector2(340, 90), Palette.Green, () => select.Unlock(car));
        Label(buy.Transform, "Caption", "BUY", Center, new Vector2(-92, 3), new Vector2(100, 60), 40);
        Picture(buy.Transform, "Coin", Center, new Vector2(-16, 3), new Vector2(48, 48), Icons.Coin());
        var price = Label(buy.Transform, "Price", CarTable.For(car).Price.ToString(System.Globalization.CultureInfo.InvariantCulture), Center, new Vector2(74, 3), new Vector2(130, 60), 38, TextAnchor.MiddleLeft);
        var look = root.AddComponent<PriceLook>();
        int carPrice = CarTable.For(car).Price;
        look.price = () => carPrice;
        look.labels = [price];
        look.buyButton = buy;
        look.notice = ShortNotice(c, new Vector2(0, 141));
        kit.RoundButton(c, "Close", Pictogram.Close, TopRight, new Vector2(-16, -16), 60, Palette.Red, () => root.SetActive(false));
        root.GetComponent<FocusOnShow>()!.first = buy;
        return root;
    }

    // ---------------------------------------------------------------- store, settings, quit

    private static GameObject StorePopup(UiKit kit, GlavniMeni menu, MenuFocus focus)
    {
        var (root, card) = Popup("CanvasStore", PopupOrder, new Vector2(660, 420), "SHOP", focus);
        var store = root.AddComponent<StoreScript>();
        var c = card.Transform;
        Balance(c, "Hearts", Icons.Heart(), Top, new Vector2(-120, -92), new Vector2(170, 56), out var hearts);
        Balance(c, "Coins", Icons.Coin(), Top, new Vector2(110, -92), new Vector2(230, 56), out var coins);
        store.HeartsText = hearts;
        store.CoinsText = coins;

        store.BuyHeartsBttn = Offer(kit, c, "BuyHeartsBttn", new Vector2(-146, -52), Icons.Heart(), "+1", store.BuyHearts).GameObject;
        store.BuyCoinsBttn = Offer(kit, c, "BuyCoinsBttn", new Vector2(146, -52), Icons.Coin(), "+10000", store.BuyCoins).GameObject;
        // Lies at the same height as the two offers and reaches across both, so it is readable
        // only while they are hidden. It starts empty, and the script gets the offers as whole
        // objects so that it can switch them off.
        store.InfoMessage = Label(c, "InfoMessage", "", Center, new Vector2(0, -52), new Vector2(600, 60), 28, TextAnchor.MiddleCenter, Palette.TextSoft, outline: false);
        var close = kit.RoundButton(c, "Close", Pictogram.Close, TopRight, new Vector2(-16, -16), 60, Palette.Red, menu.CloseStore);
        // The close button takes the first focus, not an offer, so a confirm key pressed too early
        // leaves the shop and does not start a video.
        root.GetComponent<FocusOnShow>()!.first = close;
        return root;
    }

    /// <summary>
    /// The amount is only painted on the button. The click handler carries no number, so a new
    /// caption here does not change what the store gives.
    /// </summary>
    private static Button Offer(UiKit kit, Transform parent, string name, Vector2 position, Texture2D icon, string amount, Action onClick)
    {
        var b = kit.Button(parent, name, "", Center, position, new Vector2(270, 180), Palette.Green, onClick);
        Picture(b.Transform, "Icon", Center, new Vector2(-78, 30), new Vector2(70, 70), icon);
        var label = Label(b.Transform, "Amount", amount, Center, new Vector2(-36, 32), new Vector2(160, 60), 36, TextAnchor.MiddleLeft);
        label.GetComponent<UIRect>()!.Pivot = Left;
        Picture(b.Transform, "Watch", Bottom, new Vector2(-86, 34), new Vector2(42, 42), Icons.Of(Pictogram.Video));
        Label(b.Transform, "WatchText", "WATCH VIDEO", Bottom, new Vector2(20, 34), new Vector2(180, 42), 24);
        return b;
    }

    private static GameObject SettingsPopup(UiKit kit, GlavniMeni menu, MenuFocus focus)
    {
        var (root, card) = Popup("CanvasSettings", PopupOrder, new Vector2(640, 640), "SETTINGS", focus);
        var settings = root.AddComponent<SettingsScript>();
        var c = card.Transform;
        settings.music = VolumeRow(kit, c, "Music", Pictogram.Music, "MUSIC", -96, out var firstMinus);
        // Each volume row takes 140 in height. The first row's minus button is kept for the focus
        // below, while this one's is not needed.
        settings.sound = VolumeRow(kit, c, "Sound", Pictogram.Speaker, "SOUND", -236, out _);
        Label(c, "GhostLabel", "GHOST OF THE BEST RUN", TopLeft, new Vector2(40, -386), new Vector2(400, 48), 28, TextAnchor.MiddleLeft);
        var ghost = root.AddComponent<GhostToggle>();
        // The caption is a starting text. GhostToggle writes the stored choice into it when it
        // starts, and again after each click.
        var ghostButton = kit.Button(c, "GhostButton", "ON", TopRight, new Vector2(-40, -386), new Vector2(120, 56), Palette.Slate, ghost.Toggle);
        // the panel is built hidden, so its caption is only found among inactive children
        ghost.state = ghostButton.GetComponentInChildren<Text>(includeInactive: true);
        Label(c, "OnlineLabel", "ONLINE", TopLeft, new Vector2(40, -456), new Vector2(300, 48), 28, TextAnchor.MiddleLeft);
        var onlineState = kit.Button(c, "OnlineButton", "OFF", TopRight, new Vector2(-40, -456), new Vector2(170, 56), Palette.Blue, menu.ShowOnline, Pictogram.Gear, 28);
        root.AddComponent<OnlineStateCaption>().caption = onlineState.GetComponentInChildren<Text>(includeInactive: true);
        kit.Button(c, "ControlsButton", "CONTROLS", Bottom, new Vector2(-140, 56), new Vector2(250, 68), Palette.Blue, menu.ShowControls, null, 28);
        kit.Button(c, "DisplayButton", "DISPLAY", Bottom, new Vector2(140, 56), new Vector2(250, 68), Palette.Blue, menu.ShowDisplay, null, 28);
        kit.RoundButton(c, "Close", Pictogram.Close, TopRight, new Vector2(-16, -16), 60, Palette.Red, menu.CloseSettings);
        // in a corner, small: the number a player quotes in a report, never in the way of a setting
        Label(c, "Version", "VERSION " + GameVersion.Full, BottomLeft, new Vector2(24, 10), new Vector2(360, 30), 20, TextAnchor.MiddleLeft, Palette.TextSoft, outline: false);
        root.GetComponent<FocusOnShow>()!.first = firstMinus;
        return root;
    }

    /// <summary>
    /// Searches the object itself and then its children, depth first, and returns the first one
    /// that has both the name and a Button; an object with the name alone does not end the search.
    /// Build uses it to find each pop-up's Close button, which lies under the card and not directly
    /// under the root, and skips a pop-up for which it returns null.
    /// </summary>
    private static Button? ChildButton(Transform t, string name)
    {
        if (t.GameObject.Name == name && t.GameObject.GetComponent<Button>() is { } b) return b;
        for (int i = 0; i < t.ChildCount; i++)
            if (ChildButton(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>The display pop-up: how the window fills the screen, vsync and the picture rate, each a button stepping through its choices.</summary>
    private static GameObject DisplayPopup(UiKit kit, MenuFocus focus)
    {
        var (root, card) = Popup("CanvasDisplay", SubPopupOrder, new Vector2(640, 420), "DISPLAY", focus);
        var display = root.AddComponent<DisplayScript>();
        var c = card.Transform;
        // Adds one line with a caption and a button, and writes the button's label straight into a
        // script's field through the out parameter. The dash is replaced as soon as the pop-up is
        // shown, since both scripts write the current choices in OnEnable.
        Button Row(string name, string caption, float y, Action step, out Text state)
        {
            Label(c, name + "Label", caption, TopLeft, new Vector2(40, y), new Vector2(300, 56), 28, TextAnchor.MiddleLeft);
            var b = kit.Button(c, name + "Button", "-", TopRight, new Vector2(-40, y), new Vector2(250, 56), Palette.Slate, step, null, 26);
            // The pop-up is still hidden while it is built, so inactive children have to be
            // included or the label would not be found.
            state = b.GetComponentInChildren<Text>(includeInactive: true)!;
            return b;
        }
        var first = Row("Fullscreen", "FULLSCREEN", -100, display.NextFullscreen, out display.fullscreen);
        Row("VSync", "VSYNC", -180, display.ToggleVSync, out display.vsync);
        Row("FrameRate", "FRAME RATE", -260, display.NextFrameRate, out display.frameRate);
        // A component of its own on the same root, so showing the pop-up refreshes it together
        // with the display rows. Its choice is stored but not handed to the window by
        // DisplayOptions.Apply.
        var away = root.AddComponent<AwayToggle>();
        Row("Away", "PAUSE WHEN AWAY", -340, away.Toggle, out away.state);
        kit.RoundButton(c, "Close", Pictogram.Close, TopRight, new Vector2(-16, -16), 60, Palette.Red, () => root.SetActive(false));
        root.GetComponent<FocusOnShow>()!.first = first;
        return root;
    }

    /// <summary>A volume slider with a step button on each side, so the keyboard can set it as well as the pointer.</summary>
    private static Slider VolumeRow(UiKit kit, Transform parent, string name, Pictogram icon, string caption, float y, out Button minus)
    {
        Picture(parent, name + "Icon", TopLeft, new Vector2(40, y), new Vector2(48, 48), Icons.Of(icon));
        Label(parent, name + "Label", caption, TopLeft, new Vector2(100, y), new Vector2(200, 48), 30, TextAnchor.MiddleLeft);
        var percent = Label(parent, name + "Percent", "", TopRight, new Vector2(-40, y), new Vector2(140, 48), 32, TextAnchor.MiddleRight, Color.Hex(0xFFE27A));
        var slider = Rect(parent, name + "Slider", TopLeft, new Vector2(112, y - 62), new Vector2(416, 40)).GameObject.AddComponent<Slider>();
        // The range of 0 to 1 is that of the stored volumes, which GlavniMeni passes on to its
        // audio source as they are. The label shows the same value as a percentage.
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.HandleSize = 40f;
        slider.TrackThickness = 0.5f;
        slider.BackgroundColor = Color.Hex(0x141B30);
        slider.FillColor = Color.Hex(0xFFB020);
        var show = slider.GameObject.AddComponent<SliderPercent>();
        show.slider = slider;
        show.label = percent;
        // Each press moves the slider by a tenth of its range and leaves the limits to the
        // slider's MinValue and MaxValue. Setting Value, and not using SetValueWithoutNotify, lets
        // listeners hear of the change just as they do after a drag.
        minus = kit.Button(parent, name + "Minus", "", TopLeft, new Vector2(40, y - 58), new Vector2(60, 50), Palette.Slate, () => slider.Value -= 0.1f, Pictogram.Minus);
        kit.Button(parent, name + "Plus", "", TopLeft, new Vector2(540, y - 58), new Vector2(60, 50), Palette.Slate, () => slider.Value += 0.1f, Pictogram.Plus);
        return slider;
    }

    // in the free corner beside the tabs, over no button and taking no clicks; it shows itself only when
    // progress cannot be saved
    private static void ProgressNoticeStrip()
    {
        var strip = Canvas("ProgressNotice", QuitOrder + 10, keyboard: false);
        strip.AddComponent<ProgressNotice>();
        // Placed on the notice's own canvas and not in the menu's Frame, so the corner it keeps to
        // is the canvas's own.
        var card = Card(strip.Transform, "ProgressNoticeCard", TopRight, new Vector2(-24, -134), new Vector2(384, 66), Color.Hex(0x8A2A1E));
        card.RaycastTarget = false;
        Label(card.Transform, "Message", ProgressNotice.Message, Top, new Vector2(0, -6), new Vector2(370, 30), 22);
        Label(card.Transform, "Detail", ProgressNotice.Detail, Bottom, new Vector2(0, 6), new Vector2(370, 24), 15, TextAnchor.MiddleCenter, null, outline: false);
    }

    private static GameObject QuitPopup(UiKit kit, GlavniMeni menu, MenuFocus focus)
    {
        // The heading is left empty because the question itself takes its place on the card. Both
        // the exit button and the back key open this pop-up.
        var (root, card) = Popup("DoYouReallyWantToQuit", QuitOrder, new Vector2(560, 300), "", focus);
        var c = card.Transform;
        Label(c, "Question", "Do you really want to quit?", Top, new Vector2(0, -50), new Vector2(500, 60), 36);
        kit.Button(c, "Yes", "YES", Bottom, new Vector2(-120, 36), new Vector2(200, 80), Palette.Red, menu.QuitGame, null, 38);
        var no = kit.Button(c, "No", "NO", Bottom, new Vector2(120, 36), new Vector2(200, 80), Palette.Green, menu.DoNotQuitGame, null, 38);
        // The focus starts on NO, so a confirm key pressed without looking keeps the game running.
        root.GetComponent<FocusOnShow>()!.first = no;
        return root;
    }
}
