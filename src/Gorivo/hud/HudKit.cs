using System.Numerics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;

namespace Gorivo.hud;

/// <summary>Small builders for interface objects, so scene code reads as a layout.</summary>
internal static class HudKit
{
    public static GameObject Canvas(string name, int sortOrder = 0)
    {
        var o = new GameObject(name);
        var canvas = o.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        // every screen shape from 4:3 to 21:9 shows the whole layout
        canvas.FitInside = true;
        canvas.SortOrder = sortOrder;
        o.AddComponent<UIRect>();
        return o;
    }

    public static UIRect Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new GameObject(name, parent);
        return o.AddComponent<UIRect>().Place(anchor, position, size, pivot);
    }

    public static Image Image(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Texture2D? texture, Color? color = null)
    {
        var r = Rect(parent, name, anchor, position, size);
        var img = r.GameObject.AddComponent<Image>();
        img.Texture = texture;
        img.Color = color ?? Color.White;
        img.RaycastTarget = false;
        return img;
    }

    public static Text Label(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var r = Rect(parent, name, anchor, position, size);
        var t = r.GameObject.AddComponent<Text>();
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = Color.White;
        t.OutlineColor = Color.Hex(0x1E1A2B);
        t.OutlineWidth = 3f;
        return t;
    }

    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Texture2D texture)
    {
        var img = Image(parent, name, anchor, position, size, texture);
        img.RaycastTarget = true;
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        return b;
    }
}

/// <summary>Scales its rectangle down, never up, so a panel of the given size fits the canvas it is on.</summary>
internal sealed class FitOnScreen : Component
{
    public Vector2 Size;
    private UIRect? _rect;
    private Canvas? _canvas;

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
        float s = MathF.Min(1f, MathF.Min(room.X / Size.X, room.Y / Size.Y));
        if (float.IsFinite(s) && s > 0f) _rect.Scale = new Vector2(s, s);
    }
}
