using System.Numerics;
using Gorivo.art;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.vehicle;
using Gorivo.hud;
using Gorivo.ui;

namespace Gorivo.outcomes;

/// <summary>
/// The level's outcome panels (rollover, out of fuel, level completed, pause), inactive until needed, the
/// scripts that run them, the pause control on the HUD, and the roof sensors that raise a crash.
/// </summary>
internal static class LevelPanels
{
    /// <summary>
    /// Used as the anchor, so offsets count from the middle of the parent, with y growing upwards.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Color Dim = Color.Hex(0x140F26);

    /// <summary>The run-end panels, for what must know when one is up.</summary>
    public readonly record struct RunEndPanels(GameObject Rollover, GameObject NoFuel, GameObject LevelCompleted);

    public static RunEndPanels Build(CarRoster roster, GameObject hud)
    {
        var root = hud.Transform;
        var c1 = roster.Car(1)!;

        foreach (var rig in roster.Rigs) AddRoof(rig, roster);

        // the pause control first, so every panel draws over it
        var pauseButton = UiKit.PictureButton(root.Find(LevelHud.TopRightGroup) ?? root, "PauseButton", new Vector2(1, 1), new Vector2(-24, -18), new Vector2(92, 92), PanelArt.RoundButton(92, Palette.Blue));
        UiKit.Image(pauseButton.Transform, "Icon", Center, new Vector2(-1, 1), new Vector2(56, 56), Icons.Pause());
        controls.Controls.Bind(pauseButton, controls.GameAction.Pause);
        // on the button's lower rim: the camera sits right under it and the gauges to its left
        controls.PadPrompt.AddTo(pauseButton, controls.GameAction.Pause, new Vector2(0.5f, 0), new Vector2(0, 18));

        // ---------------------------------------------------------------- rollover
        var rolloverPanel = FailPanel(root, "RolloverPanel", "UPSIDE DOWN!", Palette.Red, PanelArt.CrashPicture(),
            out var rolloverHeart, out var rolloverVideo, out var rolloverRetry, out var rolloverStartOver, out var rolloverHearts);
        var rollover = new GameObject("RolloverOrDie").AddComponent<RolloverOrDie>();
        rollover.RolloverPanelUI = rolloverPanel;
        rollover.Price1HeartBtn = rolloverHeart.GameObject;
        rollover.RewardVideoBtn = rolloverVideo.GameObject;
        rollover.RetryBtn = rolloverRetry.GameObject.GetComponent<UIRect>();
        rollover.StartOverBtn = rolloverStartOver.GameObject.GetComponent<UIRect>();
        rollover.heartsText = rolloverHearts;
        rollover.roster = roster;
        roster.Fill(r => r.Controller, out rollover.car1, out rollover.car2, out rollover.car3, out rollover.car4);
        rolloverHeart.OnClick += rollover.Price1Heart;
        rolloverVideo.OnClick += rollover.WatchVideoAdd;
        rolloverRetry.OnClick += rollover.Retry;
        rolloverStartOver.OnClick += rollover.StartOver;

        // ---------------------------------------------------------------- out of fuel
        var noFuelPanel = FailPanel(root, "NoFuelPanel", "OUT OF FUEL!", Palette.Ember, PanelArt.EmptyTankPicture(),
            out var fuelHeart, out var fuelVideo, out var fuelRetry, out var fuelStartOver, out var fuelHearts);
        var noFuel = new GameObject("NoFuelScript").AddComponent<NoFuelScript>();
        noFuel.NoFuelPanel = noFuelPanel;
        noFuel.Price1HeartBtn = fuelHeart.GameObject;
        noFuel.RewardVideoBtn = fuelVideo.GameObject;
        noFuel.RetryBtn = fuelRetry.GameObject.GetComponent<UIRect>();
        noFuel.StartOverBtn = fuelStartOver.GameObject.GetComponent<UIRect>();
        noFuel.heartsText = fuelHearts;
        noFuel.roster = roster;
        roster.Fill(r => r.Controller, out noFuel.car1, out noFuel.car2, out noFuel.car3, out noFuel.car4);
        fuelHeart.OnClick += noFuel.Price1Heart;
        fuelVideo.OnClick += noFuel.WatchVideoAdd;
        fuelRetry.OnClick += noFuel.Retry;
        fuelStartOver.OnClick += noFuel.StartOver;

        // ---------------------------------------------------------------- level completed
        var done = LevelCompletedPanel(root, out var forward);
        done.roster = roster;
        done.Follow(roster);
        roster.Fill(r => r.Controller, out done.car1, out done.car2, out done.car3, out done.car4);
        done.NoFuelPanel = noFuelPanel;
        done.RolloverPanel = rolloverPanel;

        // ---------------------------------------------------------------- pause
        var pausePanel = PausePanel(root, out var resume, out var restart, out var menu);
        var pause = new GameObject("PauseMenu").AddComponent<PauseMenu>();
        pause.PauseMenuUI = pausePanel;
        pause.LevelCompleted = done.GameObject;
        pause.RolloverPanel = rolloverPanel;
        pause.NoFuelPanel = noFuelPanel;
        pause.SnapshotPanel = c1.panel;
        pause.roster = roster;
        roster.Fill(r => r.Controller, out pause.car1, out pause.car2, out pause.car3, out pause.car4);
        // under the pause menu's backdrop no pointer reaches it, but its keys do: pressed again they resume
        pauseButton.OnClick += () =>
        {
            if (PauseMenu.GameIsPaused) pause.Resume();
            else pause.Pause();
        };
        resume.OnClick += pause.Resume;
        restart.OnClick += pause.Restart;
        menu.OnClick += pause.LoadMenu;

        foreach (var rig in roster.Rigs)
        {
            rig.Controller.LevelCompleted = done.GameObject;
            rig.Controller.NoFuelPanel = noFuelPanel;
        }

        // the keys choose on whichever panel is up, the topmost first; a failed run's start on RETRY, which spends nothing
        var keys = hud.AddComponent<PanelKeys>();
        keys.Add(pausePanel, resume);
        keys.Add(done.GameObject, forward);
        keys.Add(rolloverPanel, rolloverRetry);
        keys.Add(noFuelPanel, fuelRetry);

        rolloverPanel.SetActive(false);
        noFuelPanel.SetActive(false);
        done.GameObject.SetActive(false);
        pausePanel.SetActive(false);
        return new RunEndPanels(rolloverPanel, noFuelPanel, done.GameObject);
    }

    // -------------------------------------------------------------------- the roof sensor

    /// <summary>The car's roof sensor gets the crash sound and the script that raises the crash.</summary>
    private static void AddRoof(CarRig rig, CarRoster roster)
    {
        var crash = rig.Roof.AddComponent<AudioSource>();
        crash.Clip = PanelSounds.Crash;
        var sensor = rig.Roof.AddComponent<RoofScript>();
        sensor.roster = roster;
        roster.Fill(r => r.Controller, out sensor.car1, out sensor.car2, out sensor.car3, out sensor.car4);
    }

    // -------------------------------------------------------------------- rollover and out of fuel

    private static GameObject FailPanel(Transform root, string name, string title, (Color, Color) ribbon, Texture2D picture,
        out Button heart, out Button video, out Button retry, out Button startOver, out Text hearts)
    {
        var panel = Backdrop(root, name, 0.55f);
        var board = Board(Fit(panel.Transform, 900, 600), new Vector2(0, -14), 860, 470, Palette.Sunny);
        Title(board, title, ribbon, 560, 235);

        UiKit.Image(board, "Picture", Center, new Vector2(0, 94), new Vector2(300, 170), picture);

        // the balance the heart button spends
        UiKit.Image(board, "HeartsWell", Center, new Vector2(0, -30), new Vector2(180, 62), PanelArt.Well(180, 62));
        UiKit.Image(board, "HeartIcon", Center, new Vector2(-38, -30), new Vector2(48, 48), Icons.Heart());
        hearts = UiKit.Label(board, "Hearts", "", Center, new Vector2(36, -30), new Vector2(90, 56), 44, TextAnchor.MiddleLeft, outlineWidth: 3f);

        // go on, try the level again at once, or leave for the menu; the first slot holds the heart or the advert
        var size = new Vector2(262, 120);
        const float step = RunEndPanel.ButtonStep;
        var slot = new Vector2(-step, -140);
        string prefix = name.Replace("Panel", "");
        heart = WideButton(board, "Price1HeartBtn", slot, size, Palette.Green, Icons.Heart(), "CONTINUE", "1 HEART");
        video = WideButton(board, "RewardVideoBtn", slot, size, Palette.Purple, Icons.BoldVideo(), "CONTINUE", "WATCH AD");
        retry = WideButton(board, prefix + "RetryBtn", new Vector2(0, -140), size, Palette.Ember, Icons.Restart(), "RETRY", "SAME CAR");
        startOver = WideButton(board, prefix + "StartOverBtn", new Vector2(step, -140), size, Palette.Blue, Icons.BoldHome(), "START", "OVER");
        return panel;
    }

    // -------------------------------------------------------------------- level completed

    private static LevelCompleted LevelCompletedPanel(Transform root, out Button forward)
    {
        var panel = new GameObject("LevelCompleted", root);
        panel.AddComponent<UIRect>().Stretch();
        var backdrop = panel.AddComponent<Image>();
        backdrop.Color = Dim.WithAlpha(0f);
        var audio = panel.AddComponent<AudioSource>();
        var done = panel.AddComponent<LevelCompleted>();
        done.audioSource = audio;
        done.audioClip1 = PanelSounds.Chime;
        done.audioClip2 = PanelSounds.Counting;
        done.levelCompletedImage = backdrop;

        // online, the panel keeps room under its buttons for the line on the run's rank, so it shrinks a little to fit
        var holder = Fit(panel.Transform, 860, online.Online.On ? 752 : 700);
        var main = UiKit.Image(holder, "MainImage", Center, new Vector2(0, -6), new Vector2(820, 590), PanelArt.Board(820, 590, Palette.Sunny));
        done.MainImage = main;
        var board = main.Transform;
        Title(board, "LEVEL COMPLETE!", Palette.Green, 620, 290);

        // gems: the sockets always, the gems one by one; the middle one stands a little higher and larger
        var gemSpots = new[] { (new Vector2(-118, 178), 92f), (new Vector2(0, 192), 112f), (new Vector2(118, 178), 92f) };
        var gems = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var (at, size) = gemSpots[i];
            UiKit.Image(board, $"GemSocket{i + 1}", Center, at, new Vector2(size, size), Icons.GemSocket());
            gems[i] = UiKit.Image(board, $"Gem{i + 1}", Center, at, new Vector2(size, size), Icons.Gem());
            gems[i].GameObject.SetActive(false);
        }
        (done.gem1, done.gem2, done.gem3) = (gems[0], gems[1], gems[2]);

        done.TimePerLevelText = FigureRow(board, "Time", 76, Icons.Clock(), "TIME");
        done.CollectedCoinsPerLevelText = FigureRow(board, "Coins", 0, Icons.Coin(), "COINS");
        done.PointsPerLevelText = FigureRow(board, "Points", -76, Icons.Star(), "POINTS");

        // gem bonus: "3X", the gem badge, then the coins it pays
        done.numberOfGemsText = UiKit.Label(board, "NumberOfGems", "", Center, new Vector2(-186, -156), new Vector2(140, 64), 50, TextAnchor.MiddleRight, outlineWidth: 3f);
        var badge = UiKit.Image(board, "GemBonus", Center, new Vector2(-62, -156), new Vector2(96, 96), PanelArt.GemBonusBadge());
        UiKit.Label(badge.Transform, "Equals", "", Center, new Vector2(60, 0), new Vector2(30, 60), 50, outlineWidth: 3f).Value = "=";
        UiKit.Image(badge.Transform, "BonusCoin", Center, new Vector2(100, 0), new Vector2(46, 46), Icons.Coin());
        badge.GameObject.SetActive(false);
        done.gemBonusImage = badge;
        done.BonusPerLevelText = UiKit.Label(board, "Bonus", "", Center, new Vector2(172, -156), new Vector2(200, 64), 50, TextAnchor.MiddleLeft, outlineWidth: 3f);
        done.BonusPerLevelText.Color = Color.Hex(0xFFF27A);

        // what POINTS are, in one line with the run's own figures, on request; drawn over the gem bonus while up
        var why = UiKit.PictureButton(board, "PointsWhyBtn", Center, new Vector2(-54, -76), new Vector2(46, 46), PanelArt.ButtonFace(46, 46, Palette.Blue));
        UiKit.Label(why.Transform, "Mark", "?", Center, new Vector2(0, 3), new Vector2(40, 40), 32, outlineWidth: 2f);
        why.OnClick += done.TogglePointsExplained;
        var explained = UiKit.Panel(board, "PointsExplained", Center, new Vector2(0, -156), new Vector2(720, 100), Color.Hex(0x0B1020), 18);
        explained.RaycastTarget = false;
        UiKit.Label(explained.Transform, "PointsExplainedCaption", "HOW POINTS ADD UP", Center, new Vector2(0, 24), new Vector2(700, 30), 20, color: Color.Hex(0xFFE27A), outline: false);
        done.PointsExplainedText = UiKit.Label(explained.Transform, "PointsExplainedText", "", Center, new Vector2(0, -14), new Vector2(700, 46), 28, outlineWidth: 2f);
        done.PointsExplained = explained.GameObject;
        explained.GameObject.SetActive(false);

        var menu = IconButton(board, "MenuBtn", new Vector2(-310, -268), new Vector2(120, 116), Palette.Blue, Icons.BoldHome());
        var restart = IconButton(board, "RestartBtn", new Vector2(-180, -268), new Vector2(120, 116), Palette.Ember, Icons.Restart());
        // the run just driven, watched again from its start
        var replay = IconButton(board, "ReplayBtn", new Vector2(-50, -268), new Vector2(120, 116), Palette.Purple, Icons.BoldPlay());
        UiKit.Label(replay.Transform, "ReplayLabel", "REPLAY", Center, new Vector2(0, -40), new Vector2(116, 30), 22, outlineWidth: 3f);
        forward = IconButton(board, "ForwardBtn", new Vector2(150, -268), new Vector2(240, 116), Palette.Green, Icons.Forward());
        menu.OnClick += done.LoadMenu;
        restart.OnClick += done.Restart;
        replay.OnClick += replays.ReplaySession.WatchLastRun;
        // a level of the player's own is recorded for its ghost only: its run cannot be watched again
        if (core.CustomRun.Active) replay.GameObject.SetActive(false);
        forward.OnClick += done.Forward;

        // where the run stands with the server, on a dark strip under the board
        // under the buttons, in the room the holder keeps for it
        var strip = UiKit.Panel(holder, "OnlineLine", Center, new Vector2(0, -354), new Vector2(720, 30), Color.Hex(0x0B1020).WithAlpha(0.85f), 10);
        strip.RaycastTarget = false;
        done.OnlineLineText = UiKit.Label(strip.Transform, "OnlineLineText", "", Center, new Vector2(0, 1), new Vector2(LevelCompleted.OnlineLineWidth + 10, 28), LevelCompleted.OnlineLineSize, outline: false);
        done.OnlineLine = strip.GameObject;
        strip.GameObject.SetActive(false);
        return done;
    }

    /// <summary>
    /// Returns only the empty value label; the well, icon and caption stay as built. The value is
    /// right-aligned and ends at 150 + 120 = 270, 20 inside the well's edge.
    /// </summary>
    private static Text FigureRow(Transform board, string name, float y, Texture2D icon, string caption)
    {
        UiKit.Image(board, name + "Well", Center, new Vector2(0, y), new Vector2(580, 64), PanelArt.Well(580, 64));
        UiKit.Image(board, name + "Icon", Center, new Vector2(-248, y), new Vector2(50, 50), icon);
        var label = UiKit.Label(board, name + "Caption", "", Center, new Vector2(-110, y), new Vector2(200, 56), 34, TextAnchor.MiddleLeft, outlineWidth: 3f);
        label.Value = caption;
        return UiKit.Label(board, name + "Value", "", Center, new Vector2(150, y), new Vector2(240, 60), 48, TextAnchor.MiddleRight, outlineWidth: 3f);
    }

    // -------------------------------------------------------------------- pause

    private static GameObject PausePanel(Transform root, out Button resume, out Button restart, out Button menu)
    {
        var panel = Backdrop(root, "PauseMenuUI", 0.55f);
        var board = Board(Fit(panel.Transform, 580, 620), new Vector2(0, -16), 540, 500, Palette.Sunny);
        Title(board, "PAUSED", Palette.Blue, 440, 250);
        resume = WideButton(board, "ResumeBtn", new Vector2(0, 90), new Vector2(400, 104), Palette.Green, Icons.BoldPlay(), "RESUME", null);
        restart = WideButton(board, "PauseRestartBtn", new Vector2(0, -26), new Vector2(400, 104), Palette.Ember, Icons.Restart(), "RESTART", null);
        menu = WideButton(board, "MainMenuBtn", new Vector2(0, -142), new Vector2(400, 104), Palette.Blue, Icons.BoldHome(), core.CustomRun.Active ? "BACK" : "MAIN MENU", null);
        return panel;
    }

    // -------------------------------------------------------------------- pieces

    /// <summary>A full-screen dimmed layer that also keeps taps from reaching the pedals behind it.</summary>
    private static GameObject Backdrop(Transform root, string name, float alpha)
    {
        var panel = new GameObject(name, root);
        panel.AddComponent<UIRect>().Stretch();
        panel.AddComponent<Image>().Color = Dim.WithAlpha(alpha);
        return panel;
    }

    /// <summary>A centred holder that shrinks what it holds to stay on screen when the window is much wider or taller than 16:9.</summary>
    /// <summary>The room a panel keeps on screen: its board with the ribbon above it and the buttons below, all of it.</summary>
    private static Transform Fit(Transform panel, float width, float height)
    {
        // Width and height must cover everything placed inside, overhanging ribbons and buttons
        // included, because FitOnScreen is told this size and not that of the contents.
        var holder = UiKit.Rect(panel, "Fit", Center, Vector2.Zero, new Vector2(width, height));
        var fit = holder.GameObject.AddComponent<FitOnScreen>();
        fit.Size = new Vector2(width, height);
        return holder.Transform;
    }

    /// <summary>
    /// Whole-number sizes serve both the picture and its rectangle, so the art is shown at the
    /// proportions it was drawn in.
    /// </summary>
    private static Transform Board(Transform parent, Vector2 at, int w, int h, (Color, Color) colors)
    {
        var board = UiKit.Image(parent, "Board", Center, at, new Vector2(w, h), PanelArt.Board(w, h, colors));
        board.RaycastTarget = true;
        return board.Transform;
    }

    /// <summary>
    /// Callers pass about half the board's height as y (235 for 470, 250 for 500), so the ribbon
    /// straddles the top edge.
    /// </summary>
    private static void Title(Transform board, string title, (Color, Color) colors, int width, float y)
    {
        var ribbon = UiKit.Image(board, "Ribbon", Center, new Vector2(0, y), new Vector2(width, 112), PanelArt.Ribbon(width, 112, colors));
        // Raised by 12 because the band fills only the upper part of the ribbon picture, with the
        // tails hanging lower; 140 less width keeps the title clear of the folded ends.
        var text = UiKit.Label(ribbon.Transform, "Title", "", Center, new Vector2(0, 12), new Vector2(width - 140, 72), 52, outlineWidth: 3f);
        text.Value = title;
        text.OutlineWidth = 4f;
    }

    private static Button WideButton(Transform parent, string name, Vector2 at, Vector2 size, (Color, Color) colors, Texture2D icon, string caption, string? second)
    {
        var button = UiKit.PictureButton(parent, name, Center, at, size, PanelArt.ButtonFace((int)size.X, (int)size.Y, colors));
        float left = -size.X / 2f;
        // Lifted by 6 because the button face sits about 5 above the middle of its picture, over
        // the darker lip.
        UiKit.Image(button.Transform, "Icon", Center, new Vector2(left + 56, 6), new Vector2(64, 64), icon);
        // Keeps the text 8 right of the icon and 24 from the button's edge at any width. At 262
        // the icon spans -107 to -43 and the text -35 to 107; at 400 they span -176 to -112 and
        // -104 to 176.
        float textX = 36f, textWidth = size.X - 120f;
        // Null means a single, larger caption; an empty string would still take the two-line
        // layout and leave the lower line blank.
        if (second is null)
        {
            var only = UiKit.Label(button.Transform, "Caption", "", Center, new Vector2(textX, 6), new Vector2(textWidth, 56), 38, outlineWidth: 3f);
            only.Value = caption;
        }
        else
        {
            var first = UiKit.Label(button.Transform, "Caption", "", Center, new Vector2(textX, 22), new Vector2(textWidth, 44), 32, outlineWidth: 3f);
            first.Value = caption;
            var under = UiKit.Label(button.Transform, "Caption2", "", Center, new Vector2(textX, -12), new Vector2(textWidth, 36), 26, outlineWidth: 3f);
            under.Value = second;
            under.Color = Color.Hex(0xFFF6C8);
        }
        return button;
    }

    private static Button IconButton(Transform parent, string name, Vector2 at, Vector2 size, (Color, Color) colors, Texture2D icon)
    {
        var button = UiKit.PictureButton(parent, name, Center, at, size, PanelArt.ButtonFace((int)size.X, (int)size.Y, colors));
        // The icon stays 76 wide even on the 240-wide forward button. The offset follows the face,
        // which is drawn 1 left of and 5 above the picture's middle.
        UiKit.Image(button.Transform, "Icon", Center, new Vector2(-1, 6), new Vector2(76, 76), icon);
        return button;
    }
}
