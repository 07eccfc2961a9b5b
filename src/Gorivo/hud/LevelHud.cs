/*
 * Builds the level's whole HUD in one pass and connects it to the cars. Build first makes the
 * canvas and its groups, then the private helpers fill them and hand back the few widgets that
 * must change during play. Only once those exist does it give the same references to every rig's
 * controller, call CarFactory.WireLevel and add the Dashboard. Buttons work the other way round:
 * they ask the roster for the active car at each event, so one set of controls serves all the
 * cars. The class itself keeps no state besides constants, so everything built lives on the
 * returned canvas.
 */
using System.Numerics;
using Gorivo.art;
using Gorivo.controls;
using Gorivo.Engine.Input;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.vehicle;
using Gorivo.outcomes;
using Gorivo.ui;

namespace Gorivo.hud;

/// <summary>
/// The level's dashboard and controls, wired to all four cars: coins, hearts and distance top left and
/// centre, the run's progress, fuel and nitro top right with the distances to the next can and bottle, the
/// three round gauges between the pedals, the flip and air-time messages, the camera button and the
/// snapshot panel.
/// </summary>
internal static class LevelHud
{
    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so (0, 1) is the top left. Positions
    /// are offsets from the anchor, which is why things hung from the top have a negative y and
    /// things held to the right a negative x.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), Top = new(0.5f, 1);
    private static readonly Vector2 BottomLeft = new(0, 0), BottomRight = new(1, 0), Bottom = new(0.5f, 0), Centre = new(0.5f, 0.5f);
    private static readonly Color Gold = Color.Hex(0xFFD23F);

    /// <summary>
    /// Returns the canvas object that holds everything. With LevelTip.None no tip card is made, and
    /// with null effects the strip under the hearts is left out; the rest is built in either case.
    /// </summary>
    public static GameObject Build(CarRoster roster, GameObject terrain, LevelTip tip = LevelTip.None, pickups.LastingEffects? effects = null)
    {
        var rigs = roster.Rigs;
        var canvas = UiKit.Canvas("HUD", sortOrder: 10);
        var root = canvas.Transform;
        // the dashboard sits in six groups held to the screen's corners and edges; on a narrow canvas (a squarish
        // window, letterboxed) the groups shrink together so the rows of pedals, gauges and bars never meet
        var tl = Corner(root, TopLeftGroup, TopLeft);
        var top = Corner(root, "TopGroup", Top);
        var tr = Corner(root, TopRightGroup, TopRight);
        var bl = Corner(root, "BottomLeftGroup", BottomLeft);
        var bottom = Corner(root, "BottomGroup", Bottom);
        var br = Corner(root, "BottomRightGroup", BottomRight);

        // ---------------------------------------------------------------- pedals and nitro
        var brake = UiKit.PictureButton(bl, "Brake", BottomLeft, new Vector2(30, 24), new Vector2(150, 190), HudArt.Pedal(false));
        var gas = UiKit.PictureButton(br, "Gas", BottomRight, new Vector2(-30, 24), new Vector2(150, 190), HudArt.Pedal(true));
        var nitro = UiKit.PictureButton(br, "NitroButton", BottomRight, new Vector2(-200, 34), new Vector2(120, 120), HudArt.NitroButton(lit: false));
        // The lit face is a child stretched over the unlit button and filled vertically. At a fill
        // of 0 only the unlit face shows, and a rising fill uncovers the lit one in the same
        // place.
        var nitroFill = UiKit.Image(nitro.Transform, "NitroFill", Centre, Vector2.Zero, new Vector2(120, 120), HudArt.NitroButton(lit: true));
        nitroFill.GetComponent<UIRect>()!.Stretch();
        nitroFill.FillMethod = FillMethod.Vertical;
        nitroFill.FillAmount = 0f;
        nitroFill.GameObject.AddComponent<NitroButtonScript>().run = roster.Run;

        // The active car is read inside each handler, not captured here, because it can be another
        // car by the time a pedal is used. While there is no active car, Active is null and the
        // event does nothing.
        brake.OnPress += () => roster.Active?.Brake_press();
        brake.OnRelease += () => roster.Active?.Brake_break();
        gas.OnPress += () => roster.Active?.Gas_press();
        gas.OnRelease += () => roster.Active?.Gas_break();
        nitro.OnPress += () => roster.Active?.NitroPress();
        nitro.OnRelease += () => roster.Active?.NitroBreak();
        var held = gas.GameObject.AddComponent<HeldPedals>();
        held.gas = gas;
        held.brake = brake;
        // A delegate is passed, not a car, so the component gets the current active car, or null,
        // each time it asks.
        held.active = () => roster.Active;

        Controls.Bind(gas, GameAction.Gas);
        Controls.Bind(brake, GameAction.Brake);
        Controls.Bind(nitro, GameAction.Nitro);
        PadPrompt.AddTo(gas, GameAction.Gas, new Vector2(0.5f, 1));
        PadPrompt.AddTo(brake, GameAction.Brake, new Vector2(0.5f, 1));
        PadPrompt.AddTo(nitro, GameAction.Nitro, new Vector2(0.5f, 1));

        // ---------------------------------------------------------------- coins and hearts, top left
        UiKit.Image(tl, "CoinPill", TopLeft, new Vector2(18, -16), new Vector2(210, 56), HudArt.Pill());
        UiKit.Image(tl, "CoinIcon", TopLeft, new Vector2(26, -20), new Vector2(48, 48), Icons.Coin());
        var coins = UiKit.Label(tl, "Coins", "", TopLeft, new Vector2(84, -16), new Vector2(140, 56), 34, TextAnchor.MiddleLeft, outlineWidth: 3f);
        coins.Color = Gold;
        UiKit.Image(tl, "HeartPill", TopLeft, new Vector2(18, -80), new Vector2(150, 48), HudArt.Pill());
        UiKit.Image(tl, "HeartIcon", TopLeft, new Vector2(28, -84), new Vector2(40, 40), Icons.Heart());
        var hearts = UiKit.Label(tl, "Hearts", "", TopLeft, new Vector2(80, -80), new Vector2(80, 48), 30, TextAnchor.MiddleLeft, outlineWidth: 3f);
        // the pickups that last, under the hearts (none on the shipped levels)
        if (effects is not null) EffectStrip.Build(tl, -136f, roster, effects);

        // ---------------------------------------------------------------- distance and progress, top centre
        var distance = UiKit.Label(top, "Distance", "", Top, new Vector2(0, -8), new Vector2(300, 52), 42, outlineWidth: 3f);
        var progress = BuildProgress(top);

        // ---------------------------------------------------------------- fuel and nitro, top right
        // the pause button holds the top-right corner; the camera sits under it and the gauges to its left
        var camera = UiKit.PictureButton(tr, "CameraButton", TopRight, new Vector2(-38, -122), new Vector2(64, 64), HudArt.CameraButton());
        camera.OnClick += () => roster.Active?.PictureCheck();
        Controls.Bind(camera, GameAction.Snapshot);
        // under the camera, clear of the distance badges to its left
        PadPrompt.AddTo(camera, GameAction.Snapshot, new Vector2(0.5f, 0));

        // Both bars and their pills, icons and distance badges are placed from right, so changing
        // it moves the block as one. barWidth is more than a size: it is also given to each
        // controller as total_fuel below, so the drawn track and that figure stay equal.
        const float right = -128f, barWidth = 200f;
        UiKit.Image(tr, "FuelPill", TopRight, new Vector2(right, -14), new Vector2(280, 50), HudArt.Pill());
        var fuelIcon = UiKit.Image(tr, "FuelIcon", TopRight, new Vector2(right - 222, -15), new Vector2(48, 48), Icons.FuelCan());
        var fuelTrack = UiKit.Image(tr, "FuelBar", TopRight, new Vector2(right - 14, -26), new Vector2(barWidth, 28), HudArt.BarTrack());
        // The level image is given no size because Stretch makes it follow its track. Its
        // horizontal fill, not its width, then shows how much is left.
        var fuelGauge = UiKit.Image(fuelTrack.Transform, "FuelLevel", Centre, Vector2.Zero, Vector2.Zero, HudArt.FuelFill());
        fuelGauge.GetComponent<UIRect>()!.Stretch();
        fuelGauge.FillMethod = FillMethod.Horizontal;
        var warning = fuelTrack.GameObject.AddComponent<FuelWarning>();
        warning.gauge = fuelGauge;
        warning.icon = fuelIcon;

        UiKit.Image(tr, "NitroPill", TopRight, new Vector2(right, -70), new Vector2(280, 44), HudArt.Pill());
        UiKit.Image(tr, "NitroIcon", TopRight, new Vector2(right - 226, -72), new Vector2(40, 40), Icons.NitroBottle());
        var nitroTrack = UiKit.Image(tr, "NitroBar", TopRight, new Vector2(right - 14, -81), new Vector2(barWidth, 22), HudArt.BarTrack());
        var nitroGauge = UiKit.Image(nitroTrack.Transform, "NitroLevel", Centre, Vector2.Zero, Vector2.Zero, HudArt.NitroFill());
        nitroGauge.GetComponent<UIRect>()!.Stretch();
        nitroGauge.FillMethod = FillMethod.Horizontal;
        // Starts the nitro bar empty, in step with the lit face of the nitro button, which also
        // starts at 0.
        nitroGauge.FillAmount = 0f;

        // Badge returns only the label. Whoever writes the label also shows or hides the pill and
        // icon, since those follow its text. The two pills are 130 wide and placed 140 apart,
        // which leaves a gap of 10.
        var fuelDistance = Badge(tr, "FuelDistance", new Vector2(right - 140, -124), Icons.FuelCan());
        var nitroDistance = Badge(tr, "NitroDistance", new Vector2(right, -124), Icons.NitroBottle());

        // ---------------------------------------------------------------- the three gauges, bottom centre
        var tacho = Gauge(bottom, "Tachometer", new Vector2(-190, 14), 160f, HudArt.Tachometer(), Color.Hex(0xFF5A36));
        var speedo = Gauge(bottom, "Speedometer", new Vector2(0, 10), 200f, HudArt.Speedometer(), Color.Hex(0xFF3B2F));
        var boost = Gauge(bottom, "Boost", new Vector2(190, 14), 160f, HudArt.Boost(), Color.Hex(0xFFB020));

        // ---------------------------------------------------------------- messages
        var flipSource = UiKit.Label(root, "RolloverText", "", Centre, new Vector2(0, 150), new Vector2(600, 80), 56, outlineWidth: 3f);
        flipSource.Color = Color.Clear;
        flipSource.OutlineColor = null;
        var flip = UiKit.Label(root, "FlipMessage", "", Centre, new Vector2(0, 150), new Vector2(640, 90), 58, outlineWidth: 3f);
        flip.Color = Gold;
        flip.OutlineWidth = 4f;
        var flipEcho = flip.GameObject.AddComponent<HudMessage>();
        flipEcho.source = flipSource;
        // the design's label says "Rollover + 10" for either kind; the player reads which flip it was
        flipEcho.say = text => roster.Active?.FlipCallout is { Length: > 0 } callout ? callout : text;
        // HudMessage keeps the echo at full strength for 0.66 of the hold and fades it over the
        // rest: here it starts to fade about 0.92 seconds after the source goes blank and is gone
        // at 1.4.
        flipEcho.hold = 1.4f;

        // The same pair of labels for air time. This source is not set in the loop over the rigs;
        // it reaches the cars through CarFactory.WireLevel.
        var jumpSource = UiKit.Label(root, "JumpText", "", Centre, new Vector2(0, 80), new Vector2(600, 70), 44, outlineWidth: 3f);
        jumpSource.Color = Color.Clear;
        jumpSource.OutlineColor = null;
        var jump = UiKit.Label(root, "AirTimeMessage", "", Centre, new Vector2(0, 80), new Vector2(640, 80), 44, outlineWidth: 3f);
        jump.Color = Color.Hex(0x8FF3FF);
        jump.OutlineWidth = 4f;
        var jumpEcho = jump.GameObject.AddComponent<HudMessage>();
        jumpEcho.source = jumpSource;
        // HudMessage calls this once for each new text, so "Air Time 6" is turned into "+6 coins"
        // once and not every frame. A text without that exact prefix is shown unchanged.
        jumpEcho.say = AirTimeInCoins;
        jumpEcho.hold = 0.5f;

        // ---------------------------------------------------------------- snapshot panel
        var snap = BuildSnapshotPanel(root, roster);
        // The pedals are passed along because the hint component keeps references to both, so this
        // has to come after they are built.
        if (tip != LevelTip.None) BuildTiltHint(root, tip, gas, brake);

        // Every controller gets the same widgets, not copies, so a write from any car changes the
        // one HUD on screen. A widget added for the cars has to be created above this loop and
        // assigned inside it.
        foreach (var rig in rigs)
        {
            var c = rig.Controller;
            c.distanceText = distance;
            c.coinText = coins;
            c.heartText = hearts;
            c.RolloverText = flipSource;
            c.FuelDistanceText = fuelDistance;
            c.NitroDistanceText = nitroDistance;
            // Two different images: fuel_picture is the track behind, while fuelLevelImage below
            // is the fill that moves inside it.
            c.fuel_picture = fuelTrack;
            c.total_fuel = barWidth;
            c.fuelLevelImage = fuelGauge;
            c.nitroLevelImage = nitroGauge;
            c.brzinomer_image = speedo;
            c.obrtomer_image = tacho;
            c.boost_image = boost;
            // The slider runs from 0 to 100, so progress has to be given as a percentage and not
            // as a fraction.
            c.levelProgress = progress.Slider;
            // The icon comes without a texture; BuildProgress sets only its shape and behaviour,
            // so the picture has to be supplied through this reference.
            c.LevelProgressCarIcon = progress.Icon;
            c.panel = snap.Panel;
            c.show_image = snap.Picture;
            c.number_of_somersaults_text = snap.Forward;
            c.number_of_reverse_somersaults_text = snap.Backward;
            c.number_of_coins_text = snap.Coins;
        }
        CarFactory.WireLevel(roster, terrain, jumpSource);
        canvas.AddComponent<Dashboard>().roster = roster;
        return canvas;
    }

    /// <summary>
    /// These two names are shared within the assembly so other code can refer to the groups by the
    /// same constants that name them here. The other four groups are named by plain strings.
    /// </summary>
    internal const string TopLeftGroup = "TopLeftGroup", TopRightGroup = "TopRightGroup";

    /// <summary>An empty group pinned to one corner or edge of the canvas, scaled down with it when the canvas is narrow.</summary>
    private static Transform Corner(Transform root, string name, Vector2 anchor)
    {
        // The group has no size and its pivot equals its anchor, so it is a single point on the
        // canvas edge. Children are offset from that point, and scaling pulls them towards their
        // own corner instead of the middle of the screen.
        var group = UiKit.Rect(root, name, anchor, Vector2.Zero, Vector2.Zero, anchor);
        // All six groups use the full 1280 by 720 layout as their size, not their own extent, so
        // they get the same scale. On a canvas of 960 by 720 the scale is min(1, 960/1280,
        // 720/720) = 0.75, and an offset of (-38, -122) lands at (-28.5, -91.5).
        group.GameObject.AddComponent<FitOnScreen>().Size = new Vector2(1280, 720);
        return group.Transform;
    }

    private static (Slider Slider, Image Icon) BuildProgress(Transform root)
    {
        const float width = 360f;
        // The ends of the track are 180 from the middle. The flag's centre is at -202 and it is 34
        // wide, so its inner edge is at -185; the chest's centre is at 206 and it is 42 wide, so
        // its inner edge is at 185. Both clear the track by 5, and follow if width changes.
        var flag = UiKit.Image(root, "StartFlag", Top, new Vector2(-width / 2f - 22, -62), new Vector2(34, 34), Icons.Flag());
        // With the pivot at the middle of the top edge, x places the icon's centre and y its top,
        // which the spacing from the track relies on.
        flag.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f, 1f);
        var chest = UiKit.Image(root, "ChestIcon", Top, new Vector2(width / 2f + 26, -60), new Vector2(42, 36), Icons.Chest());
        chest.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f, 1f);

        var track = UiKit.Image(root, "Progress", Top, new Vector2(0, -66), new Vector2(width, 24), HudArt.BarTrack());
        var slider = track.GameObject.AddComponent<Slider>();
        slider.MinValue = 0f;
        slider.MaxValue = 100f;
        // The bar only shows progress, so it takes no pointer input and cannot be dragged.
        slider.RaycastTarget = false;
        // The track image on the same object is the visible background, so the slider's own is
        // made clear.
        slider.BackgroundColor = Color.Clear;
        slider.HandleSize = -1f;

        var fill = UiKit.Rect(track.Transform, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // The fill spans the track's full height, but both anchors have x at 0 and SizeDelta is
        // zero, so it starts with no width. Its width comes from the anchors alone: with
        // AnchorMax.X at 0.5 it would cover half the track.
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0, 1);
        fill.Pivot = Vector2.Zero;
        fill.SizeDelta = Vector2.Zero;
        var fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Texture = HudArt.ProgressFill();
        fillImage.RaycastTarget = false;
        slider.FillRect = fill;

        // The handle is larger than the 24 high track and raised by 10, so the car icon rides on
        // the bar. Its centred pivot keeps the middle of the icon at the handle's position.
        var handle = UiKit.Rect(track.Transform, "Handle", new Vector2(0, 0.5f), new Vector2(0, 10), new Vector2(72, 44), new Vector2(0.5f, 0.5f));
        var icon = handle.GameObject.AddComponent<Image>();
        // Keeps a picture of any proportions from being stretched to the 72 by 44 box.
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        slider.HandleRect = handle;
        return (slider, icon);
    }

    /// <summary>A read-out with its icon that shows only while it has a text (the distance to the next can or bottle).</summary>
    private static Text Badge(Transform root, string name, Vector2 at, Texture2D iconTexture)
    {
        // The pill is the parent of the icon and label, so moving it moves the whole badge. The
        // plain name goes to the label; the pill and icon get suffixes.
        var backing = UiKit.Image(root, name + "Pill", TopRight, at, new Vector2(130, 40), HudArt.Pill());
        var icon = UiKit.Image(backing.Transform, name + "Icon", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(32, 32), iconTexture);
        icon.GetComponent<UIRect>()!.Pivot = new Vector2(0, 0.5f);
        var label = UiKit.Label(backing.Transform, name, "", new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(84, 40), 28, TextAnchor.MiddleRight, outlineWidth: 3f);
        label.GetComponent<UIRect>()!.Pivot = new Vector2(1, 0.5f);
        // LabelBadge sits on the pill's own object and switches the two Image components, not the
        // object. Deactivating the object would also stop the component that has to turn the badge
        // on again.
        var badge = backing.GameObject.AddComponent<LabelBadge>();
        badge.label = label;
        badge.backing = backing;
        badge.icon = icon;
        return label;
    }

    /// <summary>A round gauge: the face, a needle turning about the face's centre, and the hub over it.</summary>
    private static UIRect Gauge(Transform root, string name, Vector2 at, float size, Texture2D face, Color needleColor)
    {
        var dial = UiKit.Image(root, name, Bottom, at, new Vector2(size, size), face);
        // The needle turns about a point 18% up its length, placed at the dial's centre. On the
        // 200 dial it is 88 long, with about 16 behind the centre and 72 ahead, which stays inside
        // the radius of 100. Sizes are fractions of the dial, so all gauges keep the same
        // proportions.
        var needle = UiKit.Rect(dial.Transform, name + "Needle", Centre, Vector2.Zero, new Vector2(size * 0.08f, size * 0.44f), new Vector2(0.5f, 0.18f));
        var needleImage = needle.GameObject.AddComponent<Image>();
        needleImage.Texture = HudArt.Needle(needleColor);
        needleImage.RaycastTarget = false;
        // Added after the needle so that it lies over the turning point and hides it.
        UiKit.Image(dial.Transform, name + "Hub", Centre, Vector2.Zero, new Vector2(size * 0.16f, size * 0.16f), HudArt.Hub());
        return needle;
    }

    /// <summary>"Air Time 6" is six coins paid for the time in the air: said so, as coins.</summary>
    internal static string AirTimeInCoins(string text)
        => text.StartsWith("Air Time ", StringComparison.Ordinal) ? "+" + text["Air Time ".Length..] + " coins" : text;

    /// <summary>A level's tip card, under the progress bar, clear of the car and the pedals; the run waits under it.</summary>
    private static void BuildTiltHint(Transform root, LevelTip tip, Button gasPedal, Button brakePedal)
    {
        // Only EaseOff has its own wording; any other tip gets the general explanation of the
        // pedals. None does not get this far, as Build checks for it first.
        var (heading, first, second) = tip == LevelTip.EaseOff
            ? ("Big jump ahead!", "Let go of GAS in the air,", "or it tips the car back")
            : ("In the air:", "GAS tilts the car back", "BRAKE tilts it forward");
        var card = UiKit.Image(root, "TiltHint", Top, new Vector2(0, -160), new Vector2(580, 170), PanelArt.Board(580, 170, Palette.Blue));
        // The card is measured by its own size, unlike the groups, so it shrinks only when the
        // canvas is narrower than 580 or lower than 170.
        card.GameObject.AddComponent<FitOnScreen>().Size = new Vector2(580, 170);
        // The three lines of text sit 44 left of the card's middle to leave room for the OK button
        // on the right.
        var title = UiKit.Label(card.Transform, "TiltHintTitle", "", new Vector2(0.5f, 1), new Vector2(-44, -30), new Vector2(440, 44), 30, outlineWidth: 3f);
        title.Value = heading;
        var gas = UiKit.Label(card.Transform, "TiltHintGas", "", new Vector2(0.5f, 1), new Vector2(-44, -70), new Vector2(440, 40), 28, outlineWidth: 3f);
        gas.Value = first;
        var brake = UiKit.Label(card.Transform, "TiltHintBrake", "", new Vector2(0.5f, 1), new Vector2(-44, -106), new Vector2(440, 40), 28, outlineWidth: 3f);
        brake.Value = second;
        var ok = UiKit.PictureButton(card.Transform, "TiltHintOk", new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(96, 70), PanelArt.ButtonFace(96, 70, Palette.Green));
        var okLabel = UiKit.Label(ok.Transform, "TiltHintOkLabel", "", Centre, Vector2.Zero, new Vector2(96, 70), 30, outlineWidth: 3f);
        okLabel.Value = "OK";
        ok.BindKey(Key.Enter);

        // The hint component goes on the canvas object, not on the card it controls, so it stays
        // active even when the card is switched off.
        var hint = root.GameObject.AddComponent<TiltHint>();
        hint.card = card.GameObject;
        hint.tip = tip;
        hint.gasPedal = gasPedal;
        hint.brakePedal = brakePedal;
        ok.OnClick += hint.Dismiss;
    }

    /// <summary>
    /// Carries the parts of the panel that Build copies into each controller; the rest of the panel
    /// needs no reference after it is built.
    /// </summary>
    private readonly record struct SnapshotPanel(GameObject Panel, Image Picture, Text Forward, Text Backward, Text Coins);

    /// <summary>The snapshot panel of the camera button: the picture and the run's flips and photo coins.</summary>
    private static SnapshotPanel BuildSnapshotPanel(Transform root, CarRoster roster)
    {
        // The shade covers the whole canvas and takes pointer input, so while the panel is open a
        // press beside the card lands here and not on the pedals behind it. As the parent of the
        // card, it shows and hides everything together.
        var shade = UiKit.Image(root, "panel", Centre, Vector2.Zero, Vector2.Zero, null, Palette.Ink.WithAlpha(0.55f));
        shade.GetComponent<UIRect>()!.Stretch();
        shade.RaycastTarget = true;
        var card = UiKit.Image(shade.Transform, "SnapshotCard", Centre, new Vector2(0, 10), new Vector2(780, 480), HudArt.Card());
        var title = UiKit.Label(card.Transform, "SnapshotTitle", "", new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(600, 60), 44, outlineWidth: 3f);
        title.Value = "SNAPSHOT";
        title.Color = Gold;

        // the picture is a third of the screen wide and half of it high; its frame keeps that shape
        var frame = UiKit.Image(card.Transform, "PhotoFrame", new Vector2(0, 0.5f), new Vector2(36, -14), new Vector2(404, 344), null, Color.White);
        frame.GetComponent<UIRect>()!.Pivot = new Vector2(0, 0.5f);
        frame.CornerRadius = 6f;
        // The picture is 24 smaller than its frame each way, leaving a white border of 12. Its
        // shape, 380 by 320, is about 1.19, which matches a third by a half of a 1280 by 720
        // screen (427 by 360); PreserveAspect covers screens of other shapes.
        var picture = UiKit.Image(frame.Transform, "show_image", Centre, Vector2.Zero, new Vector2(380, 320), null, Color.White);
        picture.PreserveAspect = true;
        picture.Color = Color.White;

        // The rows are 60 apart and 50 high, so they do not touch. Their order here matches the
        // order of the fields in SnapshotPanel.
        var forward = Figure(card.Transform, "number_of_somersaults_text", 80);
        var backward = Figure(card.Transform, "number_of_reverse_somersaults_text", 20);
        var coinsText = Figure(card.Transform, "number_of_coins_text", -40);

        var again = UiKit.PictureButton(card.Transform, "PlayAgain", new Vector2(1, 0), new Vector2(-36, 36), new Vector2(260, 84), HudArt.ActionButton());
        var againLabel = UiKit.Label(again.Transform, "PlayAgainLabel", "", Centre, new Vector2(0, 4), new Vector2(240, 70), 34, outlineWidth: 3f);
        againLabel.Value = "PLAY AGAIN";
        again.OnClick += () => roster.Active?.Play_Again();

        // The panel starts hidden, and is switched off at its root only after everything in it has
        // been built. The references returned below stay valid while it is inactive.
        shade.GameObject.SetActive(false);
        return new SnapshotPanel(shade.GameObject, picture, forward, backward, coinsText);
    }

    private static Text Figure(Transform card, string name, float y)
    {
        var t = UiKit.Label(card, name, "", new Vector2(1, 0.5f), new Vector2(-36, y), new Vector2(300, 50), 36, TextAnchor.MiddleLeft, outlineWidth: 3f);
        // With the pivot on the right edge, the box ends 36 from the card's edge. The text is left
        // aligned in a box 300 wide, so all the figures start on one line, 336 from that edge,
        // whatever their length.
        t.GetComponent<UIRect>()!.Pivot = new Vector2(1, 0.5f);
        t.Color = Palette.Ink;
        // Removes the outline that UiKit.Label was just asked for, leaving plain dark text on the
        // card.
        t.OutlineColor = null;
        return t;
    }
}
