using System.Numerics;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;

namespace Gorivo.menus;

/// <summary>
/// Builders for the front end's interface, so the scene code reads as a layout. Positions and sizes are in
/// reference units (1280 × 720, y up); an element is pinned to <c>anchor</c> of its parent with its pivot at
/// the same point unless a pivot is given. Every button clicks through the scene's click source.
/// </summary>
internal sealed class MenuKit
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

    public static readonly Color TextDark = Color.Hex(0x1E1A2B);
    public static readonly Color TextSoft = Color.Hex(0xC9D3EA);

    private readonly AudioSource _clicks;

    /// <param name="clicks">The source that plays the button clicks, at the sound volume read when pressed.</param>
    public MenuKit(AudioSource clicks) => _clicks = clicks;

    /// <summary>A canvas over the whole screen. Pop-ups get their own, higher canvas so the keyboard stays inside them.</summary>
    public static GameObject Canvas(string name, int sortOrder, bool keyboard = true)
    {
        var o = new GameObject(name);
        var canvas = o.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        // every screen shape from 4:3 to 21:9 shows the whole layout
        canvas.FitInside = true;
        canvas.SortOrder = sortOrder;
        canvas.KeyboardNavigation = keyboard;
        o.AddComponent<UIRect>();
        return o;
    }

    public static UIRect Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
        => new GameObject(name, parent).AddComponent<UIRect>().Place(anchor, position, size, pivot);

    public static UIRect Stretch(Transform parent, string name, float margin = 0)
        => new GameObject(name, parent).AddComponent<UIRect>().Stretch(margin);

    public static Image Picture(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Texture2D? texture, bool keepAspect = true)
    {
        var img = Rect(parent, name, anchor, position, size).GameObject.AddComponent<Image>();
        img.Texture = texture;
        img.PreserveAspect = keepAspect;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// A dark rounded card: an ink rim with the fill inset in it, a little deeper at the bottom so the card
    /// seems to stand. Drawn as plain rounded rectangles, it is sharp at any
    /// size and costs nothing to make. It takes the pointer, so nothing behind it is clicked through it.
    /// </summary>
    public static Image Card(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? fill = null, float radius = 22f)
    {
        var rim = Rect(parent, name, anchor, position, size).GameObject.AddComponent<Image>();
        rim.Color = MenuArt.CardBorder;
        rim.CornerRadius = radius;
        var face = Stretch(rim.Transform, "Fill");
        face.OffsetMin = new Vector2(3, 7);
        face.OffsetMax = new Vector2(-3, -3);
        var f = face.GameObject.AddComponent<Image>();
        f.Color = fill ?? MenuArt.CardFill;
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

    /// <summary>White text with an ink ring, readable on pictures and on the dark cards alike.</summary>
    public static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize,
                             TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, bool outline = true)
    {
        var t = Rect(parent, name, anchor, position, size).GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = color ?? Color.White;
        if (outline)
        {
            t.OutlineColor = MenuArt.Ink;
            t.OutlineWidth = MathF.Max(2f, fontSize * 0.08f);
        }
        return t;
    }

    /// <summary>
    /// A glossy button with a caption and an optional icon in front of it. Held, it darkens and shrinks a
    /// little, and it clicks as it goes down.
    /// </summary>
    public Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
                         (Color Top, Color Bottom) colour, Action? onClick, MenuIcon? icon = null, float fontSize = 30)
    {
        var face = Picture(parent, name, anchor, position, size, MenuArt.Button((int)size.X, (int)size.Y, colour), keepAspect: false);
        face.RaycastTarget = true;
        var b = face.GameObject.AddComponent<Button>();
        b.TargetGraphic = face;
        b.PressedTint = new Color(205, 205, 215);
        b.PressedScale = 0.94f;
        Wire(b, onClick);

        float iconSize = MathF.Min(size.Y * 0.62f, 52f);
        bool hasText = caption.Length > 0;
        if (icon is MenuIcon ic)
        {
            float textWidth = hasText ? Runtime.Current.Render.Backend.MeasureText(caption, fontSize).X : 0;
            float gap = hasText ? 10f : 0f;
            float total = iconSize + gap + textWidth;
            float x = -total / 2 + iconSize / 2;
            Picture(face.Transform, "Icon", Center, new Vector2(x, 3), new Vector2(iconSize, iconSize), MenuArt.Icon(ic));
            if (hasText)
                Label(face.Transform, "Label", caption, Center, new Vector2(x + iconSize / 2 + gap + textWidth / 2, 3), new Vector2(textWidth + 8, size.Y), fontSize);
        }
        else if (hasText)
            Label(face.Transform, "Label", caption, Center, new Vector2(0, 3), size - new Vector2(12, 8), fontSize);
        return b;
    }

    /// <summary>A round button with an icon, for close, settings and the like.</summary>
    public Button RoundButton(Transform parent, string name, MenuIcon icon, Vector2 anchor, Vector2 position, float size,
                              (Color Top, Color Bottom) colour, Action? onClick)
    {
        var face = Picture(parent, name, anchor, position, new Vector2(size, size), MenuArt.RoundButton((int)size, colour), keepAspect: false);
        face.RaycastTarget = true;
        var b = face.GameObject.AddComponent<Button>();
        b.TargetGraphic = face;
        b.PressedTint = new Color(205, 205, 215);
        b.PressedScale = 0.92f;
        Wire(b, onClick);
        Picture(face.Transform, "Icon", Center, new Vector2(0, 2), new Vector2(size * 0.56f, size * 0.56f), MenuArt.Icon(icon));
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
        b.OnPress += () => clicks.PlayOneShot(MenuSounds.Click, Settings.GetFloat(Keys.soundVolume));
        if (onClick is not null) b.OnClick += onClick;
    }

    /// <summary>A coin or heart balance: icon and number on a dark pill. Returns the object whose label shows the number.</summary>
    public static GameObject Balance(Transform parent, string name, Texture2D icon, Vector2 anchor, Vector2 position, Vector2 size, out Text number)
    {
        var pill = Picture(parent, name, anchor, position, size, MenuArt.Pill((int)size.X, (int)size.Y), keepAspect: false);
        float s = size.Y + 8;
        Picture(pill.Transform, "Icon", Left, new Vector2(-4, 0), new Vector2(s, s), icon);
        number = Label(pill.Transform, "Number", "0", Left, new Vector2(s + 4, 0), new Vector2(size.X - s - 18, size.Y), size.Y * 0.62f, TextAnchor.MiddleLeft);
        return pill.GameObject;
    }

    /// <summary>A pop-up: its own canvas above the screen, a dim cover, and a card in the middle.</summary>
    public static (GameObject Root, Image Card) Popup(string name, int sortOrder, Vector2 cardSize, string title, MenuFocus keeper)
    {
        var root = Canvas(name, sortOrder);
        Dim(root.Transform);
        var card = Card(root.Transform, "Card", Center, Vector2.Zero, cardSize);
        if (title.Length > 0)
            Label(card.Transform, "Title", title, Top, new Vector2(0, -20), new Vector2(cardSize.X - 140, 56), 36, TextAnchor.MiddleCenter, Color.Hex(0xFFE27A));
        root.AddComponent<FocusOnShow>().keeper = keeper;
        root.SetActive(false);
        return (root, card);
    }
}
