/*
 * Keeps the editor's text, buttons and rows in step with the level, and turns presses and typed
 * keys into edits. Data runs one way: a press or a commit calls control.Edit, and the control's
 * Changed event brings Follow, which reads the document, selection and problems afresh. Follow
 * compares a shape string for the list and for the inspector, rebuilds rows when it differs, and
 * otherwise just rewrites their text and colours. Typed text lives in this component until Commit,
 * so the level is untouched while keys are pressed. The public references must be assigned before
 * Start, which uses them at once.
 */
using System.Globalization;
using System.Numerics;
using Gorivo.art;
using Gorivo.Engine;
using Gorivo.Engine.Input;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.ui;
using Gorivo.world;
using static Gorivo.ui.UiKit;

namespace Gorivo.editor;

/// <summary>
/// The editor's panels around the world view: the bar along the top, the terrain's sections on the left, the
/// selection's numbers on the right, the palette and the shortcuts along the bottom. They follow the level on
/// every change; their rows are made again only when what they list changes shape.
/// </summary>
internal sealed class EditorPanels : Component
{
    /// <summary>
    /// The null! references below have no default; Start subscribes to control and then fills the
    /// texts and buttons straight away, so they must be in place by then.
    /// </summary>
    public EditorControl control = null!;
    public UiKit kit = null!;

    public Text title = null!;
    public Text status = null!;
    public Image statusPill = null!;
    public UIRect sectionList = null!;
    public ScrollRect sectionScroll = null!;
    public UIRect inspector = null!;
    public Text inspectorTitle = null!;
    public Button undoButton = null!, redoButton = null!, saveButton = null!, driveButton = null!, driveHereButton = null!;
    public Image toast = null!;
    public Text toastText = null!;
    public GameObject leaveQuestion = null!;
    public readonly List<(Placeable What, Button Button)> palette = new();

    public const float SideWidth = 270f;
    public const float TopHeight = 64f;
    public const float BottomHeight = 96f;
    private const float RowHeight = 34f;

    /// <summary>
    /// The section kinds the rows were last built for. While it matches, _rows has one entry per
    /// section and its indexes are valid.
    /// </summary>
    private string _listShape = "";
    /// <summary>
    /// The selection at the last refresh, kept so the list scrolls when the pick changes and not on
    /// each edit.
    /// </summary>
    private Thing? _scrolledTo;
    /// <summary>
    /// The selection and member names the inspector was last built for. A real shape contains "|",
    /// so the empty start value makes the first refresh build the rows.
    /// </summary>
    private string _inspectorShape = "";
    private readonly List<(Text Label, int Index)> _rows = new();
    private readonly List<(NumberField Field, Text Value, Image Back)> _fields = new();
    /// <summary>
    /// These row texts are null while the inspector has no such row, and ShowValues skips them
    /// then.
    /// </summary>
    private Text? _nameValue;
    private Text? _themeValue;
    private Text? _chestValue;
    private readonly List<(ThemePart Part, Text Value)> _partValues = new();
    private Text? _problemsText;

    // typing into a field: which one, and what has been typed so far
    private NumberField? _typingField;
    /// <summary>
    /// Excludes _typingField: beginning one kind of typing clears the other, and Commit relies on
    /// that to know what _typed is for.
    /// </summary>
    private bool _typingName;
    private string _typed = "";

    /// <summary>
    /// Unscaled time at which the message hides, so a changed game speed does not alter how long it
    /// stays.
    /// </summary>
    private float _toastUntil;

    /// <summary>Shows a line over the world view for a few seconds: green for what worked, red for what did not.</summary>
    public void Say(string message, bool good)
    {
        // An empty message is ignored and leaves a message already on show alone.
        if (message.Length == 0) return;
        toast.GameObject.SetActive(true);
        toast.Color = (good ? Color.Hex(0x2E9A3A) : Color.Hex(0xC8302A)).WithAlpha(0.95f);
        // At most two wrapped lines are kept and the box grows with them: 44 high for one line, 66
        // for two. Text beyond that is dropped. The 600 wrap width leaves a margin inside the 640
        // box.
        var lines = Wrap(message, 17, 600).Take(2).ToList();
        toastText.Value = string.Join("\n", lines);
        toast.GetComponent<UIRect>()!.SizeDelta = new Vector2(640, 22 + 22 * lines.Count);
        _toastUntil = Time.UnscaledTime + 3.5f;
    }

    /// <summary>Whether a field is taking the keyboard, so the shortcuts keep off it.</summary>
    public bool Typing => _typingField is not null || _typingName;

    /// <summary>
    /// Drops the typed text without applying it; Commit makes its edit first and then calls this.
    /// The refresh at the end replaces the typed text with the level's value.
    /// </summary>
    public void StopTyping()
    {
        _typingField = null;
        _typingName = false;
        _typed = "";
        ShowValues();
    }

    protected override void Start()
    {
        // Subscribes first, then refreshes once by hand, since the panels must show the level
        // before anything has changed.
        control.Changed += Follow;
        Follow();
    }

    /// <summary>
    /// Without this the control would go on calling a destroyed panel on later changes.
    /// </summary>
    protected override void OnDestroy() => control.Changed -= Follow;

    /// <summary>The palette entry whose button is under a screen point, to tell a click on it from a drag.</summary>
    public Placeable? PaletteButtonUnder(Vector2 screen)
    {
        // Buttons are tested in palette order and the first one containing the point wins; null
        // means the point is on none of them.
        foreach (var (what, b) in palette)
            if (b.GetComponent<UIRect>()!.Contains(screen)) return what;
        return null;
    }

    /// <summary>
    /// Runs on each change, so it sets everything from the current state and keeps no running
    /// differences. The list and inspector come last and decide for themselves whether rows must be
    /// rebuilt.
    /// </summary>
    private void Follow()
    {
        var level = control.session.Document.Level;
        var doc = control.session.Document;
        title.Value = (doc.Unsaved ? "* " : "") + (level.Name.Length > 0 ? level.Name : "(no name)");
        int n = control.Problems.Count;
        status.Value = n == 0 ? "READY TO SAVE" : n == 1 ? "1 PROBLEM" : $"{n} PROBLEMS";
        statusPill.Color = n == 0 ? Color.Hex(0x2E9A3A) : Color.Hex(0xC8302A);
        undoButton.Interactable = doc.CanUndo;
        redoButton.Interactable = doc.CanRedo;
        // a level with problems can be neither saved nor driven; the buttons look it, and say why when pressed
        var faded = n == 0 ? Color.White : new Color(150, 150, 160, 220);
        saveButton.GetComponent<Image>()!.Color = faded;
        driveButton.GetComponent<Image>()!.Color = faded;
        driveHereButton.GetComponent<Image>()!.Color = faded;
        FollowList(level);
        FollowInspector(level);
    }

    // ------------------------------------------------------------------ the section list

    private void FollowList(LevelData level)
    {
        // One kind number per section, in order, so adding, removing, reordering or changing a
        // kind alters it as long as the sequence differs. A new length does not, and then just the
        // labels are rewritten.
        string shape = string.Join(",", level.Sections.Select(s => (int)s.Kind));
        if (shape != _listShape)
        {
            _listShape = shape;
            // The children are copied to a list first so that destroying them does not disturb the
            // loop over them.
            foreach (var child in sectionList.Transform.Children.ToList()) Destroy(child.GameObject);
            _rows.Clear();
            for (int i = 0; i < level.Sections.Count; i++)
            {
                // A for variable is shared by the lambdas made in its loop; without this copy, a
                // press on any row would pick the index after the last.
                int index = i;
                var row = Rect(sectionList.Transform, $"Section{i + 1}", TopLeft, new Vector2(4, -4 - i * (RowHeight + 4)), new Vector2(SideWidth - 36, RowHeight));
                var face = row.GameObject.AddComponent<Image>();
                face.CornerRadius = 8;
                var b = kit.MakeButton(face, () => control.SelectAndShow(new Thing(ThingKind.Section, index)), 0.98f);
                b.PressedTint = new Color(220, 220, 230);
                var label = Label(row.Transform, "Label", "", Left, new Vector2(10, 0), new Vector2(SideWidth - 56, RowHeight), 17, TextAnchor.MiddleLeft, outline: false);
                _rows.Add((label, i));
            }
            // Rows sit 38 apart, 34 high with a gap of 4, plus 8 for the margins: 20 sections need
            // 768. KeepInView reads this height to know how far it may scroll.
            sectionList.SizeDelta = new Vector2(SideWidth - 28, 8 + level.Sections.Count * (RowHeight + 4));
        }
        var selected = control.session.Selected;
        // Scrolls just when the picked section is new; otherwise each edit would pull the list
        // back from where the user had scrolled it.
        if (selected is { Kind: ThingKind.Section } picked && picked != _scrolledTo) KeepInView(picked.Index);
        // Stored for other kinds and for no selection too, so picking the same section again after
        // something else scrolls to it again.
        _scrolledTo = selected;
        // Running sum of the lengths before a row, shown as where the section begins: after
        // sections of 20 m and 35 m the third reads "at 55".
        float start = 0f;
        foreach (var (label, i) in _rows)
        {
            var s = level.Sections[i];
            bool problem = control.ProblemsOf(new Thing(ThingKind.Section, i)).Count > 0;
            bool isSelected = selected is { Kind: ThingKind.Section } sel && sel.Index == i;
            label.Value = $"{i + 1}. {SectionNames.Of(s.Kind)}  {NumberField.Format(s.Length, false)} m   at {NumberField.Format(start, false)}";
            label.Color = problem ? Color.Hex(0xFFD2CC) : isSelected ? Palette.Ink : Color.White;
            // The coloured image sits on the row, found as the label's parent, so the label must
            // remain a direct child of its row.
            var face = label.Transform.Parent!.GameObject.GetComponent<Image>()!;
            // A problem's red takes precedence over the selection's yellow, as it does for the
            // label above.
            face.Color = problem ? Color.Hex(0xA8302A) : isSelected ? Color.Hex(0xFFD05A) : Palette.CardFillLight;
            start += s.Length;
        }
    }

    /// <summary>Scrolls the list so a row picked on the ground is in sight.</summary>
    private void KeepInView(int index)
    {
        var viewport = sectionScroll.GetComponent<UIRect>()!;
        float view = viewport.RectSize.Y, content = sectionList.SizeDelta.Y;
        // A list that fits needs no scrolling, and the clamp below needs this exit: content - view
        // would be its upper limit, and Math.Clamp throws when that is below zero.
        if (content <= view) return;
        float top = 4 + index * (RowHeight + 4), bottom = top + RowHeight;
        float y = sectionList.AnchoredPosition.Y;
        // Moves as little as needed, leaving a margin of 4. With a view of 300 at scroll 0, index
        // 10 spans 384 to 418, so the scroll becomes 418 - 300 + 4 = 122. A row already in sight
        // changes nothing.
        if (top < y) y = top - 4;
        else if (bottom > y + view) y = bottom - view + 4;
        sectionList.AnchoredPosition = new Vector2(sectionList.AnchoredPosition.X, Math.Clamp(y, 0f, content - view));
    }

    // ------------------------------------------------------------------ the inspector

    private void FollowInspector(LevelData level)
    {
        var selected = control.session.Selected;
        var fields = InspectorFields.For(level, selected);
        // Member names are included because the same selection can come to have other fields, as
        // when it no longer exists and the level's own numbers take its place.
        string shape = $"{selected}|{string.Join(",", fields.Select(f => f.Member))}";
        if (shape != _inspectorShape)
        {
            _inspectorShape = shape;
            if (_typingField is not null) StopTyping();
            BuildInspector(level, selected, fields);
        }
        inspectorTitle.Value = InspectorFields.Title(level, selected);
        ShowValues();
    }

    /// <summary>
    /// Destroys the old rows and lays new ones downwards. y starts at -4 and is passed by
    /// reference, each row lowering it by its own height and gap. Values are left blank here, so
    /// ShowValues must follow.
    /// </summary>
    private void BuildInspector(LevelData level, Thing? selected, IReadOnlyList<NumberField> fields)
    {
        foreach (var child in inspector.Transform.Children.ToList()) Destroy(child.GameObject);
        _fields.Clear();
        _nameValue = _themeValue = _chestValue = null;
        _partValues.Clear();
        float y = -4;
        var t = inspector.Transform;
        // Matches the test in InspectorFields.For, so the name and theme rows appear together with
        // the level's own numbers.
        bool levelFields = selected is null || !LevelEdits.Exists(level, selected.Value);
        if (levelFields)
        {
            _nameValue = ChoiceRow(t, ref y, "Name", BeginTypingName, null, null);
            _themeValue = ChoiceRow(t, ref y, "Theme", null, () => StepTheme(-1), () => StepTheme(1));
            _partValues.Clear();
            foreach (var part in ThemePart.All)
                _partValues.Add((part, ChoiceRow(t, ref y, part.Label, null, () => StepPart(part, -1), () => StepPart(part, 1))));
        }
        foreach (var f in fields) FieldRow(t, ref y, f);
        if (selected is { Kind: ThingKind.Chest })
            _chestValue = ChoiceRow(t, ref y, "Chest", null, () => StepChest(-1), () => StepChest(1));
        if (selected is { Kind: ThingKind.Log } log)
        {
            y -= 4;
            // The lambda reads Fixed from the level being edited, not from the one the row was
            // built with, so repeated presses keep toggling without a rebuild.
            kit.Button(t, "FixedToggle", "FIXED / LOOSE", TopLeft, new Vector2(8, y), new Vector2(SideWidth - 40, 40), Palette.Slate, () =>
                control.Edit(l => LevelEdits.ChangeLog(l, log.Index, l.Logs[log.Index] with { Fixed = !l.Logs[log.Index].Fixed })), fontSize: 18);
            y -= 48;
        }
        if (selected is { } s && LevelEdits.Exists(level, s))
        {
            y -= 4;
            string what = s.Kind == ThingKind.Section ? "DELETE SECTION" : "DELETE";
            kit.Button(t, "Delete", what, TopLeft, new Vector2(8, y), new Vector2(SideWidth - 40, 40), Palette.Red, control.DeleteSelected, fontSize: 18);
            y -= 48;
        }
        // Placed after the last row, so the problem text begins below however many rows there are.
        _problemsText = Label(t, "Problems", "", TopLeft, new Vector2(8, y - 4), new Vector2(SideWidth - 40, 200), 15, TextAnchor.UpperLeft, Color.Hex(0xFFB4AA), outline: false);
    }

    /// <summary>
    /// Lays label, minus, value and plus at x 8, 118, 158 and 218; the last button ends at 254,
    /// inside the 270 panel. Rows are 36 high with a gap of 6, hence the 42 taken from y.
    /// </summary>
    private void FieldRow(Transform parent, ref float y, NumberField f)
    {
        Label(parent, f.Member + "Label", f.Label, TopLeft, new Vector2(8, y), new Vector2(110, 36), 16, TextAnchor.MiddleLeft, Palette.TextSoft, outline: false);
        kit.Button(parent, f.Member + "Minus", "-", TopLeft, new Vector2(118, y), new Vector2(36, 36), Palette.Slate, () => StepField(f, -1), fontSize: 24);
        var back = Rect(parent, f.Member + "Value", TopLeft, new Vector2(158, y), new Vector2(56, 36)).GameObject.AddComponent<Image>();
        back.CornerRadius = 6;
        back.Color = Color.Hex(0x0A0F1E);
        kit.MakeButton(back, () => BeginTyping(f), 0.98f);
        var value = Label(back.Transform, "Text", "", Center, Vector2.Zero, new Vector2(56, 36), 16, outline: false);
        kit.Button(parent, f.Member + "Plus", "+", TopLeft, new Vector2(218, y), new Vector2(36, 36), Palette.Slate, () => StepField(f, 1), fontSize: 24);
        _fields.Add((f, value, back));
        y -= 42;
    }

    /// <summary>
    /// Builds a row whose parts depend on the actions given: no onValue means the value cannot be
    /// pressed, and no onLess or onMore leaves out that arrow. Returns the value's text for
    /// ShowValues to fill.
    /// </summary>
    private Text ChoiceRow(Transform parent, ref float y, string label, Action? onValue, Action? onLess, Action? onMore)
    {
        Label(parent, label + "Label", label, TopLeft, new Vector2(8, y), new Vector2(70, 36), 16, TextAnchor.MiddleLeft, Palette.TextSoft, outline: false);
        // The value box starts 160 wide. With arrows it moves right by 34 and gives up 68, room
        // for both buttons and their gaps, leaving 92; the right arrow then begins at 112 + 92 + 4
        // = 208. Room for both is taken on onLess alone, so pass the arrows as a pair.
        float x = 78, w = SideWidth - 40 - 70;
        if (onLess is not null)
        {
            kit.Button(parent, label + "Less", "<", TopLeft, new Vector2(x, y), new Vector2(30, 36), Palette.Slate, onLess, fontSize: 20);
            x += 34;
            w -= 68;
        }
        var back = Rect(parent, label + "Value", TopLeft, new Vector2(x, y), new Vector2(w, 36)).GameObject.AddComponent<Image>();
        back.CornerRadius = 6;
        back.Color = Color.Hex(0x0A0F1E);
        if (onValue is not null) kit.MakeButton(back, onValue, 0.98f);
        var value = Label(back.Transform, "Text", "", Center, Vector2.Zero, new Vector2(w - 6, 36), 15, outline: false);
        if (onMore is not null) kit.Button(parent, label + "More", ">", TopLeft, new Vector2(x + w + 4, y), new Vector2(30, 36), Palette.Slate, onMore, fontSize: 20);
        y -= 42;
        return value;
    }

    /// <summary>
    /// Rewrites the existing rows without making any, so it is cheap enough to call on each typed
    /// key.
    /// </summary>
    private void ShowValues()
    {
        var level = control.session.Document.Level;
        var selected = control.session.Selected;
        // With a live selection its own problems are shown; otherwise those tied to no thing,
        // which belong to the level.
        var mine = selected is { } s && LevelEdits.Exists(level, s)
            ? control.ProblemsOf(s)
            : control.Problems.Where(p => p.Thing is null).ToList();
        foreach (var (f, value, back) in _fields)
        {
            bool typing = _typingField == f;
            // Problems carry a path such as "terrain[2].length", so its last member is compared
            // with the field's.
            bool problem = mine.Any(p => InspectorFields.LastMember(p.Field) == f.Member);
            // While typing, the box shows the raw text with "_" as a cursor, so a half-typed "-"
            // or "1." stays visible instead of being formatted.
            value.Value = typing ? _typed + "_" : f.Shown(level);
            value.Color = problem ? Color.Hex(0xFF8A7A) : Color.White;
            back.Color = typing ? Color.Hex(0x2B3A66) : problem ? Color.Hex(0x4A1A1E) : Color.Hex(0x0A0F1E);
        }
        if (_nameValue is not null) _nameValue.Value = _typingName ? _typed + "_" : level.Name;
        if (_themeValue is not null) _themeValue.Value = ThemeName(level.Theme);
        foreach (var (part, value) in _partValues) value.Value = PartName(part, level.Theme);
        if (_chestValue is not null) _chestValue.Value = LevelEdits.HasChest(level) ? level.ChestTag : "(none)";
        if (_problemsText is not null)
        {
            // Each problem is wrapped separately so it starts on a new line; ten lines in total
            // are kept, which cuts off later problems first.
            var lines = new List<string>();
            foreach (var p in mine) lines.AddRange(Wrap(p.Text, 15, SideWidth - 44));
            _problemsText.Value = string.Join("\n", lines.Take(10));
        }
    }

    /// <summary>
    /// A theme has no stored name here; it is recognised when its parts each match one of the
    /// listed themes. A mix of parts from different themes matches none and reads "Own colours".
    /// </summary>
    private static string ThemeName(LevelTheme theme)
    {
        foreach (var (name, t) in LevelEditor.Themes)
            if (ThemePart.All.All(p => p.Same(t, theme))) return name;
        return "Own colours";
    }

    private void StepTheme(int by)
    {
        var themes = LevelEditor.Themes;
        if (themes.Count == 0) return;
        var level = control.session.Document.Level;
        int at = -1;
        for (int i = 0; i < themes.Count; i++)
            if (ThemePart.All.All(p => p.Same(themes[i].Theme, level.Theme))) at = i;
        // Steps round the ring. Adding Count keeps the remainder from going negative: with 8
        // themes, -1 from index 0 gives 7, and +1 from 7 gives 0. A theme not in the list enters
        // at the first going forward and at the last going back.
        int next = at < 0 ? (by > 0 ? 0 : themes.Count - 1) : (at + by + themes.Count) % themes.Count;
        control.Edit(l => LevelEdits.ChangeTheme(l, themes[next].Theme));
    }

    /// <summary>Which of the eight themes this part of the level's theme comes from, by name.</summary>
    private static string PartName(ThemePart part, LevelTheme theme)
    {
        foreach (var (name, t) in LevelEditor.Themes)
            if (part.Same(t, theme)) return name;
        return "Own";
    }

    /// <summary>
    /// Steps like StepTheme, but finds its position by comparing this one part and hands the
    /// level's theme and the next one to part.Take, so parts can come from different themes.
    /// </summary>
    private void StepPart(ThemePart part, int by)
    {
        var themes = LevelEditor.Themes;
        if (themes.Count == 0) return;
        var level = control.session.Document.Level;
        int at = -1;
        for (int i = 0; i < themes.Count; i++)
            if (part.Same(themes[i].Theme, level.Theme)) at = i;
        int next = at < 0 ? (by > 0 ? 0 : themes.Count - 1) : (at + by + themes.Count) % themes.Count;
        control.Edit(l => LevelEdits.ChangeTheme(l, part.Take(l.Theme, themes[next].Theme)));
    }

    private void StepChest(int by)
    {
        var level = control.session.Document.Level;
        int n = core.Tags.ChestNumber(level.ChestTag);
        // Chest numbers start at 1, so the sum is done from 0 and shifted back: from 1, a step of
        // -1 wraps to ChestCount. A number of 0 is treated as no chest yet, and either arrow then
        // begins at 1.
        int next = n == 0 ? 1 : (n - 1 + by + core.Tags.ChestCount) % core.Tags.ChestCount + 1;
        control.Edit(l => LevelEdits.ChangeChestTag(l, core.Tags.Chest(next)));
    }

    private void StepField(NumberField f, int steps)
    {
        // Shift makes a press count for ten steps, so a length with a 1 m step moves by 10 m.
        bool fast = Runtime.Current.Input.GetKey(Key.LeftShift) || Runtime.Current.Input.GetKey(Key.RightShift);
        control.Edit(l => f.Stepped(l, fast ? steps * 10 : steps));
    }

    // ------------------------------------------------------------------ typing

    private void BeginTyping(NumberField f)
    {
        _typingName = false;
        _typingField = f;
        // A number starts empty, so typing replaces the old value; leaving it empty fails to parse
        // at commit and keeps the old value.
        _typed = "";
        ShowValues();
    }

    private void BeginTypingName()
    {
        _typingField = null;
        _typingName = true;
        // Unlike a number, a name starts with its present text, so it can be extended or corrected
        // from the end.
        _typed = control.session.Document.Level.Name;
        ShowValues();
    }

    protected override void Update()
    {
        if (toast.GameObject.ActiveSelf && Time.UnscaledTime > _toastUntil) toast.GameObject.SetActive(false);
        if (!Typing) return;
        var input = Runtime.Current.Input;
        // a click anywhere keeps what was typed, as leaving a field does in any form
        if (input.Current.PointerCount > 0 && input.Previous.PointerCount == 0)
        {
            Commit();
            return;
        }
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        bool changed = false;
        // Backspace is handled before the characters, so it makes room at the limit when both come
        // in one frame.
        if (input.GetKeyDown(Key.Backspace) && _typed.Length > 0)
        {
            _typed = _typed[..^1];
            changed = true;
        }
        if (input.GetKeyDown(Key.Enter))
        {
            Commit();
            return;
        }
        // A name already longer than 40 is kept whole, but takes no further characters until it is
        // shortened below the limit.
        int limit = _typingName ? 40 : 10;
        // a key pressed with Ctrl is a command (select all, undo), never a character of the field
        if (input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl)) limit = 0;
        // Checks the whole key range because several keys can go down in one frame; they are added
        // in key order, and the length test stops at the limit midway.
        for (var k = Key.Space; k <= Key.Z && _typed.Length < limit; k++)
        {
            if (!input.GetKeyDown(k)) continue;
            char? c = KeyChar(k, shift, _typingName);
            if (c is char ch)
            {
                _typed += ch;
                changed = true;
            }
        }
        if (changed) ShowValues();
    }

    private const Key EqualsKey = (Key)61;

    /// <summary>The character a key types: digits, the point and the minus for numbers, and letters and a few signs for names.</summary>
    public static char? KeyChar(Key k, bool shift, bool name)
    {
        // Shift picks signs just for names. Other shifted digits fall through and type the digit
        // itself, and in a number field Shift has no effect.
        if (name && shift)
        {
            // the signs a level's name may hold, where a usual keyboard has them
            switch (k)
            {
                case Key.D1: return '!';
                case Key.D7: return '&';
                case Key.D9: return '(';
                case Key.D0: return ')';
                case Key.Minus: return '_';
                case EqualsKey: return '+';
            }
        }
        if (k >= Key.D0 && k <= Key.D9) return (char)('0' + (k - Key.D0));
        if (k == Key.Period) return '.';
        if (k == Key.Minus) return '-';
        // Letters and the remaining signs stop here for numbers, so an exponent such as "1e5"
        // cannot be typed.
        if (!name) return null;
        if (k >= Key.A && k <= Key.Z) return (char)((shift ? 'A' : 'a') + (k - Key.A));
        return k switch
        {
            Key.Space => ' ',
            Key.Apostrophe => '\'',
            Key.Comma => ',',
            _ => null,
        };
    }

    /// <summary>
    /// Applies the typed text as one edit. A number goes through With, so 5000 typed for a
    /// section's length becomes 1000; text that does not parse, such as "1-2", makes no edit and
    /// the old value returns.
    /// </summary>
    private void Commit()
    {
        if (_typingName)
        {
            string name = _typed.Trim();
            control.Edit(l => LevelEdits.Rename(l, name));
        }
        else if (_typingField is { } f && float.TryParse(_typed, NumberStyles.Float, CultureInfo.InvariantCulture, out float v))
            control.Edit(l => f.With(l, v));
        // Comes after the edit because it clears _typed and the field, and is reached in each case
        // so that typing ends even when nothing was applied.
        StopTyping();
    }

    /// <summary>Breaks a message into lines that fit <paramref name="width"/> at the given size.</summary>
    public static IEnumerable<string> Wrap(string text, float size, float width)
    {
        // Measures with the render backend, so it needs a running Runtime. As an iterator it does
        // its work when the lines are read, not at the call.
        var backend = Runtime.Current.Render.Backend;
        var line = "";
        foreach (var word in text.Split(' '))
        {
            string next = line.Length == 0 ? word : line + " " + word;
            // Breaks before the word that would overflow. The length test lets a single word wider
            // than the limit have its own line unbroken, and avoids yielding an empty line before
            // it.
            if (line.Length > 0 && backend.MeasureText(next, size).X > width)
            {
                yield return line;
                line = word;
            }
            else line = next;
        }
        // Hands out the last line, which no later word has pushed out; an empty text yields no
        // lines.
        if (line.Length > 0) yield return line;
    }
}
