using System.Numerics;
using Gorivo.Engine.Input;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;

namespace Gorivo.Engine.UI;

/// <summary>
/// Lays out and draws the canvases of the loaded scenes and routes pointer, key and pad input to their
/// widgets. Every frame it lays the canvases out once for input (before the scripts' updates) and once more
/// for drawing, so what is drawn reflects what the scripts changed. Nothing here allocates in steady state.
/// </summary>
public sealed class UISystem
{
    private sealed class PointerSlot
    {
        public bool InUse;
        public int Id;
        public Vector2 PressPosition;
        public Vector2 Position;
        public UIElement? Press;
        public UIElement? Drag;
        public bool Dragging;

        public void Clear()
        {
            InUse = false;
            Press = Drag = null;
            Dragging = false;
        }
    }

    private static readonly List<Transform> Chain = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _order = new();
    private readonly List<Button> _buttons = new();
    private readonly List<Button> _buttonScratch = new();
    private readonly List<Button> _held = new();
    private readonly List<ScrollRect> _scrolls = new();
    private readonly List<ScrollRect> _scrollScratch = new();
    private readonly List<UIElement> _hits = new();
    private readonly PointerSlot[] _slots = new PointerSlot[InputState.MaxPointers];
    private readonly UIPainter _painter = new();
    private Button? _focused;
    private Button? _navigationHeld;
    private readonly List<Button> _reading = new();

    public UISystem()
    {
        for (int i = 0; i < _slots.Length; i++) _slots[i] = new PointerSlot();
    }

    /// <summary>Lets canvases that opt in (<see cref="Canvas.KeyboardNavigation"/>) take arrow keys, Enter and Space.</summary>
    public bool NavigationEnabled { get; set; } = true;

    /// <summary>The keys and pad buttons that move the focus and press the focused button; the player may rebind them.</summary>
    public NavigationControls Navigation { get; set; } = NavigationControls.Default;

    /// <summary>Pixels a pointer must move before it drags a scroll view rather than tapping what it went down on.</summary>
    public float DragThreshold { get; set; } = 10f;

    public Color FocusColor { get; set; } = new(255, 230, 60);

    /// <summary>The button the keyboard focus highlight is on, if any.</summary>
    public Button? Focused => _focused;

    public void Focus(Button? button) => _focused = button;

    /// <summary>Whether a screen point is on an element that blocks pointers (as of this frame's input pass).</summary>
    public bool IsOverUI(Vector2 screen) => HitTest(screen) is not null;

    // ---------------------------------------------------------------- registration

    internal void Add(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Remove(Canvas c) => _canvases.Remove(c);
    internal void Add(Button b) { if (!_buttons.Contains(b)) _buttons.Add(b); }
    internal void Remove(Button b) => _buttons.Remove(b);
    internal void Add(ScrollRect s) { if (!_scrolls.Contains(s)) _scrolls.Add(s); }
    internal void Remove(ScrollRect s) => _scrolls.Remove(s);

    internal void TrackHeld(Button b)
    {
        if (b.InHeldList) return;
        b.InHeldList = true;
        _held.Add(b);
    }

    // ---------------------------------------------------------------- the frame

    internal void ProcessInput(Runtime runtime)
    {
        var input = runtime.Input;
        LetGoOfVanished();
        OrderCanvases();
        var tape = runtime.Tape;
        // a recording's presses land where the devices' would, before them, in the order they were made
        if (tape is { Playing: true }) tape.PlayEdges(default);
        _tape = tape is { Playing: false } ? tape : null;
        // the layout only says what pointers are over and where focus moves; with no pointer down or let go, the
        // wheel still and no navigation key pressed, nothing asks, and most frames of a drive are like that
        if (NeedsLayout(input))
        {
            _hits.Clear();
            Layout(runtime.Render.Backend, draw: false);
        }
        RoutePointers(input.Current);
        if (input.Current.MouseWheel != 0 && FindUp<ScrollRect>(HitTest(input.Current.MousePosition)) is { } wheel)
            wheel.Wheel(input.Current.MouseWheel);
        RouteBindings(input);
        Navigate(input);
        _tape = null;
        TickScrolls(MathF.Min(Time.UnscaledDeltaTime, 0.1f));
    }

    // the recorder, only while the devices' input is routed: a press made by code is no input and replays itself
    private Replay.IRunTape? _tape;

    internal void NoteEdge(Button b, Replay.ButtonEdge edge, int bit)
    {
        if (_tape is null || bit == Button.TapeBit || !InLoadedScene(b) || OnLiveCanvas(b)) return;
        _tape.Edge(b, edge);
    }

    /// <summary>While a recording plays, the loaded scene's buttons take no holder but the recording's.</summary>
    internal bool TapeHolds(Button b)
        => Runtime.Current.Tape is { Playing: true } && InLoadedScene(b) && !OnLiveCanvas(b);

    private static bool InLoadedScene(Button b) => ReferenceEquals(b.GameObject.Scene, Runtime.Current.Active);

    private static bool OnLiveCanvas(Button b)
    {
        for (var t = b.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) return c.Live;
        return false;
    }

    /// <summary>Between frames of a paused or slowed recording: the devices reach the live canvases, nothing else moves.</summary>
    internal void ProcessLiveInput(Runtime runtime)
    {
        LetGoOfVanished();
        OrderCanvases();
        if (NeedsLayout(runtime.Input))
        {
            _hits.Clear();
            Layout(runtime.Render.Backend, draw: false);
        }
        RoutePointers(runtime.Input.Current);
        RouteBindings(runtime.Input);
    }

    /// <summary>Draws every active canvas in sort order; the render system calls it after the world.</summary>
    internal void Draw(IRenderBackend backend)
    {
        OrderCanvases();
        Layout(backend, draw: true);
    }

    internal void OnSceneUnloaded()
    {
        foreach (var b in _held)
        {
            b.InHeldList = false;
            if (b.IsDestroyed) b.Forget();
            else b.Cancel();
        }
        _held.Clear();
        foreach (var slot in _slots)
        {
            if (slot.Drag is ScrollRect s && s.DragSlot >= 0)
            {
                if (s.IsDestroyed) s.Forget();
                else s.EndDrag();
            }
            if (slot.Drag is Slider slider) slider.DragSlot = -1;
            // a finger still down stays tracked with no target, so it cannot press the new scene's buttons until lifted
            slot.Press = slot.Drag = null;
            slot.Dragging = false;
        }
        _hits.Clear();
        _focused = _navigationHeld = null;
        _sceneJustLoaded = true;
    }

    // the first pass after a scene load: keys held through the load press the new scene's bound buttons
    private bool _sceneJustLoaded;

    // ---------------------------------------------------------------- layout, drawing, hits

    private void OrderCanvases()
    {
        _order.Clear();
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled || IsNested(c)) continue;
            int at = _order.Count;
            while (at > 0 && _order[at - 1].SortOrder > c.SortOrder) at--;
            _order.Insert(at, c);
        }
    }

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
        if (!root && rect is not null)
            frame = rect.Layout(parent, draw && button is { IsPressed: true } ? button.PressedScale : 1f);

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
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Slider or ScrollRect && components[i].IsActiveAndEnabled) return (UIElement)components[i];
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    // ---------------------------------------------------------------- pointers

    private void LetGoOfVanished()
    {
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            var b = _held[i];
            if (b.IsPressed && (!b.IsActiveAndEnabled || !b.Interactable))
            {
                if (b.IsDestroyed) b.Forget();
                else b.Cancel();
            }
            if (b.IsPressed || i >= _held.Count || _held[i] != b) continue;
            b.InHeldList = false;
            _held.RemoveAt(i);
        }
        for (int i = 0; i < _slots.Length; i++)
        {
            var slot = _slots[i];
            if (slot.Drag is ScrollRect s && s.DragSlot == i && !s.IsActiveAndEnabled)
            {
                if (s.IsDestroyed) s.Forget();
                else s.EndDrag();
                slot.Drag = null;
            }
        }
    }

    private bool NeedsLayout(InputSystem input)
    {
        var state = input.Current;
        if (state.PointerCount > 0 || state.MouseWheel != 0) return true;
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i].InUse) return true;
        var nav = Navigation;
        return nav.Left.WentDown(input) || nav.Right.WentDown(input) || nav.Up.WentDown(input) || nav.Down.WentDown(input)
               || nav.Submit.WentDown(input);
    }

    private void RoutePointers(InputState state)
    {
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i].InUse && !IsDown(state, _slots[i].Id)) Up(i);
        for (int k = 0; k < state.PointerCount; k++)
        {
            var p = state.Pointers[k];
            int i = SlotOf(p.Id);
            if (i >= 0)
            {
                Move(i, p.Position);
                continue;
            }
            i = FreeSlot();
            if (i >= 0) Down(i, p.Id, p.Position);
        }
    }

    private static bool IsDown(InputState state, int id)
    {
        for (int k = 0; k < state.PointerCount; k++)
            if (state.Pointers[k].Id == id) return true;
        return false;
    }

    private int SlotOf(int id)
    {
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i].InUse && _slots[i].Id == id) return i;
        return -1;
    }

    private int FreeSlot()
    {
        for (int i = 0; i < _slots.Length; i++)
            if (!_slots[i].InUse) return i;
        return -1;
    }

    private void Down(int i, int id, Vector2 position)
    {
        var slot = _slots[i];
        slot.Clear();
        slot.InUse = true;
        slot.Id = id;
        slot.PressPosition = slot.Position = position;
        var hit = HitTest(position);
        if (hit is null) return;
        slot.Press = FindPressTarget(hit);
        slot.Drag = FindDragTarget(hit);
        switch (slot.Press)
        {
            case Button b:
                b.Hold(i);
                break;
            case Slider s when s.Interactable && s.DragSlot < 0 && ReferenceEquals(slot.Drag, s):
                // a slider follows the pointer from the first touch, with no threshold
                s.DragSlot = i;
                slot.Dragging = true;
                s.DragTo(position);
                break;
        }
    }

    private void Move(int i, Vector2 position)
    {
        var slot = _slots[i];
        slot.Position = position;
        switch (slot.Drag)
        {
            case Slider s when s.DragSlot == i:
                if (s.IsActiveAndEnabled && s.Interactable) s.DragTo(position);
                else
                {
                    s.DragSlot = -1;
                    slot.Drag = null;
                }
                break;
            case ScrollRect scroll when !slot.Dragging:
                if (!scroll.IsActiveAndEnabled || scroll.DragSlot >= 0 || scroll.Content is null) break;
                if (Vector2.Distance(position, slot.PressPosition) < DragThreshold) break;
                slot.Dragging = true;
                // the pointer is now scrolling: what it went down on lets go without a click
                if (slot.Press is Button b) b.Release(i, click: false);
                slot.Press = null;
                scroll.BeginDrag(i, position);
                break;
            case ScrollRect scroll when scroll.DragSlot == i:
                scroll.DragTo(position);
                break;
        }
    }

    private void Up(int i)
    {
        var slot = _slots[i];
        if (slot.Press is Button b)
        {
            bool over = ReferenceEquals(FindPressTarget(HitTest(slot.Position)), b);
            b.Release(i, click: over);
        }
        if (slot.Drag is Slider s && s.DragSlot == i) s.DragSlot = -1;
        if (slot.Drag is ScrollRect scroll && scroll.DragSlot == i) scroll.EndDrag();
        slot.Clear();
    }

    // ---------------------------------------------------------------- keys, pads, navigation

    private void RouteBindings(InputSystem input)
    {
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
        => b.IsActiveAndEnabled && b.Interactable && ReferenceEquals(b.OwnerCanvas, canvas);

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

    // ---------------------------------------------------------------- what takes input now

    /// <summary>
    /// Every element a player can use at this moment, laid out for the current screen: active, interactable
    /// buttons and sliders that a pointer at their middle would reach. Ones that an open panel or pop-up covers
    /// are left out (the pointer would hit the panel), ones that another button or slider of their own canvas
    /// covers are kept, so an overlap shows. Rectangles are in screen pixels, y down, cut to the scroll view that shows them.
    /// </summary>
    public void CollectInteractive(List<(UIElement Element, RectF Rect)> into)
    {
        into.Clear();
        OrderCanvases();
        _hits.Clear();
        Layout(Runtime.Current.Render.Backend, draw: false);
        for (int i = 0; i < _hits.Count; i++)
        {
            var e = _hits[i];
            var target = FindPressTarget(e);
            if (target is null) continue;
            if (target is Button { Interactable: false } || target is Slider { Interactable: false }) continue;
            if (Contains(into, target)) continue;
            var rect = target.Frame.Bounds;
            if (target.Clipped && !UIFrame.Intersect(target.Clip, rect, out rect)) continue;
            if (rect.Width <= 0 || rect.Height <= 0) continue;
            var middle = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
            var over = FindPressTarget(HitTest(middle));
            if (over is null) continue;
            // another widget of the same canvas over it is an overlap to show; one of a canvas above is a pop-up over it
            if (!ReferenceEquals(over, target)
                && (over is Button { Interactable: false } or Slider { Interactable: false } || !ReferenceEquals(over.OwnerCanvas, target.OwnerCanvas)))
                continue;
            into.Add((target, rect));
        }
    }

    private static bool Contains(List<(UIElement Element, RectF Rect)> list, UIElement e)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].Element, e)) return true;
        return false;
    }

    // ---------------------------------------------------------------- on-demand layout

    /// <summary>
    /// An object's frame computed now from its canvas down, for scripts that ask where an element is
    /// between the layout passes (or before the first frame).
    /// </summary>
    internal static UIFrame FrameOf(GameObject obj)
    {
        var backend = Runtime.Current.Render.Backend;
        float w = backend.ScreenWidth, h = backend.ScreenHeight;
        Chain.Clear();
        for (var t = obj.Transform; t is not null; t = t.Parent) Chain.Add(t);
        var frame = UIFrame.ForScreen(w, h, 1f);
        bool inCanvas = false;
        for (int i = Chain.Count - 1; i >= 0; i--)
        {
            var o = Chain[i].GameObject;
            if (!inCanvas && o.GetComponent<Canvas>() is { } canvas)
            {
                frame = canvas.ScreenFrame(w, h);
                inCanvas = true;
                continue;
            }
            if (o.GetComponent<UIRect>() is { } rect) frame = rect.Layout(frame, 1f);
        }
        Chain.Clear();
        return frame;
    }
}
