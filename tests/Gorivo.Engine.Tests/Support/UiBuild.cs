using System.Numerics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;

namespace Gorivo.Engine.Tests.Support;

/// <summary>
/// Plain elements for the engine's own tests to lay out, click and draw; the game builds its screens with its
/// own kit. Positions and sizes are in
/// reference units; an element is pinned to <c>anchor</c> of its parent (the centre unless given), with its
/// pivot at the same point, so (0, 0) at anchor (1, 1) puts it in the parent's top-right corner.
/// </summary>
internal static class UiBuild
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    public static readonly Color PanelColor = new(255, 255, 255, 235);
    public static readonly Color LabelColor = new(40, 40, 60);
    public static readonly Color ButtonColor = new(255, 176, 32);
    public static readonly Color ButtonLabelColor = Color.White;
    public static readonly Color Outline = new(60, 40, 20, 200);

    public static Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0, float referenceWidth = 1280, float referenceHeight = 720, float matchWidthOrHeight = 0.5f)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(referenceWidth, referenceHeight);
        canvas.MatchWidthOrHeight = matchWidthOrHeight;
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty rectangle, for grouping elements.</summary>
    public static UIRect CreateRect(Transform parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var rect = new GameObject(name, parent).AddComponent<UIRect>();
        var a = anchor ?? Center;
        return rect.Place(a, position, size);
    }

    /// <summary>An empty rectangle over the whole parent, inset by a margin.</summary>
    public static UIRect CreateStretched(Transform parent, string name, float margin = 0)
        => new GameObject(name, parent).AddComponent<UIRect>().Stretch(margin);

    /// <summary>A rounded, untextured panel that blocks pointers to what lies behind it.</summary>
    public static Image CreatePanel(Transform parent, string name, Vector2 position, Vector2 size, Color? color = null, float cornerRadius = 24, Vector2? anchor = null)
    {
        var rect = CreateRect(parent, name, position, size, anchor);
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = color ?? PanelColor;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Image CreateImage(Transform parent, string name, Texture2D? texture, Vector2 position, Vector2 size, Color? tint = null, Vector2? anchor = null, bool preserveAspect = true)
    {
        var rect = CreateRect(parent, name, position, size, anchor);
        var image = rect.GameObject.AddComponent<Image>();
        image.Texture = texture;
        image.Color = tint ?? Color.White;
        image.PreserveAspect = preserveAspect;
        return image;
    }

    public static Text CreateLabel(Transform parent, string name, string text, Vector2 position, Vector2 size, float fontSize = 32, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? anchor = null)
    {
        var rect = CreateRect(parent, name, position, size, anchor);
        var label = rect.GameObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Color = color ?? LabelColor;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A rounded button with a centred, outlined caption stretched over it (the child "Label").</summary>
    public static Button CreateButton(Transform parent, string name, string label, Vector2 position, Vector2 size, Action? onClick = null, Color? color = null, float fontSize = 32, Vector2? anchor = null)
    {
        var image = CreatePanel(parent, name, position, size, color ?? ButtonColor, MathF.Min(size.X, size.Y) * 0.3f, anchor);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (onClick is not null) button.OnClick += onClick;
        if (label.Length > 0)
        {
            var caption = new GameObject("Label", image.Transform);
            caption.AddComponent<UIRect>().Stretch(4);
            var text = caption.AddComponent<Text>();
            text.Value = label;
            text.FontSize = fontSize;
            text.Color = ButtonLabelColor;
            text.OutlineColor = Outline;
        }
        return button;
    }

    public static Slider CreateSlider(Transform parent, string name, Vector2 position, Vector2 size, float min = 0, float max = 1, float value = 0, bool wholeNumbers = false, Vector2? anchor = null)
    {
        var rect = CreateRect(parent, name, position, size, anchor);
        var slider = rect.GameObject.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = wholeNumbers;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>
    /// A clipping scroll view: the returned scroll rect's own rectangle is the viewport and
    /// <see cref="ScrollRect.Content"/> a child of it, anchored to the viewport's top-left, to fill with items.
    /// </summary>
    public static ScrollRect CreateScrollView(Transform parent, string name, Vector2 position, Vector2 viewSize, Vector2 contentSize, bool horizontal, bool vertical, Vector2? anchor = null)
    {
        var view = CreateRect(parent, name, position, viewSize, anchor);
        view.ClipChildren = true;
        var content = new GameObject("Content", view.Transform).AddComponent<UIRect>();
        content.Place(new Vector2(0, 1), Vector2.Zero, contentSize);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = horizontal;
        scroll.Vertical = vertical;
        return scroll;
    }
}
