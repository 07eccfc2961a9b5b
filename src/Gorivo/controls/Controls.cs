using System.Text;
using Gorivo.Engine;
using Gorivo.Engine.Input;

namespace Gorivo.controls;

/// <summary>What the player can do with a key or a pad button, on a level or in the menus.</summary>
public enum GameAction
{
    Gas, Brake, Nitro, Snapshot, Pause,
    Back, Confirm, Up, Down, Left, Right,
}

/// <summary>Where an action acts: two actions that act in the same place may not share a key or a button.</summary>
[Flags]
public enum ActionPlace
{
    Level = 1,
    Menus = 2,
}

/// <summary>One action's row: its caption, where it acts and what it is bound to when nothing is stored.</summary>
public sealed record ActionRow(GameAction Action, string Caption, ActionPlace Place, Key[] Keys, PadButton[] Pads);

/// <summary>
/// The player's controls: every action with up to <see cref="KeySlots"/> keys and <see cref="PadSlots"/> pad
/// buttons. Kept in the store, one string a action ("Right,D|RightTrigger"); an action with nothing stored has
/// its defaults, the controls the game always had.
/// </summary>
public static class Controls
{
    public const int KeySlots = 3, PadSlots = 2;

    public static IReadOnlyList<ActionRow> Table { get; } =
    [
        new(GameAction.Gas, "GAS", ActionPlace.Level, [Key.Right, Key.D], [PadButton.RightTrigger]),
        new(GameAction.Brake, "BRAKE", ActionPlace.Level, [Key.Left, Key.A], [PadButton.LeftTrigger]),
        new(GameAction.Nitro, "NITRO", ActionPlace.Level, [Key.Space, Key.LeftShift, Key.RightShift], [PadButton.FaceDown]),
        new(GameAction.Snapshot, "SNAPSHOT", ActionPlace.Level, [Key.C], []),
        new(GameAction.Pause, "PAUSE", ActionPlace.Level, [Key.P], [PadButton.Start]),
        // back acts everywhere: on a level it opens the pause menu and closes panels
        new(GameAction.Back, "BACK", ActionPlace.Level | ActionPlace.Menus, [Key.Escape], [PadButton.FaceRight, PadButton.Select]),
        new(GameAction.Confirm, "CONFIRM", ActionPlace.Menus, [Key.Enter, Key.Space], [PadButton.FaceDown]),
        new(GameAction.Up, "MENU UP", ActionPlace.Menus, [Key.Up], [PadButton.DpadUp]),
        new(GameAction.Down, "MENU DOWN", ActionPlace.Menus, [Key.Down], [PadButton.DpadDown]),
        new(GameAction.Left, "MENU LEFT", ActionPlace.Menus, [Key.Left], [PadButton.DpadLeft]),
        new(GameAction.Right, "MENU RIGHT", ActionPlace.Menus, [Key.Right], [PadButton.DpadRight]),
    ];

    public static ActionRow Row(GameAction action) => Table[(int)action];

    private static readonly string[] StoreKeys = Table.Select(r => "controls" + r.Action).ToArray();
    private static readonly InputBinding[] DefaultBindings = Table.Select(r => new InputBinding(r.Keys, r.Pads)).ToArray();
    // the back key and the menus' focus keys ask every frame: a stored text is read once until it changes
    private static readonly (string? Stored, InputBinding? Binding)[] Parsed = new (string?, InputBinding?)[Table.Count];

    /// <summary>The store key of an action's bindings: the game's own, beside the design's keys.</summary>
    public static string StoreKey(GameAction action) => StoreKeys[(int)action];

    /// <summary>What an action is bound to now: the stored choice, or the defaults when none is stored.</summary>
    public static InputBinding Of(GameAction action)
    {
        string key = StoreKey(action);
        if (!Settings.HasKey(key)) return Defaults(action);
        string stored = Settings.GetString(key);
        ref var cached = ref Parsed[(int)action];
        if (cached.Binding is null || !string.Equals(cached.Stored, stored, StringComparison.Ordinal)) cached = (stored, Parse(stored));
        return cached.Binding!;
    }

    public static InputBinding Defaults(GameAction action) => DefaultBindings[(int)action];

    /// <summary>
    /// Binds one slot of an action to a key (or, with <see cref="Key.None"/>, clears it). A key that another
    /// action acting in the same place already holds is refused, and that action is named; nothing changes.
    /// </summary>
    public static bool TrySetKey(GameAction action, int slot, Key key, out GameAction? holder)
    {
        holder = key == Key.None ? null : HolderOf(action, key, PadButton.None);
        if (holder is not null || slot is < 0 or >= KeySlots) return false;
        var now = Of(action);
        var keys = Slots(now.Keys, KeySlots, Key.None);
        keys[slot] = key;
        Store(action, new InputBinding(Packed(keys, Key.None), now.Pads));
        return true;
    }

    /// <summary>The same for a pad button slot.</summary>
    public static bool TrySetPad(GameAction action, int slot, PadButton pad, out GameAction? holder)
    {
        holder = pad == PadButton.None ? null : HolderOf(action, Key.None, pad);
        if (holder is not null || slot is < 0 or >= PadSlots) return false;
        var now = Of(action);
        var pads = Slots(now.Pads, PadSlots, PadButton.None);
        pads[slot] = pad;
        Store(action, new InputBinding(now.Keys, Packed(pads, PadButton.None)));
        return true;
    }

    /// <summary>Every action back to the controls the game came with.</summary>
    public static void RestoreDefaults()
    {
        foreach (var row in Table) Store(row.Action, Defaults(row.Action));
    }

    /// <summary>The action acting where <paramref name="action"/> acts that already holds the key or button, if any.</summary>
    public static GameAction? HolderOf(GameAction action, Key key, PadButton pad)
    {
        var place = Row(action).Place;
        foreach (var row in Table)
        {
            if (row.Action == action || (row.Place & place) == 0) continue;
            var b = Of(row.Action);
            if (key != Key.None && Array.IndexOf(b.Keys, key) >= 0) return row.Action;
            if (pad != PadButton.None && Array.IndexOf(b.Pads, pad) >= 0) return row.Action;
        }
        return null;
    }

    /// <summary>Whether an action's key or pad button went down this frame.</summary>
    public static bool Pressed(InputSystem input, GameAction action) => Of(action).WentDown(input);

    /// <summary>Binds a button to an action's keys and pad buttons as they stand, in place of any it had.</summary>
    public static void Bind(Engine.UI.Button button, GameAction action)
    {
        button.ClearBindings();
        var b = Of(action);
        foreach (var k in b.Keys) button.BindKey(k);
        foreach (var p in b.Pads) button.BindPad(p);
    }

    /// <summary>The first key bound to an action, for what drives through the keys as a player would (the autopilot, --hold).</summary>
    public static Key FirstKey(GameAction action) => Of(action).Keys is [var first, ..] ? first : Key.None;

    /// <summary>The menus' focus keys as the player has bound them.</summary>
    public static NavigationControls Navigation()
        => new(Of(GameAction.Up), Of(GameAction.Down), Of(GameAction.Left), Of(GameAction.Right), Of(GameAction.Confirm));

    private static void Store(GameAction action, InputBinding b)
    {
        Settings.SetString(StoreKey(action), Format(b));
        // the screen in front of the player follows at once; a level reads its pedals' keys when it is built
        if (Runtime.Exists) Runtime.Current.UI.Navigation = Navigation();
    }

    private static T[] Slots<T>(T[] from, int count, T none)
    {
        var slots = new T[count];
        Array.Fill(slots, none);
        Array.Copy(from, slots, Math.Min(from.Length, count));
        return slots;
    }

    // an empty slot in the middle is kept as a gap in the panel but not in the store: the slots close up
    private static T[] Packed<T>(T[] slots, T none) where T : struct, Enum
        => slots.Where(s => !EqualityComparer<T>.Default.Equals(s, none)).Distinct().ToArray();

    internal static string Format(InputBinding b)
    {
        var sb = new StringBuilder();
        sb.AppendJoin(',', b.Keys.Select(k => k.ToString()));
        sb.Append('|');
        sb.AppendJoin(',', b.Pads.Select(p => p.ToString()));
        return sb.ToString();
    }

    /// <summary>
    /// Reads a stored binding. Names this game does not know (a store written by a later version, or edited by
    /// hand) are skipped, and no more slots are taken than the panel has.
    /// </summary>
    internal static InputBinding Parse(string stored)
    {
        int bar = stored.IndexOf('|');
        string keyPart = bar < 0 ? stored : stored[..bar];
        string padPart = bar < 0 ? "" : stored[(bar + 1)..];
        var keys = new List<Key>(KeySlots);
        foreach (var name in keyPart.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (keys.Count < KeySlots && Enum.TryParse<Key>(name, ignoreCase: false, out var k) && k != Key.None
                && Enum.IsDefined(k) && !keys.Contains(k) && !char.IsDigit(name[0]))
                keys.Add(k);
        var pads = new List<PadButton>(PadSlots);
        foreach (var name in padPart.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (pads.Count < PadSlots && Enum.TryParse<PadButton>(name, ignoreCase: false, out var p) && p != PadButton.None
                && Enum.IsDefined(p) && !pads.Contains(p) && !char.IsDigit(name[0]))
                pads.Add(p);
        return new InputBinding(keys.ToArray(), pads.ToArray());
    }
}
