/*
 * Turns the level or a selected thing into a list of editable numbers, a heading and the name
 * under which a problem is matched to its field. InspectorFields.For picks the list from the
 * selection; the NumberField records in it hold a getter and a setter that take the level as an
 * argument and look their item up by index. An edit goes through Stepped or With, which bound and
 * round the number before Set makes the changed level by way of LevelEdits. The level passed in is
 * not written to here; callers must store the level that comes back.
 */
using System.Globalization;
using Gorivo.world;

namespace Gorivo.editor;

/// <summary>
/// One number of a section, a placed thing or the level, as the inspector shows it: the file's member name (so
/// a problem the loader names shows beside it), a label, the step of its buttons and how to read and change it.
/// The bounds only keep the numbers sane for drawing; the check says what the file allows.
/// </summary>
internal sealed record NumberField(string Member, string Label, float Step, float Min, float Max, bool Whole,
    Func<LevelData, float> Get, Func<LevelData, float, LevelData> Set)
{
    public string Shown(LevelData level) => Format(Get(level), Whole);

    /// <summary>
    /// Uses the invariant culture so the decimal sign is a point, which is what the typing code
    /// parses back. Up to two decimals are kept and trailing zeros dropped: 2.504 shows as "2.5"
    /// and 3 as "3". The cut is for display; the level keeps its full value.
    /// </summary>
    public static string Format(float v, bool whole)
        => whole ? ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture) : MathF.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>The level with this number set to <paramref name="v"/>, kept within the sane bounds.</summary>
    public LevelData With(LevelData level, float v)
    {
        // NaN would pass through Math.Clamp unchanged, and infinity would turn into a bound, so
        // neither counts as an edit and the same level is returned.
        if (!float.IsFinite(v)) return level;
        v = Math.Clamp(v, Min, Max);
        // Rounding comes before Set because the setters of whole numbers cast to int, which drops
        // the fraction: 4.9999 would otherwise be stored as 4. The bounds of whole fields are
        // whole themselves, so rounding after the clamp cannot leave the range.
        if (Whole) v = MathF.Round(v);
        return Set(level, v);
    }

    /// <summary>
    /// Lands on a multiple of Step instead of just adding to the old value. With a step of 0.5, 3.2
    /// stepped up once is 3.7, then 7.4 steps, rounded to 7, giving 3.5. With then applies the
    /// bounds, so a grip of 0.1 stepped down gives 0 and ends at 0.05.
    /// </summary>
    public LevelData Stepped(LevelData level, int steps) => With(level, MathF.Round((Get(level) + steps * Step) / Step) * Step);
}

/// <summary>Which numbers each kind of section and thing has, and the level's own.</summary>
internal static class InspectorFields
{
    public static IReadOnlyList<NumberField> For(LevelData level, Thing? selected)
    {
        // A selection can outlive its thing, for example after a delete. This test must come
        // before the switch, which indexes Sections with the selection's number; a stale or
        // missing selection gets the level's own fields.
        if (selected is not { } t || !LevelEdits.Exists(level, t)) return LevelFields;
        return t.Kind switch
        {
            ThingKind.Section => SectionFields(level.Sections[t.Index].Kind, t.Index),
            ThingKind.Coins => CoinFields(t.Index),
            ThingKind.Gem => GemFields(t.Index),
            ThingKind.Pickup or ThingKind.Bomb or ThingKind.Chest => [Place(t)],
            ThingKind.Log => LogFields(t.Index),
            _ => [],
        };
    }

    /// <summary>
    /// Upper bound for places along the level, twice the longest length the file allows, so a thing
    /// can sit beyond the end while editing and be left to the check.
    /// </summary>
    private const float Far = LevelFile.MaxLength * 2f;

    public static readonly IReadOnlyList<NumberField> LevelFields =
    [
        new("groundFriction", "Ground grip", 0.1f, 0.05f, 20f, false, l => l.GroundFriction, LevelEdits.ChangeFriction),
        new("amount_of_gold_prevrtanje", "Coins a flip", 5f, 0f, 20000f, true, l => l.AmountOfGoldPrevrtanje, (l, v) => LevelEdits.ChangeFlipPay(l, (int)v)),
        new("amount_of_gold_air", "Coins in air", 1f, 0f, 2000f, true, l => l.AmountOfGoldAir, (l, v) => LevelEdits.ChangeAirPay(l, (int)v)),
    ];

    /// <summary>
    /// Shared by the kinds whose place is their one number. XOf may have no answer, and 0 is shown
    /// then.
    /// </summary>
    private static NumberField Place(Thing t) => new("x", "Place (m)", 0.5f, 0f, Far, false, l => LevelEdits.XOf(l, t) ?? 0f, (l, v) => LevelEdits.Move(l, t, v));

    private static List<NumberField> SectionFields(SectionKind kind, int i)
    {
        // Captures the index, not the section, and looks the section up in whichever level it is
        // given, so one field keeps working as edits replace the level. It holds as long as index
        // i exists, so callers need a fresh list when the selection changes.
        NumberField F(string member, string label, float step, float min, float max, Func<TerrainSection, float> get, Func<TerrainSection, float, TerrainSection> set)
            => new(member, label, step, min, max, false, l => get(l.Sections[i]), (l, v) => LevelEdits.ChangeSection(l, i, set(l.Sections[i], v)));

        // Length is put in before the switch because it applies to whatever kind follows; a kind
        // with no case has just this number.
        var list = new List<NumberField> { F("length", "Length (m)", 1f, SectionHandles.MinLength, 1000f, s => s.Length, (s, v) => s with { Length = v }) };
        switch (kind)
        {
            case SectionKind.Hills:
                list.Add(F("amplitude", "Height (m)", 0.1f, 0f, 20f, s => s.Amplitude, (s, v) => s with { Amplitude = v }));
                list.Add(F("amplitudeEnd", "Height at end", 0.1f, 0f, 20f, s => s.AmplitudeEnd, (s, v) => s with { AmplitudeEnd = v }));
                list.Add(F("wavelength", "Wave (m)", 1f, 0.5f, 200f, s => s.Wavelength, (s, v) => s with { Wavelength = v }));
                break;
            case SectionKind.Slope:
            case SectionKind.Kicker:
                list.Add(F("rise", "Rise (m)", 0.5f, -80f, 80f, s => s.Rise, (s, v) => s with { Rise = v }));
                break;
            case SectionKind.Gap:
                list.Add(F("depth", "Depth (m)", 0.5f, 0.1f, 40f, s => s.Depth, (s, v) => s with { Depth = v }));
                list.Add(F("rise", "Far bank (m)", 0.5f, -20f, 20f, s => s.Rise, (s, v) => s with { Rise = v }));
                break;
            case SectionKind.Bridge:
            case SectionKind.Pool:
                // Both kinds keep the same member and bounds, but a pool's depth moves by 0.1 m a
                // press and a bridge's by 0.5 m.
                list.Add(F("depth", "Depth (m)", kind == SectionKind.Pool ? 0.1f : 0.5f, 0.1f, 40f, s => s.Depth, (s, v) => s with { Depth = v }));
                break;
            case SectionKind.Bumps:
                list.Add(F("amplitude", "Height (m)", 0.05f, 0f, 5f, s => s.Amplitude, (s, v) => s with { Amplitude = v }));
                list.Add(F("wavelength", "Spacing (m)", 0.1f, 0.1f, 20f, s => s.Wavelength, (s, v) => s with { Wavelength = v }));
                break;
        }
        return list;
    }

    private static List<NumberField> CoinFields(int i)
    {
        // Works like the section helper but also takes the whole flag, since a coin row mixes
        // counts with distances. The int casts in its setters rely on With having rounded first.
        NumberField F(string member, string label, float step, float min, float max, bool whole, Func<CoinRow, float> get, Func<CoinRow, float, CoinRow> set)
            => new(member, label, step, min, max, whole, l => get(l.Coins[i]), (l, v) => LevelEdits.ChangeCoins(l, i, set(l.Coins[i], v)));
        return
        [
            F("x", "Place (m)", 0.5f, 0f, Far, false, c => c.X, (c, v) => c with { X = v }),
            F("count", "Coins", 1f, 0f, 200f, true, c => c.Count, (c, v) => c with { Count = (int)v }),
            F("quantity", "Value each", 1f, 0f, 5000f, true, c => c.Quantity, (c, v) => c with { Quantity = (int)v }),
            F("spacing", "Spacing (m)", 0.1f, 0.1f, 10f, false, c => c.Spacing, (c, v) => c with { Spacing = v }),
            F("height", "Height (m)", 0.1f, 0f, 20f, false, c => c.Height, (c, v) => c with { Height = v }),
            F("arc", "Arc (m)", 0.25f, 0f, 20f, false, c => c.Arc, (c, v) => c with { Arc = v }),
        ];
    }

    /// <summary>
    /// The first name is the file's member, not the record's property: "height" reads and writes Y.
    /// It has to match the name in a problem for the field to be marked.
    /// </summary>
    private static List<NumberField> GemFields(int i) =>
    [
        new("x", "Place (m)", 0.5f, 0f, Far, false, l => l.Gems[i].X, (l, v) => LevelEdits.ChangeGem(l, i, l.Gems[i] with { X = v })),
        new("height", "Height (m)", 0.1f, 0f, 20f, false, l => l.Gems[i].Y, (l, v) => LevelEdits.ChangeGem(l, i, l.Gems[i] with { Y = v })),
    ];

    private static List<NumberField> LogFields(int i) =>
    [
        new("x", "Place (m)", 0.5f, 0f, Far, false, l => l.Logs[i].X, (l, v) => LevelEdits.ChangeLog(l, i, l.Logs[i] with { X = v })),
        new("length", "Length (m)", 0.1f, 0.1f, 10f, false, l => l.Logs[i].Length, (l, v) => LevelEdits.ChangeLog(l, i, l.Logs[i] with { Length = v })),
    ];

    /// <summary>The inspector's heading for a selection.</summary>
    public static string Title(LevelData level, Thing? t)
    {
        // Applies the same test as For, so heading and fields agree when the selected thing is
        // gone. Numbers in headings are the index plus one, matching the section list.
        if (t is not { } thing || !LevelEdits.Exists(level, thing)) return "LEVEL";
        return thing.Kind switch
        {
            ThingKind.Section => $"SECTION {thing.Index + 1}: {SectionNames.Of(level.Sections[thing.Index].Kind).ToUpperInvariant()}",
            ThingKind.Coins => $"COIN ROW {thing.Index + 1}",
            ThingKind.Gem => $"GEM {thing.Index + 1}",
            ThingKind.Pickup => (Placeable.All.FirstOrDefault(p => p.Pickup == thing.Pickup)?.Name ?? "Pickup").ToUpperInvariant() + $" {thing.Index + 1}",
            ThingKind.Bomb => $"BOMB {thing.Index + 1}",
            ThingKind.Log => level.Logs[thing.Index].Fixed ? $"FIXED LOG {thing.Index + 1}" : $"LOG {thing.Index + 1}",
            ThingKind.Chest => "CHEST",
            _ => "",
        };
    }

    /// <summary>The file's member a problem names last ("length" in "terrain[2].length"), to put it beside its field.</summary>
    public static string LastMember(string field)
    {
        // Keeps what follows the last dot, then cuts an index off it: "coins[3].x" gives "x", and
        // "coins[3]", with no dot, gives "coins".
        int dot = field.LastIndexOf('.');
        string last = dot < 0 ? field : field[(dot + 1)..];
        int bracket = last.IndexOf('[');
        return bracket < 0 ? last : last[..bracket];
    }
}
