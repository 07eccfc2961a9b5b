using System.Numerics;
using Gorivo.art;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;

namespace Gorivo.ui;

/// <summary>
/// The game's one interface kit, so scene code reads as a layout: the front end, the level's dashboard, the
/// run-end panels and the adverts all build with it. Positions and sizes are in reference units (1280 × 720,
/// y up); an element is pinned to <c>anchor</c> of its parent with its pivot at the same point unless a pivot
/// is given. The buttons made through an instance click through the scene's click source.
/// </summary>
internal sealed class UiKit
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 TopRight = new(1, 1);
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 BottomRight = new(1, 0);
    public static readonly Vector2 Top = new(0.5f, 1);
    public static readonly Vector2 Bottom = new(0.5f, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);

    private readonly AudioSource _clicks;
    private readonly AudioClip _click;

    /// <param name="clicks">The source that plays the button clicks, at the sound volume read when pressed.</param>
    public UiKit(AudioSource clicks) : this(clicks, UiSounds.Click) { }

    /// <param name="clicks">The source that plays the button clicks, at the sound volume read when pressed.</param>
    /// <param name="click">The clip it plays instead of the kit's own click.</param>
    public UiKit(AudioSource clicks, AudioClip click)
    {
        _clicks = clicks;
        _click = click;
    }

    /// <summary>
    /// A canvas over the whole screen. Menus take the keyboard; pop-ups get their own, higher canvas so the
    /// keyboard stays inside them. One that does not fit inside scales between the screen's width and height.
    /// </summary>
    public static GameObject Canvas(string name, int sortOrder = 0, bool keyboard = false, bool fitInside = true)
    {
        var o = new GameObject(name);
        var canvas = o.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        // every screen shape from 4:3 to 21:9 shows the whole layout
        canvas.FitInside = fitInside;
        if (!fitInside) canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortOrder = sortOrder;
        canvas.KeyboardNavigation = keyboard;
        o.AddComponent<UIRect>();
        return o;
    }

    public static UIRect Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
        => new GameObject(name, parent).AddComponent<UIRect>().Place(anchor, position, size, pivot);

    public static UIRect Stretch(Transform parent, string name, float margin = 0)
        => new GameObject(name, parent).AddComponent<UIRect>().Stretch(margin);

    /// <summary>A picture that keeps its proportions unless told not to; clicks pass through it unless it blocks them.</summary>
    public static Image Picture(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Texture2D? texture,
                                bool keepAspect = true, bool blocks = false)
    {
        var img = Rect(parent, name, anchor, position, size).GameObject.AddComponent<Image>();
        img.Texture = texture;
        img.PreserveAspect = keepAspect;
        img.RaycastTarget = blocks;
        return img;
    }

    /// <summary>A picture stretched over its rectangle, tinted; clicks pass through it.</summary>
    public static Image Image(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Texture2D? texture, Color? color = null)
    {
        var img = Picture(parent, name, anchor, position, size, texture, keepAspect: false);
        img.Color = color ?? Color.White;
        return img;
    }

    /// <summary>A flat rounded panel of one colour that takes the pointer, so nothing behind it is clicked through it.</summary>
    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius)
    {
        var img = Rect(parent, name, anchor, position, size).GameObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>
    /// A dark rounded card: an ink rim with the fill inset in it, a little deeper at the bottom so the card
    /// seems to stand. Drawn as plain rounded rectangles, it is sharp at any
    /// size and costs nothing to make. It takes the pointer, so nothing behind it is clicked through it.
    /// </summary>
    public static Image Card(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? fill = null, float radius = 22f)
    {
        var rim = Panel(parent, name, anchor, position, size, Palette.CardBorder, radius);
        var face = Stretch(rim.Transform, "Fill");
        face.OffsetMin = new Vector2(3, 7);
        face.OffsetMax = new Vector2(-3, -3);
        var f = face.GameObject.AddComponent<Image>();
        f.Color = fill ?? Palette.CardFill;
        f.CornerRadius = radius - 3;
        f.RaycastTarget = false;
        return rim;
    }

    /// <summary>A translucent cover over the whole screen behind a pop-up; it swallows clicks meant for what lies behind.</summary>
    public static Image Dim(Transform parent, float alpha = 0.6f)
    {
        var img = Stretch(parent, "Dim").GameObject.AddComponent<Image>();
        img.Color = Color.Hex(0x070A14).WithAlpha(alpha);
        return img;
    }

    /// <summary>
    /// Text, white with an ink ring unless told otherwise, readable on pictures and on the dark cards alike. The
    /// ring grows with the size of the text unless its width is given.
    /// </summary>
    public static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize,
                             TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, bool outline = true, float? outlineWidth = null)
    {
        var t = Rect(parent, name, anchor, position, size).GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = color ?? Color.White;
        if (outline)
        {
            t.OutlineColor = Palette.Ink;
            t.OutlineWidth = outlineWidth ?? MathF.Max(2f, fontSize * 0.08f);
        }
        return t;
    }

    /// <summary>A button whose face is a picture stretched over it, for the dashboard and the run-end panels; it makes no click of its own.</summary>
    public static Button PictureButton(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Texture2D? texture)
    {
        var img = Image(parent, name, anchor, position, size, texture);
        img.RaycastTarget = true;
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        return b;
    }

    /// <summary>A flat rounded button with a centred caption in a thin brown ring stretched over it (the child "Label").</summary>
    public static Button PlainButton(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
                                     Color colour, Action? onClick, float fontSize)
    {
        var face = Panel(parent, name, anchor, position, size, colour, MathF.Min(size.X, size.Y) * 0.3f);
        var b = face.GameObject.AddComponent<Button>();
        b.TargetGraphic = face;
        if (onClick is not null) b.OnClick += onClick;
        if (caption.Length > 0)
        {
            var text = Stretch(face.Transform, "Label", 4).GameObject.AddComponent<Text>();
            text.Value = caption;
            text.FontSize = fontSize;
            text.Color = Color.White;
            text.OutlineColor = new Color(60, 40, 20, 200);
        }
        return b;
    }

    /// <summary>
    /// A glossy button with a caption and an optional icon in front of it. Held, it darkens and shrinks a
    /// little, and it clicks as it goes down.
    /// </summary>
    public Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
                         (Color Top, Color Bottom) colour, Action? onClick, Pictogram? icon = null, float fontSize = 30)
    {
        var face = Picture(parent, name, anchor, position, size, UiArt.Button((int)size.X, (int)size.Y, colour), keepAspect: false);
        face.RaycastTarget = true;
        var b = face.GameObject.AddComponent<Button>();
        b.TargetGraphic = face;
        b.PressedTint = new Color(205, 205, 215);
        b.PressedScale = 0.94f;
        Wire(b, onClick);

        float iconSize = MathF.Min(size.Y * 0.62f, 52f);
        bool hasText = caption.Length > 0;
        if (icon is Pictogram ic)
        {
            float textWidth = hasText ? Runtime.Current.Render.Backend.MeasureText(caption, fontSize).X : 0;
            float gap = hasText ? 10f : 0f;
            float total = iconSize + gap + textWidth;
            float x = -total / 2 + iconSize / 2;
            Picture(face.Transform, "Icon", Center, new Vector2(x, 3), new Vector2(iconSize, iconSize), Icons.Of(ic));
            if (hasText)
                Label(face.Transform, "Label", caption, Center, new Vector2(x + iconSize / 2 + gap + textWidth / 2, 3), new Vector2(textWidth + 8, size.Y), fontSize);
        }
        else if (hasText)
            Label(face.Transform, "Label", caption, Center, new Vector2(0, 3), size - new Vector2(12, 8), fontSize);
        return b;
    }

    /// <summary>A round button with an icon, for close, settings and the like.</summary>
    public Button RoundButton(Transform parent, string name, Pictogram icon, Vector2 anchor, Vector2 position, float size,
                              (Color Top, Color Bottom) colour, Action? onClick)
    {
        var face = Picture(parent, name, anchor, position, new Vector2(size, size), UiArt.RoundButton((int)size, colour), keepAspect: false);
        face.RaycastTarget = true;
        var b = face.GameObject.AddComponent<Button>();
        b.TargetGraphic = face;
        b.PressedTint = new Color(205, 205, 215);
        b.PressedScale = 0.92f;
        Wire(b, onClick);
        Picture(face.Transform, "Icon", Center, new Vector2(0, 2), new Vector2(size * 0.56f, size * 0.56f), Icons.Of(icon));
        return b;
    }

    /// <summary>Makes an existing picture a button (the level buttons of the map, the car cards).</summary>
    public Button MakeButton(Image face, Action? onClick, float pressedScale = 0.95f)
    {
        face.RaycastTarget = true;
        var b = face.GameObject.AddComponent<Button>();
        b.TargetGraphic = face;
        b.PressedTint = new Color(215, 215, 225);
        b.PressedScale = pressedScale;
        Wire(b, onClick);
        return b;
    }

    private void Wire(Button b, Action? onClick)
    {
        var clicks = _clicks;
        var click = _click;
        b.OnPress += () => clicks.PlayOneShot(click, Settings.GetFloat(Keys.soundVolume));
        if (onClick is not null) b.OnClick += onClick;
    }

    /// <summary>A coin or heart balance: icon and number on a dark pill. Returns the object whose label shows the number.</summary>
    public static GameObject Balance(Transform parent, string name, Texture2D icon, Vector2 anchor, Vector2 position, Vector2 size, out Text number)
    {
        var pill = Picture(parent, name, anchor, position, size, UiArt.Pill((int)size.X, (int)size.Y), keepAspect: false);
        float s = size.Y + 8;
        Picture(pill.Transform, "Icon", Left, new Vector2(-4, 0), new Vector2(s, s), icon);
        number = Label(pill.Transform, "Number", "0", Left, new Vector2(s + 4, 0), new Vector2(size.X - s - 18, size.Y), size.Y * 0.62f, TextAnchor.MiddleLeft);
        return pill.GameObject;
    }

    /// <summary>A pop-up: its own canvas above the screen, a dim cover, and a card in the middle.</summary>
    public static (GameObject Root, Image Card) Popup(string name, int sortOrder, Vector2 cardSize, string title, MenuFocus keeper)
    {
        var root = Canvas(name, sortOrder, keyboard: true);
        Dim(root.Transform);
        var card = Card(root.Transform, "Card", Center, Vector2.Zero, cardSize);
        if (title.Length > 0)
            Label(card.Transform, "Title", title, Top, new Vector2(0, -20), new Vector2(cardSize.X - 140, 56), 36, TextAnchor.MiddleCenter, Color.Hex(0xFFE27A));
        root.AddComponent<FocusOnShow>().keeper = keeper;
        root.SetActive(false);
        return (root, card);
    }

    /// <summary>
    /// A clipping scroll view: the returned scroll rect's own rectangle is the viewport and
    /// <see cref="ScrollRect.Content"/> a child of it, anchored to the viewport's top-left, to fill with items.
    /// </summary>
    public static ScrollRect ScrollView(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 viewSize, Vector2 contentSize, bool horizontal, bool vertical)
    {
        var view = Rect(parent, name, anchor, position, viewSize);
        view.ClipChildren = true;
        var content = new GameObject("Content", view.Transform).AddComponent<UIRect>();
        content.Place(TopLeft, Vector2.Zero, contentSize);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = horizontal;
        scroll.Vertical = vertical;
        return scroll;
    }
}

/// <summary>
/// Scales its rectangle down, never up, so a panel of the given size fits the canvas it is on; above a band kept
/// clear along the bottom, when one is asked for (a replay's strip stands there).
/// </summary>
internal sealed class FitOnScreen : Component
{
    public Vector2 Size;

    /// <summary>Screen pixels along the bottom the rectangle keeps off: it fits in the room above and is centred there.</summary>
    public float KeepClearBelow;
    private UIRect? _rect;
    private Canvas? _canvas;
    private float _raised;

    protected override void Awake()
    {
        _rect = GetComponent<UIRect>();
        _canvas = GameObject.GetComponentInParent<Canvas>();
    }

    // on showing as well, so the first frame a panel is drawn it already fits
    protected override void OnEnable() => LateUpdate();

    protected override void LateUpdate()
    {
        if (_rect is null || _canvas is null) return;
        var room = _canvas.Size;
        float band = KeepClearBelow > 0f && _canvas.ScaleFactor > 0f ? MathF.Min(KeepClearBelow / _canvas.ScaleFactor, room.Y * 0.5f) : 0f;
        room.Y -= band;
        float s = MathF.Min(1f, MathF.Min(room.X / Size.X, room.Y / Size.Y));
        if (float.IsFinite(s) && s > 0f) _rect.Scale = new Vector2(s, s);
        // moved only while a band is kept (and once back), so rectangles placed by others stay where they were put
        if (band > 0f || _raised != 0f)
        {
            _rect.AnchoredPosition += new Vector2(0f, band / 2f - _raised);
            _raised = band / 2f;
        }
    }
}
