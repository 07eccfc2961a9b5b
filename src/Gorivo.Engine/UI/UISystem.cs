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
public sealed partial class UISystem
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

    // a scratch list of the thread that asks: runtimes of tests run side by side lay out on other threads
    [ThreadStatic] private static List<Transform>? _chain;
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
        var chain = _chain ??= [];
        chain.Clear();
        for (var t = obj.Transform; t is not null; t = t.Parent) chain.Add(t);
        var frame = UIFrame.ForScreen(w, h, 1f);
        bool inCanvas = false;
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var o = chain[i].GameObject;
            if (!inCanvas && o.GetComponent<Canvas>() is { } canvas)
            {
                frame = canvas.ScreenFrame(w, h);
                inCanvas = true;
                continue;
            }
            if (o.GetComponent<UIRect>() is { } rect) frame = rect.Layout(frame, 1f);
        }
        chain.Clear();
        return frame;
    }
}
