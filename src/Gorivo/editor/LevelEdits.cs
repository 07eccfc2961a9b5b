using System.Numerics;
using Gorivo.pickups;
using Gorivo.world;

namespace Gorivo.editor;

/// <summary>What the editor can point at: a terrain section, or one of the things placed along the track.</summary>
internal enum ThingKind { Section, Coins, Gem, Pickup, Bomb, Log, Chest }

/// <summary>One section or placed thing, by its place in its list (pickups by their kind's list too).</summary>
internal readonly record struct Thing(ThingKind Kind, int Index, PickupKind? Pickup = null)
{
    public static readonly Thing Chest = new(ThingKind.Chest, 0);
}

/// <summary>
/// The editor's changes to a level, each a pure function from one level to the next. Things placed along
/// the track keep their place on the ground when the terrain under them changes: lengthening a section moves
/// everything after it along, and things on a section that is moved travel with it.
/// </summary>
internal static class LevelEdits
{
    // ------------------------------------------------------------------ terrain

    /// <summary>Where section <paramref name="index"/> begins; the level's length for one past the last.</summary>
    public static float SectionStart(LevelData level, int index)
    {
        float x = 0f;
        for (int i = 0; i < index && i < level.Sections.Count; i++) x += level.Sections[i].Length;
        return x;
    }

    /// <summary>The section under <paramref name="x"/>, or -1 before the first and after the last.</summary>
    public static int SectionAt(LevelData level, float x)
    {
        if (x < 0f) return -1;
        float start = 0f;
        for (int i = 0; i < level.Sections.Count; i++)
        {
            float end = start + level.Sections[i].Length;
            if (x < end) return i;
            start = end;
        }
        return -1;
    }

    /// <summary>A section of this kind with numbers that drive well, to start from.</summary>
    public static TerrainSection NewSection(SectionKind kind) => kind switch
    {
        SectionKind.Flat => new TerrainSection(kind, 20f),
        SectionKind.Hills => new TerrainSection(kind, 48f, Amplitude: 1.2f, AmplitudeEnd: 1.2f, Wavelength: 20f),
        SectionKind.Slope => new TerrainSection(kind, 24f, Rise: 4f),
        SectionKind.Kicker => new TerrainSection(kind, 5.5f, Rise: 1.3f),
        // short enough to hop from a flat run-up; longer gaps want a kicker before them, as the shipped levels have
        SectionKind.Gap => new TerrainSection(kind, 2.4f, Depth: 3f),
        SectionKind.Bridge => new TerrainSection(kind, 12f, Depth: 4f),
        SectionKind.Pool => new TerrainSection(kind, 10f, Depth: 1.2f),
        SectionKind.Bumps => new TerrainSection(kind, 12f, Amplitude: 0.2f, Wavelength: 1.5f),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>Puts <paramref name="section"/> before section <paramref name="index"/> (at the end for the count); what lies after it moves along.</summary>
    public static LevelData InsertSection(LevelData level, int index, TerrainSection section)
    {
        index = Math.Clamp(index, 0, level.Sections.Count);
        float at = SectionStart(level, index);
        var sections = level.Sections.ToList();
        sections.Insert(index, section);
        return Remap(level with { Sections = sections }, x => x >= at ? x + section.Length : x);
    }

    /// <summary>Takes section <paramref name="index"/> out; what lies after it moves back, and what stood on it stays where it began.</summary>
    public static LevelData RemoveSection(LevelData level, int index)
    {
        if (index < 0 || index >= level.Sections.Count) return level;
        float from = SectionStart(level, index), to = from + level.Sections[index].Length;
        var sections = level.Sections.ToList();
        sections.RemoveAt(index);
        return Remap(level with { Sections = sections }, x => x <= from ? x : x >= to ? x - (to - from) : from);
    }

    /// <summary>Moves section <paramref name="index"/> to place <paramref name="to"/>; what stands on each section travels with it.</summary>
    public static LevelData MoveSection(LevelData level, int index, int to)
    {
        int n = level.Sections.Count;
        if (index < 0 || index >= n) return level;
        to = Math.Clamp(to, 0, n - 1);
        if (to == index) return level;
        var order = Enumerable.Range(0, n).ToList();
        order.RemoveAt(index);
        order.Insert(to, index);
        var oldStart = new float[n];
        for (int i = 0; i < n; i++) oldStart[i] = SectionStart(level, i);
        var newStart = new float[n];
        float at = 0f;
        foreach (int i in order)
        {
            newStart[i] = at;
            at += level.Sections[i].Length;
        }
        var sections = order.Select(i => level.Sections[i]).ToList();
        return Remap(level with { Sections = sections }, x =>
        {
            int k = SectionAt(level, x);
            return k < 0 ? x : newStart[k] + (x - oldStart[k]);
        });
    }

    /// <summary>Gives section <paramref name="index"/> new numbers; what stands on it stretches with it, what lies after it moves along.</summary>
    public static LevelData ChangeSection(LevelData level, int index, TerrainSection section)
    {
        if (index < 0 || index >= level.Sections.Count) return level;
        var old = level.Sections[index];
        if (old == section) return level;
        float from = SectionStart(level, index), to = from + old.Length, newTo = from + section.Length;
        var sections = level.Sections.ToList();
        sections[index] = section;
        var next = level with { Sections = sections };
        if (old.Length == section.Length) return next;
        float scale = old.Length > 0 ? section.Length / old.Length : 1f;
        return Remap(next, x => x <= from ? x : x >= to ? x + (newTo - to) : from + (x - from) * scale);
    }

    // ------------------------------------------------------------------ things on the track

    /// <summary>A new thing of one kind at <paramref name="x"/>, with the numbers the shipped levels use most.</summary>
    public static (LevelData Level, Thing Placed) Place(LevelData level, Placeable what, float x)
    {
        switch (what.Kind)
        {
            case ThingKind.Coins:
                return (level with { Coins = [.. level.Coins, new CoinRow(x, 5, 1, 0.8f, 0.6f, 0f)] }, new Thing(ThingKind.Coins, level.Coins.Count));
            case ThingKind.Gem:
                return (level with { Gems = [.. level.Gems, new Vector2(x, 0.7f)] }, new Thing(ThingKind.Gem, level.Gems.Count));
            case ThingKind.Pickup:
            {
                var kind = what.Pickup!;
                var list = level.Placed(kind);
                return (WithPlaced(level, kind, [.. list, x]), new Thing(ThingKind.Pickup, list.Count, kind));
            }
            case ThingKind.Bomb:
                return (level with { Bombs = [.. level.Bombs, x] }, new Thing(ThingKind.Bomb, level.Bombs.Count));
            case ThingKind.Log:
                return (level with { Logs = [.. level.Logs, new LogPlacement(x, what.FixedLog, 1.4f)] }, new Thing(ThingKind.Log, level.Logs.Count));
            case ThingKind.Chest:
                return (level with { ChestX = x, ChestTag = level.ChestTag.Length > 0 ? level.ChestTag : DefaultChestTag }, Thing.Chest);
            default:
                throw new ArgumentOutOfRangeException(nameof(what));
        }
    }

    public static readonly string DefaultChestTag = core.Tags.Chest(1);

    /// <summary>Whether the level has its chest; the editor lets it be taken away, and the check then says it is missing.</summary>
    public static bool HasChest(LevelData level) => level.ChestTag.Length > 0;

    /// <summary>Where a thing stands along the track; null for one that is not there.</summary>
    public static float? XOf(LevelData level, Thing t) => t.Kind switch
    {
        ThingKind.Section => t.Index >= 0 && t.Index < level.Sections.Count ? SectionStart(level, t.Index) : null,
        ThingKind.Coins => t.Index >= 0 && t.Index < level.Coins.Count ? level.Coins[t.Index].X : null,
        ThingKind.Gem => t.Index >= 0 && t.Index < level.Gems.Count ? level.Gems[t.Index].X : null,
        ThingKind.Pickup => t.Pickup is { } k && t.Index >= 0 && t.Index < level.Placed(k).Count ? level.Placed(k)[t.Index] : null,
        ThingKind.Bomb => t.Index >= 0 && t.Index < level.Bombs.Count ? level.Bombs[t.Index] : null,
        ThingKind.Log => t.Index >= 0 && t.Index < level.Logs.Count ? level.Logs[t.Index].X : null,
        ThingKind.Chest => HasChest(level) ? level.ChestX : null,
        _ => null,
    };

    public static bool Exists(LevelData level, Thing t) => XOf(level, t) is not null;

    /// <summary>Puts a placed thing at <paramref name="x"/> along the track.</summary>
    public static LevelData Move(LevelData level, Thing t, float x)
    {
        if (!Exists(level, t) || t.Kind == ThingKind.Section) return level;
        return t.Kind switch
        {
            ThingKind.Coins => level with { Coins = Replace(level.Coins, t.Index, level.Coins[t.Index] with { X = x }) },
            ThingKind.Gem => level with { Gems = Replace(level.Gems, t.Index, level.Gems[t.Index] with { X = x }) },
            ThingKind.Pickup => WithPlaced(level, t.Pickup!, Replace(level.Placed(t.Pickup!), t.Index, x)),
            ThingKind.Bomb => level with { Bombs = Replace(level.Bombs, t.Index, x) },
            ThingKind.Log => level with { Logs = Replace(level.Logs, t.Index, level.Logs[t.Index] with { X = x }) },
            ThingKind.Chest => level with { ChestX = x },
            _ => level,
        };
    }

    /// <summary>Takes a placed thing away; a section is taken away with <see cref="RemoveSection"/>.</summary>
    public static LevelData Remove(LevelData level, Thing t)
    {
        if (!Exists(level, t)) return level;
        return t.Kind switch
        {
            ThingKind.Section => RemoveSection(level, t.Index),
            ThingKind.Coins => level with { Coins = Without(level.Coins, t.Index) },
            ThingKind.Gem => level with { Gems = Without(level.Gems, t.Index) },
            ThingKind.Pickup => WithPlaced(level, t.Pickup!, Without(level.Placed(t.Pickup!), t.Index)),
            ThingKind.Bomb => level with { Bombs = Without(level.Bombs, t.Index) },
            ThingKind.Log => level with { Logs = Without(level.Logs, t.Index) },
            ThingKind.Chest => level with { ChestTag = "" },
            _ => level,
        };
    }

    /// <summary>
    /// A copy of a section right after it, or of a placed thing a little further along (a coin row just past its
    /// last coin); the copy is what comes back, to be selected. The chest has no copy: a level has one.
    /// </summary>
    public static (LevelData Level, Thing Copy) Duplicate(LevelData level, Thing t)
    {
        if (!Exists(level, t) || t.Kind == ThingKind.Chest) return (level, t);
        switch (t.Kind)
        {
            case ThingKind.Section:
                return (InsertSection(level, t.Index + 1, level.Sections[t.Index]), new Thing(ThingKind.Section, t.Index + 1));
            case ThingKind.Coins:
            {
                var row = level.Coins[t.Index];
                var copy = row with { X = row.X + MathF.Max(1, row.Count) * row.Spacing + 2f };
                return (level with { Coins = [.. level.Coins, copy] }, new Thing(ThingKind.Coins, level.Coins.Count));
            }
            case ThingKind.Gem:
                return (level with { Gems = [.. level.Gems, level.Gems[t.Index] with { X = level.Gems[t.Index].X + 3f }] }, new Thing(ThingKind.Gem, level.Gems.Count));
            case ThingKind.Log:
            {
                var log = level.Logs[t.Index];
                return (level with { Logs = [.. level.Logs, log with { X = log.X + log.Length + 1f }] }, new Thing(ThingKind.Log, level.Logs.Count));
            }
            default:
            {
                float x = XOf(level, t)!.Value + 3f;
                var placeable = t.Kind == ThingKind.Bomb ? Placeable.All.First(p => p.Kind == ThingKind.Bomb) : Placeable.All.First(p => p.Pickup == t.Pickup);
                return Place(level, placeable, x);
            }
        }
    }

    public static LevelData ChangeCoins(LevelData level, int index, CoinRow row)
        => index >= 0 && index < level.Coins.Count && level.Coins[index] != row ? level with { Coins = Replace(level.Coins, index, row) } : level;

    public static LevelData ChangeGem(LevelData level, int index, Vector2 gem)
        => index >= 0 && index < level.Gems.Count && level.Gems[index] != gem ? level with { Gems = Replace(level.Gems, index, gem) } : level;

    public static LevelData ChangeLog(LevelData level, int index, LogPlacement log)
        => index >= 0 && index < level.Logs.Count && level.Logs[index] != log ? level with { Logs = Replace(level.Logs, index, log) } : level;

    // ------------------------------------------------------------------ the level as a whole

    public static LevelData Rename(LevelData level, string name) => level.Name == name ? level : level with { Name = name };

    public static LevelData ChangeTheme(LevelData level, LevelTheme theme) => ReferenceEquals(level.Theme, theme) ? level : level with { Theme = theme };

    public static LevelData ChangeFriction(LevelData level, float friction) => level.GroundFriction == friction ? level : level with { GroundFriction = friction };

    public static LevelData ChangeFlipPay(LevelData level, int coins) => level.AmountOfGoldPrevrtanje == coins ? level : level with { AmountOfGoldPrevrtanje = coins };

    public static LevelData ChangeAirPay(LevelData level, int coins) => level.AmountOfGoldAir == coins ? level : level with { AmountOfGoldAir = coins };

    public static LevelData ChangeChestTag(LevelData level, string tag) => level.ChestTag == tag ? level : level with { ChestTag = tag };

    // ------------------------------------------------------------------ helpers

    /// <summary>Every placed thing's place along the track put through <paramref name="map"/>.</summary>
    private static LevelData Remap(LevelData level, Func<float, float> map)
    {
        var pickups = new Dictionary<PickupKind, IReadOnlyList<float>>();
        foreach (var (kind, at) in level.Pickups) pickups[kind] = at.Select(map).ToList();
        return level with
        {
            ChestX = map(level.ChestX),
            Coins = level.Coins.Select(c => c with { X = map(c.X) }).ToList(),
            Gems = level.Gems.Select(g => g with { X = map(g.X) }).ToList(),
            Pickups = pickups,
            Bombs = level.Bombs.Select(map).ToList(),
            Logs = level.Logs.Select(l => l with { X = map(l.X) }).ToList(),
        };
    }

    private static LevelData WithPlaced(LevelData level, PickupKind kind, IReadOnlyList<float> at)
    {
        var pickups = new Dictionary<PickupKind, IReadOnlyList<float>>(level.Pickups) { [kind] = at };
        return level with { Pickups = pickups };
    }

    private static List<T> Replace<T>(IReadOnlyList<T> list, int index, T value)
    {
        var copy = list.ToList();
        copy[index] = value;
        return copy;
    }

    private static List<T> Without<T>(IReadOnlyList<T> list, int index)
    {
        var copy = list.ToList();
        copy.RemoveAt(index);
        return copy;
    }
}

/// <summary>A kind of thing the palette places: coins, a gem, a pickup of the table, a bomb, a loose or fixed log, the chest.</summary>
internal sealed record Placeable(string Name, ThingKind Kind, PickupKind? Pickup = null, bool FixedLog = false)
{
    /// <summary>Every kind the palette offers, in its order.</summary>
    public static IReadOnlyList<Placeable> All { get; } =
    [
        new("Coins", ThingKind.Coins),
        new("Gem", ThingKind.Gem),
        .. PickupTable.All.Select(k => new Placeable(Title(k.FileList), ThingKind.Pickup, k)),
        new("Bomb", ThingKind.Bomb),
        new("Log", ThingKind.Log),
        new("Fixed log", ThingKind.Log, FixedLog: true),
        new("Chest", ThingKind.Chest),
    ];

    private static string Title(string list) => list switch
    {
        "fuel" => "Fuel can",
        "nitro" => "Nitro",
        "hearts" => "Heart",
        _ => char.ToUpperInvariant(list[0]) + list[1..],
    };
}
