using System.Numerics;
using Gorivo.Engine.Input;
using Gorivo.Engine.Scenes;

namespace Gorivo.Engine.UI;

// keys and pads: bound keys, focus moved by direction, submit, and the scroll views' ticking
public sealed partial class UISystem
{
    // ---------------------------------------------------------------- keys, pads, navigation

    private void RouteBindings(InputSystem input)
    {
        // a binding acts only on its key's press or release (or on a key held as a scene comes in)
        if (!_sceneJustLoaded && !input.AnyButtonChanged()) return;
        _buttonScratch.Clear();
        for (int i = 0; i < _buttons.Count; i++)
            if (_buttons[i].BindingCount > 0) _buttonScratch.Add(_buttons[i]);
        // a handler may show or hide buttons, so the pass runs over a copy
        for (int i = 0; i < _buttonScratch.Count; i++)
        {
            var b = _buttonScratch[i];
            for (int j = 0; j < b.BindingCount; j++)
            {
                if (!b.IsActiveAndEnabled) break;
                var (key, pad) = b.BindingAt(j);
                // a pedal held down while another scene loads (a retry, a restart) still drives in the new one,
                // though its key went down before the new scene's button existed
                bool down = key != Key.None
                    ? input.GetKeyDown(key) || (_sceneJustLoaded && input.GetKey(key))
                    : input.GetPadDown(pad) || (_sceneJustLoaded && input.GetPad(pad));
                bool up = key != Key.None ? input.GetKeyUp(key) : input.GetPadUp(pad);
                if (down) b.Hold(Button.FirstBindingBit + j);
                else if (up) b.Release(Button.FirstBindingBit + j, click: true);
            }
        }
        _buttonScratch.Clear();
        _sceneJustLoaded = false;
    }

    private void Navigate(InputSystem input)
    {
        Canvas? canvas = null;
        if (NavigationEnabled)
            for (int i = _order.Count - 1; i >= 0 && canvas is null; i--)
                if (_order[i].KeyboardNavigation) canvas = _order[i];

        if (_navigationHeld is { } held && (canvas is null || SubmitUp(input)))
        {
            _navigationHeld = null;
            held.Release(Button.NavigationBit, click: canvas is not null);
        }
        if (canvas is null)
        {
            _focused = null;
            return;
        }
        if (_focused is not null && !Focusable(_focused, canvas)) _focused = null;
        // a canvas above (a pop-up, an advert) took the keys and has gone: its focus comes back where it was
        if (_focused is null && canvas.LastFocus is { } last && Focusable(last, canvas)) _focused = last;

        int dx = 0, dy = 0;
        var nav = Navigation;
        if (nav.Left.WentDown(input)) dx = -1;
        else if (nav.Right.WentDown(input)) dx = 1;
        else if (nav.Up.WentDown(input)) dy = -1;
        else if (nav.Down.WentDown(input)) dy = 1;
        if (dx != 0 || dy != 0) _focused = _focused is null ? FirstFocusable(canvas) : Neighbour(_focused, canvas, dx, dy) ?? _focused;
        if (_focused is not null && Focusable(_focused, canvas)) canvas.LastFocus = _focused;

        bool submit = nav.Submit.WentDown(input);
        if (submit && _focused is not null && _navigationHeld is null)
        {
            _navigationHeld = _focused;
            _focused.Hold(Button.NavigationBit);
        }
    }

    private bool SubmitUp(InputSystem input) => Navigation.Submit.WentUp(input);

    private static bool Focusable(Button b, Canvas canvas)
        => b.IsActiveAndEnabled && b.Interactable && ReferenceEquals(b.OwnerCanvas, canvas)
           && (canvas.NavigationScope is not { } scope || Inside(b.Transform, scope));

    private static bool Inside(Transform t, Transform scope)
    {
        for (var at = t; at is not null; at = at.Parent)
            if (ReferenceEquals(at, scope)) return true;
        return false;
    }

    /// <summary>Where the arrow keys start with nothing in focus: the canvas's own choice, else the first button a reader meets.</summary>
    private Button? FirstFocusable(Canvas canvas)
    {
        if (canvas.DefaultFocus is { } preferred && Focusable(preferred, canvas)) return preferred;
        ReadingOrder(canvas);
        var first = _reading.Count > 0 ? _reading[0] : null;
        _reading.Clear();
        return first;
    }

    /// <summary>
    /// The closest button in a screen direction, preferring those straight ahead over those off to the side.
    /// Only buttons within about 50 degrees of the direction count: one far off to the side is not "below"
    /// however close it is. With none there, left and right follow the reading order (left to right, row by
    /// row), so the end of a row leads on to the next row as a reader's eye goes; up and down stay.
    /// </summary>
    private Button? Neighbour(Button from, Canvas canvas, int dx, int dy)
    {
        var origin = Center(from);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _buttons)
        {
            if (ReferenceEquals(b, from) || !Focusable(b, canvas)) continue;
            var d = Center(b) - origin;
            float along = d.X * dx + d.Y * dy;
            if (along <= 1f) continue;
            float side = MathF.Abs(d.X * dy - d.Y * dx);
            if (side > 1.3f * along) continue;
            float score = along + 2f * side;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best is not null || dx == 0) return best;

        ReadingOrder(canvas);
        int at = _reading.IndexOf(from);
        int next = at < 0 ? -1 : at + dx;
        var found = next >= 0 && next < _reading.Count ? _reading[next] : null;
        _reading.Clear();
        return found;
    }

    /// <summary>
    /// The canvas's focusable buttons as a reader meets them: rows from the top, each left to right. A button
    /// joins the row of the topmost button not yet placed when either one's centre lies within the other's height.
    /// </summary>
    private void ReadingOrder(Canvas canvas)
    {
        _reading.Clear();
        foreach (var b in _buttons)
            if (Focusable(b, canvas)) _reading.Add(b);
        _reading.Sort(static (a, b) => Top(a).CompareTo(Top(b)));
        int start = 0;
        while (start < _reading.Count)
        {
            var first = _reading[start];
            int end = start + 1;
            while (end < _reading.Count && SameRow(first, _reading[end])) end++;
            _reading.Sort(start, end - start, ByX);
            start = end;
        }
    }

    private static readonly Comparer<Button> ByX = Comparer<Button>.Create(static (a, b) => Center(a).X.CompareTo(Center(b).X));

    private static float Top(UIElement e) => Span(e).Top;

    private static bool SameRow(UIElement a, UIElement b)
    {
        var (aTop, aBottom) = Span(a);
        var (bTop, bBottom) = Span(b);
        float ay = Center(a).Y, by = Center(b).Y;
        return (by >= aTop && by <= aBottom) || (ay >= bTop && ay <= bBottom);
    }

    private static (float Top, float Bottom) Span(UIElement e)
    {
        var a = e.Frame.LocalToScreen(e.Frame.Min);
        var b = e.Frame.LocalToScreen(e.Frame.Min + e.Frame.Size);
        return (MathF.Min(a.Y, b.Y), MathF.Max(a.Y, b.Y));
    }

    private static Vector2 Center(UIElement e) => e.Frame.LocalToScreen(e.Frame.Min + e.Frame.Size / 2);

    private void TickScrolls(float dt)
    {
        _scrollScratch.Clear();
        for (int i = 0; i < _scrolls.Count; i++) _scrollScratch.Add(_scrolls[i]);
        for (int i = 0; i < _scrollScratch.Count; i++)
            if (_scrollScratch[i].IsActiveAndEnabled) _scrollScratch[i].Tick(dt);
        _scrollScratch.Clear();
    }
}
