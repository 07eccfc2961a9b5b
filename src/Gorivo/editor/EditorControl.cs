using System.Numerics;
using Gorivo.controls;
using Gorivo.Engine;
using Gorivo.Engine.Input;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.world;

namespace Gorivo.editor;

/// <summary>One problem of the level in the loader's words, with the section or thing it names (null: the level as a whole).</summary>
internal sealed record EditorProblem(string Field, string Reason, Thing? Thing)
{
    public string Text => $"{Field}: {Reason}";
}

/// <summary>A point on the ground that drags one or two numbers of the selected section.</summary>
internal readonly record struct Handle(int Id, Vector2 At, HandleRole Role);

internal enum HandleRole { End, Height, Depth }

/// <summary>
/// The editor's hands: it keeps the ground and the check up to date with the level, moves and zooms the view,
/// picks and drags things and handles, places what the palette offers, and answers the shortcuts.
/// </summary>
internal sealed class EditorControl : Component
{
    public EditorSession session = null!;
    public Camera2D camera = null!;
    public EditorPanels? panels;
    public Engine.UI.Canvas? canvas;

    /// <summary>Called after every change of the level, the selection or the problems, so the panels can follow.</summary>
    public event Action? Changed;

    public const float MinHalfHeight = 2.5f, MaxHalfHeight = 2000f;
    private const float Snap = 0.1f;

    public LevelGeometry? Geometry { get; private set; }
    public IReadOnlyList<EditorProblem> Problems => _problems;
    public IReadOnlyList<Handle>? Handles => _handles;
    public int HotHandle { get; private set; } = -1;
    public Thing? HotThing { get; private set; }

    /// <summary>What the palette is placing while its button is held and dragged over the world; null when nothing.</summary>
    public Placeable? Placing { get; private set; }

    /// <summary>Whether the pointer is over the world (not over a panel), as last seen.</summary>
    public bool PointerInWorld { get; private set; }
    public Vector2 PointerWorld { get; private set; }

    private readonly List<EditorProblem> _problems = new();
    private List<Handle>? _handles;
    private GameObject? _ground;
    private int _builtVersion = -1;
    private Thing? _builtSelection;

    private enum Drag { None, Pan, Thing, Handle }
    private Drag _drag;
    private Vector2 _dragStartScreen;
    private Vector2 _dragStartCentre;
    private float _dragOffset;
    private Handle _dragHandle;
    private TerrainSection? _dragSection;
    private float _dragSectionStart;
    private int _dragVersion;

    protected override void Start()
    {
        FitViewport();
        camera.OrthographicSize = session.ViewHalfHeight;
        Refresh(force: true);
        if (session.ViewCenter is { } c) camera.Transform.Position = c;
        else FrameStart();
    }

    /// <summary>Rebuilds the ground, the check and the handles when the level or the selection changed.</summary>
    public void Refresh(bool force = false)
    {
        var doc = session.Document;
        bool levelChanged = force || doc.Version != _builtVersion;
        if (!levelChanged && _builtSelection == session.Selected) return;
        if (levelChanged)
        {
            _builtVersion = doc.Version;
            var level = doc.Level;
            Geometry = new LevelGeometry(level.Sections);
            if (_ground is not null) Destroy(_ground);
            _ground = TerrainBuilder.Build(Geometry, level.Theme, Math.Clamp(level.GroundFriction, 0.01f, 100f));
            camera.BackgroundColor = level.Theme.SkyBottom;
            Check(level);
            // a selection that the change took away goes with it
            if (session.Selected is { } sel && !LevelEdits.Exists(level, sel)) session.Selected = null;
        }
        _builtSelection = session.Selected;
        _handles = HandlesFor(session.Selected);
        Changed?.Invoke();
    }

    private void Check(LevelData level)
    {
        _problems.Clear();
        foreach (var p in EditorCheck.Problems(level)) _problems.Add(p);
    }

    public IReadOnlyList<EditorProblem> ProblemsOf(Thing t)
    {
        List<EditorProblem>? found = null;
        foreach (var p in _problems)
            if (p.Thing == t) (found ??= new()).Add(p);
        return found ?? (IReadOnlyList<EditorProblem>)Array.Empty<EditorProblem>();
    }

    // ------------------------------------------------------------------ changes

    /// <summary>Applies a change to the level; the ground and the check follow at once.</summary>
    public bool Edit(Func<LevelData, LevelData> change)
    {
        bool changed = session.Document.Apply(change);
        if (changed) Refresh();
        return changed;
    }

    public void Select(Thing? t)
    {
        session.Selected = t;
        Refresh();
    }

    /// <summary>Selects a section or thing and brings it into the view when it lies outside it.</summary>
    public void SelectAndShow(Thing t)
    {
        Select(t);
        if (Geometry is null || !EditorShapes.TryBounds(Geometry, session.Document.Level, t, out var box)) return;
        var view = camera.ViewBounds;
        bool inView = box.Min.X >= view.Min.X && box.Max.X <= view.Max.X && box.Min.Y >= view.Min.Y && box.Max.Y <= view.Max.Y;
        if (inView) return;
        // the whole of it in the middle, with room around it, zoomed out no further than a long section needs
        float aspect = MathF.Max(0.5f, camera.Aspect);
        float fit = MathF.Max(box.Size.X / aspect / 2f * 1.2f, box.Size.Y / 2f * 1.6f + 1.5f);
        if (fit > camera.OrthographicSize) camera.OrthographicSize = session.ViewHalfHeight = Math.Clamp(fit, MinHalfHeight, 80f);
        camera.Transform.Position = box.Center + new Vector2(0f, camera.OrthographicSize * 0.25f);
    }

    private int _problemShown = -1;

    /// <summary>Selects what the next problem names and brings it into view (the level's own problems select the level).</summary>
    public void ShowNextProblem()
    {
        if (_problems.Count == 0) return;
        _problemShown = (_problemShown + 1) % _problems.Count;
        if (_problems[_problemShown].Thing is { } t) SelectAndShow(t);
        else Select(null);
    }

    public void Undo()
    {
        if (session.Document.Undo()) Refresh();
    }

    public void Redo()
    {
        if (session.Document.Redo()) Refresh();
    }

    public void DeleteSelected()
    {
        if (session.Selected is not { } t) return;
        Edit(l => LevelEdits.Remove(l, t));
        if (t.Kind == ThingKind.Section && session.Document.Level.Sections.Count > 0)
            Select(new Thing(ThingKind.Section, Math.Min(t.Index, session.Document.Level.Sections.Count - 1)));
        else Select(null);
    }

    /// <summary>Copies the selected section or thing and selects the copy.</summary>
    public void DuplicateSelected()
    {
        if (session.Selected is not { } t) return;
        Thing copy = t;
        if (Edit(l =>
        {
            var (next, c) = LevelEdits.Duplicate(l, t);
            copy = c;
            return next;
        })) Select(copy);
    }

    /// <summary>Adds a section of this kind after the selected one (at the end when none is), and selects it.</summary>
    public void AddSection(SectionKind kind)
    {
        var level = session.Document.Level;
        int at = session.Selected is { Kind: ThingKind.Section } s ? s.Index + 1 : level.Sections.Count;
        if (Edit(l => LevelEdits.InsertSection(l, at, LevelEdits.NewSection(kind)))) Select(new Thing(ThingKind.Section, at));
    }

    public void MoveSelectedSection(int by)
    {
        if (session.Selected is not { Kind: ThingKind.Section } s) return;
        int to = Math.Clamp(s.Index + by, 0, session.Document.Level.Sections.Count - 1);
        if (Edit(l => LevelEdits.MoveSection(l, s.Index, to))) Select(new Thing(ThingKind.Section, to));
    }

    /// <summary>Places a new thing at <paramref name="x"/> and selects it.</summary>
    public void PlaceAt(Placeable what, float x)
    {
        var level = session.Document.Level;
        x = Math.Clamp(Snapped(x), 0f, MathF.Max(0f, level.Length));
        Thing placed = default;
        if (Edit(l =>
        {
            var (next, t) = LevelEdits.Place(l, what, x);
            placed = t;
            return next;
        })) Select(placed);
    }

    /// <summary>The palette's button went down: drag it onto the ground, or let go on the button to place it in the middle of the view.</summary>
    public void BeginPlacing(Placeable what) => Placing = what;

    // ------------------------------------------------------------------ the view

    public void FrameStart()
    {
        camera.OrthographicSize = session.ViewHalfHeight = 9f;
        camera.Transform.Position = new Vector2(12f, (Geometry?.GroundHeight(12f) ?? 0f) + 3f);
    }

    /// <summary>Shows the whole level.</summary>
    public void FrameAll()
    {
        if (Geometry is not { } geo) return;
        float from = -LevelGeometry.RunUp, to = geo.EndX + LevelGeometry.RunOut;
        float aspect = MathF.Max(0.5f, camera.Aspect);
        float half = MathF.Max((to - from) / aspect / 2f * 1.08f, (geo.MaxY - geo.MinY) / 2f * 1.4f + 2f);
        camera.OrthographicSize = session.ViewHalfHeight = Math.Clamp(half, MinHalfHeight, MaxHalfHeight);
        camera.Transform.Position = new Vector2((from + to) / 2f, (geo.MinY + geo.MaxY) / 2f);
    }

    /// <summary>Zooms by a factor about a screen point, which stays over the same place of the world.</summary>
    public void ZoomAt(Vector2 screen, float factor)
    {
        var before = camera.ScreenToWorld(screen);
        float half = Math.Clamp(camera.OrthographicSize * factor, MinHalfHeight, MaxHalfHeight);
        camera.OrthographicSize = session.ViewHalfHeight = half;
        var after = camera.ScreenToWorld(screen);
        camera.Transform.Position += before - after;
    }

    public void Pan(Vector2 metres) => camera.Transform.Position += metres;

    /// <summary>Brings a thing into the middle of the view, for a problem clicked in the list.</summary>
    public void Show(Thing t)
    {
        if (Geometry is null || !EditorShapes.TryBounds(Geometry, session.Document.Level, t, out var box)) return;
        camera.Transform.Position = box.Center;
    }

    // ------------------------------------------------------------------ every frame

    /// <summary>Keeps the world view to what the panels leave free, at any window size.</summary>
    private void FitViewport()
    {
        if (canvas is null) return;
        var b = Runtime.Current.Render.Backend;
        float w = b.ScreenWidth, h = b.ScreenHeight;
        if (w <= 0 || h <= 0) return;
        // the panels scale with whichever side is short of 1280 x 720, so the top bar never runs out of room on a
        // squarish window and the side panels never grow past the window on a wide one
        canvas.MatchWidthOrHeight = w / h < 1280f / 720f ? 0f : 1f;
        float k = canvas.ScaleFactor;
        float side = EditorPanels.SideWidth * k / w, top = EditorPanels.TopHeight * k / h, bottom = EditorPanels.BottomHeight * k / h;
        if (1f - 2f * side < 0.1f || 1f - top - bottom < 0.1f) return;
        camera.ViewportRect = new RectF(side, bottom, 1f - 2f * side, 1f - top - bottom);
    }

    protected override void Update()
    {
        FitViewport();
        var input = Runtime.Current.Input;
        var ui = Runtime.Current.UI;
        bool typing = panels?.Typing ?? false;
        Vector2 mouse = PointerPosition(input.Current) ?? input.MousePosition;
        bool down = PointerPosition(input.Current) is not null;
        bool wasDown = PointerPosition(input.Previous) is not null;
        bool overUi = ui.IsOverUI(mouse);
        PointerInWorld = !overUi;
        PointerWorld = camera.ScreenToWorld(mouse);

        if (panels is not null && panels.leaveQuestion.ActiveSelf)
        {
            if (BackKey.Pressed) panels.leaveQuestion.SetActive(false);
            return;
        }
        if (BackKey.Pressed)
        {
            if (typing) panels!.StopTyping();
            else if (_drag != Drag.None || Placing is not null) CancelDrag();
            else if (session.Selected is not null) Select(null);
            else Leave();
            return;
        }

        if (!typing) Shortcuts(input);

        float wheel = input.Current.MouseWheel;
        if (wheel != 0 && !overUi) ZoomAt(mouse, MathF.Pow(0.85f, wheel));

        if (Placing is { } what)
        {
            if (!down)
            {
                Placing = null;
                if (!overUi) PlaceAt(what, PointerWorld.X);
                else if (wasDown && panels?.PaletteButtonUnder(mouse) == what)
                    PlaceAt(what, camera.Transform.Position.X);
            }
            return;
        }

        HotHandle = -1;
        HotThing = null;
        if (_drag == Drag.None && !overUi)
        {
            if (HandleAt(mouse) is { } h) HotHandle = h.Id;
            else HotThing = ThingAt(PointerWorld);
        }

        if (down && !wasDown && !overUi) BeginDrag(mouse);
        else if (down && _drag != Drag.None) ContinueDrag(mouse);
        else if (!down && _drag != Drag.None) EndDrag();

        session.ViewCenter = camera.Transform.Position;
        session.ViewHalfHeight = camera.OrthographicSize;
        Refresh();
    }

    private void Shortcuts(InputSystem input)
    {
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        float dt = MathF.Min(Time.UnscaledDeltaTime, 0.1f);
        float speed = camera.OrthographicSize * 1.6f * dt * (shift ? 3f : 1f);
        if (!ctrl)
        {
            if (input.GetKey(Key.Left) || input.GetKey(Key.A)) Pan(new Vector2(-speed, 0));
            if (input.GetKey(Key.Right) || input.GetKey(Key.D)) Pan(new Vector2(speed, 0));
            if (input.GetKey(Key.Up) || input.GetKey(Key.W)) Pan(new Vector2(0, speed));
            if (input.GetKey(Key.Down) || input.GetKey(Key.S)) Pan(new Vector2(0, -speed));
        }
        var centre = camera.WorldToScreen(camera.Transform.Position);
        if (input.GetKeyDown(Key.Minus) || input.GetKeyDown(Key.PageDown)) ZoomAt(centre, 1.25f);
        if (input.GetKeyDown(EqualsKey) || input.GetKeyDown(Key.PageUp)) ZoomAt(centre, 0.8f);
        if (input.GetKeyDown(Key.Home)) FrameStart();
        if (input.GetKeyDown(Key.F) && !ctrl) FrameAll();
        if (input.GetKeyDown(Key.End) && Geometry is { } geo)
            camera.Transform.Position = new Vector2(geo.EndX - 8f, geo.GroundHeight(geo.EndX) + 3f);

        if (ctrl && input.GetKeyDown(Key.Z)) { if (shift) Redo(); else Undo(); }
        if (ctrl && input.GetKeyDown(Key.Y)) Redo();
        if (input.GetKeyDown(Key.Delete) || input.GetKeyDown(Key.Backspace)) DeleteSelected();
        if (ctrl && input.GetKeyDown(Key.S)) Save();
        if (ctrl && input.GetKeyDown(Key.D)) DuplicateSelected();
        if (!ctrl && input.GetKeyDown(Key.T)) TestDrive(fromHere: shift);
        if (session.Selected is { Kind: ThingKind.Section } && ctrl && input.GetKeyDown(Key.Up)) MoveSelectedSection(-1);
        if (session.Selected is { Kind: ThingKind.Section } && ctrl && input.GetKeyDown(Key.Down)) MoveSelectedSection(1);
    }

    /// <summary>The '=' key (with shift '+'), which the key list has no name for.</summary>
    private const Key EqualsKey = (Key)61;

    private static Vector2? PointerPosition(InputState state)
    {
        for (int i = 0; i < state.PointerCount; i++)
            if (state.Pointers[i].Id == 0) return state.Pointers[i].Position;
        return null;
    }

    /// <summary>Back to where the editor was opened from; with unsaved changes, asks first.</summary>
    public void Leave()
    {
        if (session.Document.Unsaved && panels is not null)
        {
            panels.leaveQuestion.SetActive(true);
            return;
        }
        LeaveNow();
    }

    public void LeaveNow()
    {
        session.ViewCenter = camera.Transform.Position;
        Runtime.Current.LoadScene(session.ReturnScene);
    }

    public void SaveAndLeave()
    {
        if (Save()) LeaveNow();
        else panels?.leaveQuestion.SetActive(false);
    }

    /// <summary>Saves through the player's levels (or the file given on the command line) and says how it went.</summary>
    public bool Save()
    {
        var (saved, message) = EditorActions.Save(session);
        panels?.Say(message, saved);
        Refresh(force: true);
        return saved;
    }

    /// <summary>Drives the level from the start, or from the middle of the view.</summary>
    public void TestDrive(bool fromHere)
    {
        session.ViewCenter = camera.Transform.Position;
        session.ViewHalfHeight = camera.OrthographicSize;
        var (started, message) = EditorActions.TestDrive(session, fromHere ? camera.Transform.Position.X : null);
        if (!started) panels?.Say(message, false);
    }

    // ------------------------------------------------------------------ picking and dragging

    private Handle? HandleAt(Vector2 screen)
    {
        if (_handles is null) return null;
        foreach (var h in _handles)
            if (Vector2.Distance(camera.WorldToScreen(h.At), screen) <= 14f) return h;
        return null;
    }

    /// <summary>The placed thing under a world point (the smallest when several overlap), or the section under it.</summary>
    public Thing? ThingAt(Vector2 world)
    {
        if (Geometry is not { } geo) return null;
        var level = session.Document.Level;
        Thing? best = null;
        float bestArea = float.MaxValue;
        foreach (var t in EditorThings.All(level))
        {
            if (!EditorShapes.TryBounds(geo, level, t, out var box)) continue;
            var grown = new Bounds2D(box.Center, box.Size + new Vector2(0.2f));
            if (!grown.Contains(world)) continue;
            float area = box.Size.X * box.Size.Y;
            if (area < bestArea)
            {
                best = t;
                bestArea = area;
            }
        }
        if (best is not null) return best;
        // below the ground line a click means the section
        int s = LevelEdits.SectionAt(level, world.X);
        return s >= 0 && world.Y <= geo.GroundHeight(world.X) + 0.6f ? new Thing(ThingKind.Section, s) : null;
    }

    private void BeginDrag(Vector2 screen)
    {
        _dragStartScreen = screen;
        _dragStartCentre = camera.Transform.Position;
        var world = camera.ScreenToWorld(screen);
        if (HandleAt(screen) is { } h && session.Selected is { Kind: ThingKind.Section } sel)
        {
            _drag = Drag.Handle;
            _dragHandle = h;
            _dragSection = session.Document.Level.Sections[sel.Index];
            _dragSectionStart = LevelEdits.SectionStart(session.Document.Level, sel.Index);
            _dragVersion = session.Document.Version;
            session.Document.BeginGesture();
            return;
        }
        var t = ThingAt(world);
        if (t is { } thing && thing.Kind != ThingKind.Section)
        {
            Select(thing);
            _drag = Drag.Thing;
            _dragOffset = (LevelEdits.XOf(session.Document.Level, thing) ?? world.X) - world.X;
            _dragVersion = session.Document.Version;
            session.Document.BeginGesture();
            return;
        }
        if (t is { } section) Select(section);
        _drag = Drag.Pan;
    }

    private void ContinueDrag(Vector2 screen)
    {
        var world = camera.ScreenToWorld(screen);
        switch (_drag)
        {
            case Drag.Pan:
            {
                var ppu = camera.WorldToScreen(Vector2.UnitX).X - camera.WorldToScreen(Vector2.Zero).X;
                var d = (screen - _dragStartScreen) / MathF.Max(1e-3f, ppu);
                camera.Transform.Position = _dragStartCentre + new Vector2(-d.X, d.Y);
                break;
            }
            case Drag.Thing when session.Selected is { } t:
            {
                float length = MathF.Max(0f, session.Document.Level.Length);
                float x = Math.Clamp(Snapped(world.X + _dragOffset), 0f, length);
                Edit(l => LevelEdits.Move(l, t, x));
                break;
            }
            case Drag.Handle when session.Selected is { Kind: ThingKind.Section } s && _dragSection is { } was:
            {
                var next = SectionHandles.Dragged(was, _dragSectionStart, Geometry!.GroundHeight(_dragSectionStart), _dragHandle.Role, world);
                Edit(l => LevelEdits.ChangeSection(l, s.Index, next));
                break;
            }
        }
    }

    private void EndDrag()
    {
        if (_drag is Drag.Thing or Drag.Handle) session.Document.EndGesture();
        _drag = Drag.None;
        _dragSection = null;
    }

    private void CancelDrag()
    {
        if (_drag is Drag.Thing or Drag.Handle)
        {
            session.Document.EndGesture();
            // what the drag moved goes back to where it was
            if (session.Document.Version != _dragVersion) Undo();
        }
        _drag = Drag.None;
        Placing = null;
    }

    public static float Snapped(float v) => MathF.Round(v / Snap) * Snap;

    private List<Handle>? HandlesFor(Thing? t)
    {
        if (t is not { Kind: ThingKind.Section } s || Geometry is not { } geo) return null;
        var level = session.Document.Level;
        if (s.Index < 0 || s.Index >= level.Sections.Count) return null;
        float start = LevelEdits.SectionStart(level, s.Index);
        return SectionHandles.For(level.Sections[s.Index], start, geo.GroundHeight(start));
    }
}
