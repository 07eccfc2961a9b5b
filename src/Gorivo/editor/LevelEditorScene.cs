/*
 * Assembles the editor's scene in code. Build makes the camera, then a world object that carries
 * the control, the view and the sky, then a canvas with the panels, and links them all to one
 * session. The Build helpers after it lay out one region each and store in EditorPanels the
 * elements that must be reached later, while most buttons call EditorControl directly. The links
 * between control, panels and kit are made before the helpers run, since those hand them on to the
 * buttons. EditorKeys and EditorArt supply the bottom bar's text and icons.
 */
using System.Numerics;
using Gorivo.art;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.ui;
using Gorivo.world;
using static Gorivo.ui.UiKit;

namespace Gorivo.editor;

/// <summary>
/// Builds the level editor's scene: the world view of the level being edited in the middle, the sections on
/// the left, the selection's numbers on the right, the bar with the level's name, undo and redo on top, and
/// the palette with the shortcuts along the bottom.
/// </summary>
internal static class LevelEditorScene
{
    private static readonly Color Bar = Color.Hex(0x141B30);

    public static void Build()
    {
        // Takes the session left by whoever opened the editor, so after a test drive the same
        // level and undo history come back. With none, it starts one on the starter level.
        var session = LevelEditor.CurrentOrNew();

        var camObject = new GameObject("Main Camera");
        var cam = camObject.AddComponent<Camera2D>();
        // Set once, here; EditorSky reads the theme again in each frame and paints over it.
        cam.BackgroundColor = session.Document.Level.Theme.SkyBottom;

        var world = new GameObject("EditorWorld");
        var control = world.AddComponent<EditorControl>();
        control.session = session;
        control.camera = cam;
        var view = world.AddComponent<EditorView>();
        view.session = session;
        view.control = control;
        // over the ground's meshes (10, 11), under nothing else
        view.SortingOrder = 30;
        var sky = world.AddComponent<EditorSky>();
        sky.session = session;
        sky.control = control;
        // Far below the view's 30, so the sky lies behind the ground's meshes while the view's
        // marks lie over them.
        sky.SortingOrder = -100;

        var root = new GameObject("LevelEditor");
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        // the panels hold to the window's edges and the world view takes whatever lies between them
        canvas.FitInside = false;
        canvas.MatchWidthOrHeight = 1f;
        // the arrow keys move the view, not a focus through the buttons
        canvas.KeyboardNavigation = false;
        root.AddComponent<UIRect>();
        // One audio source under the canvas serves the whole kit, so the buttons made through it
        // share their click sound.
        var clicks = new GameObject("Clicks", root.Transform).AddComponent<AudioSource>();
        var kit = new UiKit(clicks);
        var panels = root.AddComponent<EditorPanels>();
        panels.control = control;
        panels.kit = kit;
        // The control and the panels refer to each other, so this half of the link has to wait
        // until the panels exist.
        control.panels = panels;
        control.canvas = canvas;
        var t = root.Transform;

        BuildTopBar(t, kit, panels, control);
        BuildSections(t, kit, panels, control);
        BuildInspector(t, panels);
        BuildBottomBar(t, kit, panels, control);
        BuildToast(t, panels);
        BuildLeaveQuestion(kit, panels, control, root.AddComponent<MenuFocus>());
        services.KeptServices.AddTo();
    }

    /// <summary>
    /// Makes a coloured panel held to the window by its anchors. Where the anchors span an axis,
    /// size is added to that span: 0 fills it, and a negative value leaves that much free.
    /// </summary>
    private static Image Strip(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position)
    {
        var r = new GameObject(name, parent).AddComponent<UIRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        var img = r.GameObject.AddComponent<Image>();
        img.Color = Bar;
        return img;
    }

    private static void BuildTopBar(Transform t, UiKit kit, EditorPanels panels, EditorControl control)
    {
        var bar = Strip(t, "TopBar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, EditorPanels.TopHeight), Vector2.Zero);
        var b = bar.Transform;
        kit.RoundButton(b, "BackButton", Pictogram.Home, Left, new Vector2(10, 0), 50, Palette.Orange, control.Leave);
        Label(b, "Heading", "LEVEL EDITOR", Left, new Vector2(72, 12), new Vector2(220, 28), 18, TextAnchor.MiddleLeft, Color.Hex(0xFFE27A));
        // Created empty and handed to the panels, like the status text, so that the words can be
        // set while the editor runs.
        panels.title = Label(b, "Name", "", Left, new Vector2(72, -12), new Vector2(330, 30), 22, TextAnchor.MiddleLeft);
        var pill = Rect(b, "Status", Center, new Vector2(-150, 0), new Vector2(180, 38)).GameObject.AddComponent<Image>();
        pill.CornerRadius = 19;
        panels.statusPill = pill;
        // pressed, it takes the view to the next problem
        kit.MakeButton(pill, control.ShowNextProblem, 0.97f);
        panels.status = Label(pill.Transform, "Text", "", Center, Vector2.Zero, new Vector2(180, 34), 17);
        // These buttons are placed from the right edge: REDO takes 14 to 118, UNDO starts at 128,
        // and so on leftwards. Widening one means moving those to its left.
        panels.driveButton = kit.Button(b, "DriveButton", "DRIVE", Right, new Vector2(-500, 0), new Vector2(118, 46), Palette.Green, () => control.TestDrive(fromHere: false), Pictogram.Play, 19);
        panels.driveHereButton = kit.Button(b, "DriveHereButton", "FROM HERE", Right, new Vector2(-364, 0), new Vector2(130, 46), Palette.Green, () => control.TestDrive(fromHere: true), fontSize: 19);
        panels.saveButton = kit.Button(b, "SaveButton", "SAVE", Right, new Vector2(-250, 0), new Vector2(104, 46), Palette.Orange, () => control.Save(), Pictogram.Check, 19);
        panels.undoButton = kit.Button(b, "UndoButton", "UNDO", Right, new Vector2(-128, 0), new Vector2(104, 46), Palette.Slate, control.Undo, fontSize: 19);
        panels.redoButton = kit.Button(b, "RedoButton", "REDO", Right, new Vector2(-14, 0), new Vector2(104, 46), Palette.Slate, control.Redo, fontSize: 19);
    }

    private static void BuildSections(Transform t, UiKit kit, EditorPanels panels, EditorControl control)
    {
        float w = EditorPanels.SideWidth;
        // The strip is shorter than the window by both bars, and its centre moves by half their
        // difference to sit between them. With bars of 60 and 100 in a height of 720, it is 560
        // high and 20 above the middle, so it runs from 100 to 660.
        var side = Strip(t, "Sections", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f),
            new Vector2(w, -(EditorPanels.TopHeight + EditorPanels.BottomHeight)), new Vector2(0, (EditorPanels.BottomHeight - EditorPanels.TopHeight) / 2));
        var s = side.Transform;
        Label(s, "Heading", "TERRAIN", TopLeft, new Vector2(12, -8), new Vector2(w - 24, 28), 20, TextAnchor.MiddleLeft, Color.Hex(0xFFE27A));

        // the list fills what the add buttons below leave
        var view = new GameObject("List", s).AddComponent<UIRect>();
        view.AnchorMin = new Vector2(0, 0);
        view.AnchorMax = new Vector2(1, 1);
        // The 238 below clears the add heading, which reaches up to 228, and the buttons under it;
        // the 42 above clears the list's own heading. Another row of buttons needs a larger value
        // here.
        view.OffsetMin = new Vector2(8, 238);
        view.OffsetMax = new Vector2(-8, -42);
        view.ClipChildren = true;
        var hit = view.GameObject.AddComponent<Image>();
        hit.Color = Color.Hex(0x0B1020, 160);
        hit.CornerRadius = 8;
        var content = new GameObject("Content", view.Transform).AddComponent<UIRect>();
        // The width is the side panel's less the view's margins of 8 on both sides. The content
        // hangs from the top left corner, so a list that grows extends downwards.
        content.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(w - 16, 10));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = ScrollMovement.Clamped;
        panels.sectionList = content;
        panels.sectionScroll = scroll;

        Label(s, "AddHeading", "ADD A SECTION AFTER THE SELECTED", BottomLeft, new Vector2(12, 204), new Vector2(w - 24, 24), 13, TextAnchor.MiddleLeft, Palette.TextSoft, outline: false);
        // The buttons come from the enum, so a new kind gets one without a change here. The grid
        // has room for eight, though: the ninth would land at y = 4, on the row with UP, DOWN and
        // DELETE.
        var kinds = Enum.GetValues<SectionKind>();
        for (int i = 0; i < kinds.Length; i++)
        {
            // The click handler captures this variable, which is new in every pass. Capturing i
            // instead would leave all the buttons with its value after the loop.
            var kind = kinds[i];
            // Two columns with 10 outside and 6 between, which is where w - 26 comes from. Index
            // 5, for instance, goes to the right column of the third row, at y = 84.
            float x = 10 + (i % 2) * ((w - 26) / 2 + 6);
            float y = 164 - (i / 2) * 40;
            kit.Button(s, "Add" + kind, "+ " + SectionNames.Of(kind), BottomLeft, new Vector2(x, y), new Vector2((w - 26) / 2, 36), Palette.Blue, () => control.AddSection(kind), fontSize: 16);
        }
        // Three equal columns with margins of 10 and two gaps of 6 make up the w - 32; the x of
        // the next two buttons follows from the same sum.
        kit.Button(s, "MoveUp", "UP", BottomLeft, new Vector2(10, 4), new Vector2((w - 32) / 3, 36), Palette.Slate, () => control.MoveSelectedSection(-1), fontSize: 16);
        kit.Button(s, "MoveDown", "DOWN", BottomLeft, new Vector2(16 + (w - 32) / 3, 4), new Vector2((w - 32) / 3, 36), Palette.Slate, () => control.MoveSelectedSection(1), fontSize: 16);
        kit.Button(s, "Remove", "DELETE", BottomLeft, new Vector2(22 + 2 * (w - 32) / 3, 4), new Vector2((w - 32) / 3, 36), Palette.Red, control.DeleteSelected, fontSize: 16);
    }

    private static void BuildInspector(Transform t, EditorPanels panels)
    {
        float w = EditorPanels.SideWidth;
        // The same sum as for the sections' strip, anchored to the right edge instead.
        var side = Strip(t, "Inspector", new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f),
            new Vector2(w, -(EditorPanels.TopHeight + EditorPanels.BottomHeight)), new Vector2(0, (EditorPanels.BottomHeight - EditorPanels.TopHeight) / 2));
        var s = side.Transform;
        panels.inspectorTitle = Label(s, "Heading", "LEVEL", TopLeft, new Vector2(12, -8), new Vector2(w - 24, 28), 19, TextAnchor.MiddleLeft, Color.Hex(0xFFE27A));
        var body = new GameObject("Fields", s).AddComponent<UIRect>();
        body.AnchorMin = new Vector2(0, 0);
        body.AnchorMax = new Vector2(1, 1);
        body.OffsetMin = new Vector2(4, 8);
        body.OffsetMax = new Vector2(-4, -44);
        // Left empty here; the body is the container in which the fields of the current selection
        // go.
        panels.inspector = body;
    }

    /// <summary>A line over the bottom of the world view that says what a save or a drive did, for a few seconds.</summary>
    private static void BuildToast(Transform t, EditorPanels panels)
    {
        var pill = Rect(t, "Message", Bottom, new Vector2(0, EditorPanels.BottomHeight + 14), new Vector2(640, 40)).GameObject.AddComponent<Image>();
        pill.CornerRadius = 20;
        // The message lies over the world view, so it must let the pointer through to what is
        // under it.
        pill.RaycastTarget = false;
        panels.toast = pill;
        panels.toastText = Label(pill.Transform, "Text", "", Center, Vector2.Zero, new Vector2(620, 36), 17);
        // Hidden until there is something to say.
        pill.GameObject.SetActive(false);
    }

    /// <summary>Asked before leaving with changes that are not saved.</summary>
    private static void BuildLeaveQuestion(UiKit kit, EditorPanels panels, EditorControl control, MenuFocus keeper)
    {
        var (root, card) = Popup("LeaveQuestion", 20, new Vector2(560, 260), "LEAVE THE EDITOR?", keeper);
        var c = card.Transform;
        Label(c, "Text", "The level has changes that are not saved.", Center, new Vector2(0, 18), new Vector2(500, 34), 20, color: Palette.TextSoft, outline: false);
        var save = kit.Button(c, "SaveAndLeave", "SAVE", Bottom, new Vector2(-180, 28), new Vector2(150, 56), Palette.Green, control.SaveAndLeave, fontSize: 22);
        kit.Button(c, "LeaveAnyway", "LEAVE", Bottom, new Vector2(0, 28), new Vector2(150, 56), Palette.Red, control.LeaveNow, fontSize: 22);
        // Staying just hides the question; the session and its unsaved changes are left as they
        // are.
        kit.Button(c, "Stay", "STAY", Bottom, new Vector2(180, 28), new Vector2(150, 56), Palette.Slate, () => root.SetActive(false), fontSize: 22);
        // Focus starts on SAVE, the answer that keeps the changes, so confirming at once loses
        // nothing. The null-forgiving mark relies on Popup having put a FocusOnShow on its root.
        root.GetComponent<FocusOnShow>()!.first = save;
        panels.leaveQuestion = root;
    }

    private static void BuildBottomBar(Transform t, UiKit kit, EditorPanels panels, EditorControl control)
    {
        var bar = Strip(t, "BottomBar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, EditorPanels.BottomHeight), Vector2.Zero);
        var b = bar.Transform;
        Label(b, "PaletteHeading", "DRAG ONTO THE GROUND", TopLeft, new Vector2(12, -4), new Vector2(300, 20), 13, TextAnchor.MiddleLeft, Palette.TextSoft, outline: false);
        float x = 10;
        foreach (var what in Placeable.All)
        {
            var face = Rect(b, "Place" + what.Name.Replace(" ", ""), BottomLeft, new Vector2(x, 8), new Vector2(74, 62)).GameObject.AddComponent<Image>();
            face.Color = Palette.CardFillLight;
            face.CornerRadius = 10;
            var button = kit.MakeButton(face, null, 0.94f);
            // Placing starts at the press, not at a finished click, so the same movement can carry
            // the thing onto the ground. That is why MakeButton gets no click action.
            button.OnPress += () => control.BeginPlacing(what);
            var picture = Picture(face.Transform, "Picture", Top, new Vector2(0, -4), new Vector2(40, 36), EditorArt.PaletteIcon(what));
            // The picture lies on top of the button and would otherwise take the press meant for
            // it.
            picture.RaycastTarget = false;
            Label(face.Transform, "Label", what.Name, Bottom, new Vector2(0, 2), new Vector2(72, 20), 13, outline: false);
            // The panels keep the button together with what it places, so its look can follow the
            // state of the editor.
            panels.palette.Add((what, button));
            // A button is 74 wide, which leaves 5 between neighbours; the third starts at 168.
            x += 79;
        }
        // The lines go down by 20 from 68, so four end at 8 above the bar's bottom edge. A fifth
        // would start at -12, outside the bar.
        for (int i = 0; i < EditorKeys.Lines.Count; i++)
            Label(b, $"Keys{i + 1}", EditorKeys.Lines[i], BottomRight, new Vector2(-12, 68 - i * 20), new Vector2(540, 20), 13, TextAnchor.MiddleRight, Palette.TextSoft, outline: false);
    }
}

/// <summary>The shortcuts, as the bottom bar lists them.</summary>
internal static class EditorKeys
{
    /// <summary>
    /// This is text alone: changing a line here changes no key, so it has to be kept in step with
    /// the code that reads the keyboard.
    /// </summary>
    public static readonly IReadOnlyList<string> Lines =
    [
        "Wheel, + and -: zoom    Drag the sky, arrows, WASD: move the view",
        "F: the whole level    Home, End: its start, its end",
        "Click: select   Drag: move   Delete: remove   Ctrl+D: copy   Ctrl+Up, Down: move section",
        "Ctrl+Z: undo   Ctrl+Y: redo   Ctrl+S: save   T: drive   Shift+T: from here   Esc: back",
    ];
}

/// <summary>The palette's small pictures: the game's own sprites, cut to the button.</summary>
internal static class EditorArt
{
    /// <summary>
    /// Hands over the sprite's whole texture and drops its Rect, unlike the view's drawing. The log
    /// gets a fixed wood colour, so its icon does not depend on the level's theme, and the length
    /// of 1.4 that the ghost has too.
    /// </summary>
    public static Texture2D PaletteIcon(Placeable what) => what.Kind switch
    {
        ThingKind.Coins => WorldArt.Coin(1).Texture,
        ThingKind.Gem => WorldArt.Gem(0).Texture,
        ThingKind.Pickup => what.Pickup!.Picture().Texture,
        ThingKind.Bomb => WorldArt.Bomb().Texture,
        ThingKind.Log => WorldArt.Log(Color.Hex(0xA8652E), 1.4f, what.FixedLog).Texture,
        ThingKind.Chest => WorldArt.Chest().Texture,
        _ => WorldArt.Coin(1).Texture,
    };
}
