/*
 * Sorts the canvases, walks each one's object tree to lay it out, and finds what lies under a
 * point. OrderCanvases must fill _order before Layout runs, and an input pass needs _hits emptied
 * first, since Visit only appends to it. One walk serves both passes: drawing paints the elements,
 * input collects those that take pointers. The order is the same in both, so HitTest reads _hits
 * backwards, and the Find methods climb from its result to a widget.
 */
using System.Numerics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;

namespace Gorivo.Engine.UI;

// laying the canvases out, drawing them, and finding what a point hits
public sealed partial class UISystem
{
    // ---------------------------------------------------------------- layout, drawing, hits

    private void OrderCanvases()
    {
        _order.Clear();
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled || IsNested(c)) continue;
            // Steps back only past higher sort orders, so equal ones keep their order in
            // _canvases: with 0 and 5 listed, a new 0 goes in at index 1.
            int at = _order.Count;
            while (at > 0 && _order[at - 1].SortOrder > c.SortOrder) at--;
            _order.Insert(at, c);
        }
    }

    /// <summary>
    /// The outer canvas's walk already reaches a nested one, so listing it too would paint it
    /// twice.
    /// </summary>
    private static bool IsNested(Canvas c)
    {
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is not null) return true;
        return false;
    }

    private void Layout(IRenderBackend backend, bool draw)
    {
        if (draw) _painter.Begin(backend);
        float w = backend.ScreenWidth, h = backend.ScreenHeight;
        for (int i = 0; i < _order.Count; i++)
        {
            var canvas = _order[i];
            var frame = canvas.ScreenFrame(w, h);
            // ScreenFrame has already placed the canvas, so root keeps Visit from applying a
            // UIRect on the canvas's own object.
            Visit(canvas.Transform, frame, default, false, canvas, draw, root: true);
        }
    }

    private void Visit(Transform t, in UIFrame parent, RectF clip, bool clipped, Canvas canvas, bool draw, bool root)
    {
        var obj = t.GameObject;
        if (obj.IsDestroyed || !obj.ActiveSelf) return;
        var components = obj.Components;
        UIRect? rect = null;
        Button? button = null;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (rect is null && c is UIRect r) rect = r;
            else if (button is null && c is Button b && b.Enabled) button = b;
        }

        var frame = parent;
        // Without a UIRect the object passes on its parent's frame. The input pass leaves out the
        // pressed shrink, so a pressed button keeps its full area for pointers.
        if (!root && rect is not null)
            frame = rect.Layout(parent, draw && button is { IsPressed: true } ? button.PressedScale : 1f);

        // Two loops, so the object's elements all have their frames and are prepared before the
        // first one paints.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not UIElement e || !e.Enabled || e.IsDestroyed) continue;
            e.Frame = frame;
            e.Clip = clip;
            e.Clipped = clipped;
            e.OwnerCanvas = canvas;
            e.Prepare();
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not UIElement e || !e.Enabled || e.IsDestroyed) continue;
            if (draw) e.Paint(_painter);
            else if (e.RaycastTarget) _hits.Add(e);
        }

        // Children follow their parent's elements and so lie on top; the focus outline comes after
        // them, so they can't cover it.
        if (t.ChildCount > 0) VisitChildren(t, rect, frame, clip, clipped, canvas, draw);
        if (draw && button is not null && ReferenceEquals(button, _focused))
            _painter.Outline(frame, 4f, 3f, FocusColor);
    }

    private void VisitChildren(Transform t, UIRect? rect, in UIFrame frame, RectF clip, bool clipped, Canvas canvas, bool draw)
    {
        var childClip = clip;
        bool limits = rect is not null && rect.ClipChildren;
        if (limits)
        {
            // A rotated viewport clips to the upright box around it. Nested clips only narrow: x 0
            // to 100 outside and 60 to 160 here leave 60 to 100. An empty result skips the subtree
            // before SetClip, so there is nothing to restore.
            var bounds = frame.Bounds;
            if (clipped)
            {
                if (!UIFrame.Intersect(clip, bounds, out childClip)) return;
            }
            else
            {
                if (bounds.Width <= 0 || bounds.Height <= 0) return;
                childClip = bounds;
            }
            if (draw) _painter.Backend.SetClip(childClip);
        }
        for (int i = 0; i < t.ChildCount; i++)
            Visit(t.GetChild(i), frame, childClip, clipped || limits, canvas, draw, root: false);
        if (limits && draw) _painter.Backend.SetClip(clipped ? clip : null);
    }

    /// <summary>The topmost element under a point that takes pointers: last drawn, first hit.</summary>
    private UIElement? HitTest(Vector2 screen)
    {
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var e = _hits[i];
            // Scripts may have changed an element since the layout that filled _hits, so its state
            // is asked again.
            if (e.RaycastTarget && e.IsActiveAndEnabled && e.HitBy(screen)) return e;
        }
        return null;
    }

    /// <summary>The nearest widget of a kind on the hit element's object or above it, as events bubble up.</summary>
    private static T? FindUp<T>(UIElement? hit) where T : UIElement
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T w && w.IsActiveAndEnabled) return w;
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    /// <summary>What a press goes to: the nearest button or slider.</summary>
    private static UIElement? FindPressTarget(UIElement? hit)
    {
        // Interactable is not asked: a button that can't be used still takes the press rather than
        // letting it climb further.
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Button or Slider && components[i].IsActiveAndEnabled) return (UIElement)components[i];
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    /// <summary>What a drag goes to: the nearest slider or scroll view.</summary>
    private static UIElement? FindDragTarget(UIElement? hit)
    {
        // This may differ from the press target: a button in a scroll view gets the press, the
        // view the drag.
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Slider or ScrollRect && components[i].IsActiveAndEnabled) return (UIElement)components[i];
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }
}
