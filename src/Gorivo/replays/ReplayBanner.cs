using System.Numerics;
using Gorivo.art;
using Gorivo.Engine;
using Gorivo.Engine.Input;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.ui;
using Gorivo.outcomes;

namespace Gorivo.replays;

/// <summary>
/// The strip across the top of a replay: it says it is one, and holds the replay's own controls, the only ones
/// the player's keys and pointer reach while it plays — pause (P), restart (R), ×0.25, ×1 and ×4 (1, 2, 3)
/// and leave (Escape).
/// </summary>
internal sealed class ReplayBanner : Component
{
    private static readonly Vector2 Bottom = new(0.5f, 0f), Centre = new(0.5f, 0.5f);
    private static readonly Color Selected = Color.Hex(0xFFD23F), Plain = Color.White;

    private RunPlayer _player = null!;
    private bool _quitAtEnd;
    private Text _state = null!, _note = null!;
    private GameObject _noteBack = null!;
    private UIRect _root = null!, _strip = null!, _noteRect = null!;
    private Canvas _canvas = null!;
    private readonly List<UIRect> _boards = [];
    private readonly List<FitOnScreen> _fits = [];
    private const string PanelFitName = "Fit";
    private Text[] _speedLabels = [];
    private bool _endShown;

    public static readonly float[] Speeds = [0.25f, 1f, 4f];

    public static ReplayBanner Add(Scene scene, RunPlayer player, bool quitAtEnd)
    {
        var canvasObject = UiKit.Canvas("ReplayBanner", sortOrder: 40);
        canvasObject.GetComponent<Canvas>()!.Live = true;
        var root = canvasObject.Transform;
        // over the ground under the car, clear of the top rows, the first level's tip, the gauges and the pedals
        var strip = UiKit.Panel(root, "ReplayStrip", Bottom, new Vector2(0, 212), new Vector2(920, 62), Palette.Ink.WithAlpha(0.82f), 20f);
        var s = strip.Transform;
        UiKit.Label(s, "ReplayTitle", "REPLAY", Centre, new Vector2(-380, 0), new Vector2(160, 56), 30, color: Selected, outlineWidth: 3f);

        var banner = canvasObject.AddComponent<ReplayBanner>();
        banner._player = player;
        banner._quitAtEnd = quitAtEnd;
        banner._root = canvasObject.GetComponent<UIRect>()!;
        banner._canvas = canvasObject.GetComponent<Canvas>()!;
        banner._strip = strip.GetComponent<UIRect>()!;
        banner.FindBoards(scene);

        var pause = Control(s, "ReplayPause", new Vector2(-225, 0), 110, "PAUSE", Key.P);
        banner._state = pause.GetComponentInChildren<Text>()!;
        pause.OnClick += banner.TogglePause;
        var restart = Control(s, "ReplayRestart", new Vector2(-90, 0), 130, "RESTART", Key.R);
        restart.OnClick += ReplaySession.Restart;
        banner._speedLabels = new Text[Speeds.Length];
        string[] names = ["\u00D70.25", "\u00D71", "\u00D74"];
        Key[] keys = [Key.D1, Key.D2, Key.D3];
        for (int i = 0; i < Speeds.Length; i++)
        {
            int which = i;
            var b = Control(s, "ReplaySpeed" + (i + 1), new Vector2(45 + i * 105, 0), 90, names[i], keys[i]);
            b.OnClick += () => banner.SetSpeed(which);
            banner._speedLabels[i] = b.GetComponentInChildren<Text>()!;
        }
        var leave = Control(s, "ReplayLeave", new Vector2(385, 0), 130, "LEAVE", Key.Escape);
        leave.OnClick += ReplaySession.Leave;
        // the player's back and pause keys and buttons do what they do on the level's own panels
        controls.Controls.Bind(leave, controls.GameAction.Back);
        controls.Controls.Bind(pause, controls.GameAction.Pause);
        // a new player reaches for the dashboard's round pause button first: it pauses the replay, not the run
        // replayed, whose own pause presses come from the recording. Its keys are the banner's now, so a key
        // pauses once, not twice
        foreach (var b in scene.FindAll<Button>())
        {
            if (b.GameObject.Name != PauseButtonName) continue;
            b.ClearBindings();
            b.OnPressRefused += banner.TogglePause;
        }

        // on a dark backing of its own: at the end of a run the level-completed panel stands behind it
        var noteBack = UiKit.Panel(root, "ReplayNoteBack", Bottom, new Vector2(0, 266), new Vector2(920, 42), Palette.Ink.WithAlpha(0.82f), 14f);
        banner._note = UiKit.Label(noteBack.Transform, "ReplayNote", "", Centre, new Vector2(0, 1), new Vector2(900, 38), 26, outlineWidth: 3f);
        banner._noteBack = noteBack.GameObject;
        banner._noteRect = noteBack.GetComponent<UIRect>()!;
        noteBack.GameObject.SetActive(false);
        player.DriftFound += () => banner.Say("This replay drifted from its recording: the rest is shown from the recorded poses.");
        banner.SetSpeed(Array.IndexOf(Speeds, player.Speed) is int at and >= 0 ? at : 1);
        banner.ShowState();
        return banner;
    }

    private static Button Control(Transform strip, string name, Vector2 at, float width, string caption, Key key)
    {
        var b = UiKit.PictureButton(strip, name, Centre, at, new Vector2(width, 52), PanelArt.ButtonFace((int)width, 52, Palette.Blue));
        UiKit.Label(b.Transform, name + "Label", caption, Centre, new Vector2(0, 2), new Vector2(width - 8, 46), 26, outlineWidth: 3f);
        b.BindKey(key);
        return b;
    }

    private void TogglePause()
    {
        _player.Paused = !_player.Paused;
        // the engine would hum on at its last note over a still picture
        Engine.Audio.AudioListener.Pause = _player.Paused;
        ShowState();
    }

    private void SetSpeed(int index)
    {
        _player.Speed = Speeds[index];
        for (int i = 0; i < _speedLabels.Length; i++) _speedLabels[i].Color = i == index ? Selected : Plain;
    }

    private void Say(string line)
    {
        _note.Value = line;
        _noteBack.SetActive(true);
    }

    /// <summary>
    /// Over the ground under the car while the level drives. The level's panels (out of fuel, upside down, level
    /// completed, paused) fit above a band along the bottom kept for the strip and its note, so while one is up the
    /// strip drops into that band at full size and no part of the panel, its ribbon and buttons included, is covered.
    /// </summary>
    private void PlaceStrip()
    {
        float band = (StripHeight + NoteHeight + 3f * Margin) * _canvas.ScaleFactor;
        foreach (var fit in _fits)
            if (!fit.IsDestroyed) fit.KeepClearBelow = band;
        bool over = BoardUp() is not null;
        float y = over ? Margin : StripY;
        _strip.AnchoredPosition = new Vector2(0, y);
        // the note sits on the strip, in the band too while a panel is up
        _noteRect.AnchoredPosition = new Vector2(0, over ? y + StripHeight + Margin : NoteY);
    }

    private void ShowState() => _state.Value = _player.Paused ? "PLAY" : "PAUSE";

    private const string PauseButtonName = "PauseButton";
    private const float StripY = 212f, StripHeight = 62f, NoteY = 266f, NoteHeight = 42f, Margin = 8f;

    // the boards of the level's panels (out of fuel, upside down, level completed, paused), which the strip keeps clear of
    private static readonly string[] BoardNames = ["Board", "MainImage"];

    private void FindBoards(Scene scene)
    {
        foreach (var r in scene.FindAll<UIRect>())
            if (Array.IndexOf(BoardNames, r.GameObject.Name) >= 0 && r.GetComponent<Image>() is not null) _boards.Add(r);
        // the panels' own fitting, which keeps the band clear
        foreach (var f in scene.FindAll<FitOnScreen>())
            if (f.GameObject.Name == PanelFitName) _fits.Add(f);
    }

    /// <summary>The board of the level's panel that is up, or null when none is.</summary>
    private UIRect? BoardUp()
    {
        foreach (var b in _boards)
            if (!b.IsDestroyed && b.GameObject.ActiveInHierarchy) return b;
        return null;
    }

    private bool _wasFocused = true;

    protected override void Update()
    {
        PlaceStrip();
        // the player's own window going away pauses the replay, as it pauses a level; the run replayed pauses
        // only where its recording did
        bool focused = Application.Focused;
        if (_wasFocused && !focused && menus.DisplayOptions.PauseWhenAway && !_player.Paused) TogglePause();
        _wasFocused = focused;
        if (!_player.AtEnd || _endShown) return;
        _endShown = true;
        if (!_player.Drifted) Say("End of the replay: R plays it again, Escape leaves.");
        if (_quitAtEnd) Application.Quit();
    }
}
