using System.Numerics;
using Gorivo.world;

namespace Gorivo.editor;

/// <summary>
/// The handles a section shows on the ground and what dragging each does to its numbers: the end sets the
/// length (and, for a slope, a kicker or a gap, the rise), the top of the first hump the height and the
/// wavelength, the bottom of a pit or pool its depth.
/// </summary>
internal static class SectionHandles
{
    public const int EndId = 0, HeightId = 1, DepthId = 2;

    /// <summary>The shortest length a handle drags a section to; the check says what is too short for the file.</summary>
    public const float MinLength = 0.5f;

    private const float KickerBack = 0.4f;

    public static List<Handle> For(TerrainSection s, float start, float y0)
    {
        float end = start + s.Length;
        var list = new List<Handle>(3);
        switch (s.Kind)
        {
            case SectionKind.Slope:
            case SectionKind.Gap:
                list.Add(new Handle(EndId, new Vector2(end, y0 + s.Rise), HandleRole.End));
                break;
            case SectionKind.Kicker:
                list.Add(new Handle(EndId, new Vector2(start + MathF.Max(0.5f, s.Length - KickerBack), y0 + s.Rise), HandleRole.End));
                break;
            default:
                list.Add(new Handle(EndId, new Vector2(end, y0), HandleRole.End));
                break;
        }
        switch (s.Kind)
        {
            case SectionKind.Hills:
            case SectionKind.Bumps:
            {
                float wl = WaveLength(s);
                list.Add(new Handle(HeightId, new Vector2(start + wl / 2f, y0 + s.Amplitude), HandleRole.Height));
                break;
            }
            case SectionKind.Gap:
            case SectionKind.Bridge:
            {
                float far = s.Kind == SectionKind.Gap ? y0 + s.Rise : y0;
                list.Add(new Handle(DepthId, new Vector2(start + s.Length / 2f, MathF.Min(y0, far) - s.Depth), HandleRole.Depth));
                break;
            }
            case SectionKind.Pool:
                list.Add(new Handle(DepthId, new Vector2(start + s.Length / 2f, y0 - s.Depth), HandleRole.Depth));
                break;
        }
        return list;
    }

    /// <summary>The section as a handle dragged to <paramref name="to"/> leaves it; <paramref name="was"/> is the section when the drag began.</summary>
    public static TerrainSection Dragged(TerrainSection was, float start, float y0, HandleRole role, Vector2 to)
    {
        float fine = was.Kind == SectionKind.Bumps ? 0.05f : 0.1f;
        switch (role)
        {
            case HandleRole.End:
            {
                float length = Snap(to.X - start, 0.1f) + (was.Kind == SectionKind.Kicker ? KickerBack : 0f);
                var s = was with { Length = MathF.Max(MinLength, length) };
                if (was.Kind is SectionKind.Slope or SectionKind.Gap) s = s with { Rise = Snap(to.Y - y0, 0.1f) };
                if (was.Kind == SectionKind.Kicker) s = s with { Rise = MathF.Max(0f, Snap(to.Y - y0, 0.1f)) };
                return s;
            }
            case HandleRole.Height:
            {
                float a = MathF.Max(0f, Snap(to.Y - y0, fine));
                float half = MathF.Max(fine * 2f, Snap(to.X - start, fine));
                // a hill that narrows or widens along its length keeps its share
                float end = was.Amplitude > 0 ? was.AmplitudeEnd * a / was.Amplitude : a;
                return was with { Amplitude = a, AmplitudeEnd = was.Kind == SectionKind.Hills ? Snap(end, fine) : was.AmplitudeEnd, Wavelength = 2f * half };
            }
            case HandleRole.Depth:
            {
                float far = was.Kind == SectionKind.Gap ? y0 + was.Rise : y0;
                return was with { Depth = MathF.Max(0.1f, Snap(MathF.Min(y0, far) - to.Y, 0.1f)) };
            }
            default:
                return was;
        }
    }

    /// <summary>The wavelength the ground is built with: a whole number of waves over the length.</summary>
    public static float WaveLength(TerrainSection s)
    {
        if (!(s.Wavelength > 0) || !(s.Length > 0)) return MathF.Max(s.Length, 0.1f);
        int n = Math.Max(1, (int)MathF.Round(MathF.Min(s.Length / s.Wavelength, 100000f)));
        return s.Length / n;
    }

    private static float Snap(float v, float step) => MathF.Round(v / step) * step;
}

/// <summary>Every placed thing of a level, in the order the editor looks through them.</summary>
internal static class EditorThings
{
    public static IEnumerable<Thing> All(LevelData level)
    {
        for (int i = 0; i < level.Coins.Count; i++) yield return new Thing(ThingKind.Coins, i);
        for (int i = 0; i < level.Gems.Count; i++) yield return new Thing(ThingKind.Gem, i);
        foreach (var kind in pickups.PickupTable.All)
            for (int i = 0; i < level.Placed(kind).Count; i++) yield return new Thing(ThingKind.Pickup, i, kind);
        for (int i = 0; i < level.Bombs.Count; i++) yield return new Thing(ThingKind.Bomb, i);
        for (int i = 0; i < level.Logs.Count; i++) yield return new Thing(ThingKind.Log, i);
        if (LevelEdits.HasChest(level)) yield return Thing.Chest;
    }
}

/// <summary>The loader's own check of the level as it would be saved, each problem tied to what it names.</summary>
internal static class EditorCheck
{
    /// <summary>What the loader says of the level as it would be saved under <paramref name="fileName"/>.</summary>
    public static IEnumerable<EditorProblem> Problems(LevelData level, string fileName = "level.json")
    {
        foreach (var p in LevelFile.Check(level, fileName).Problems)
            yield return new EditorProblem(p.Field, p.Reason, ThingOf(level, p));
    }

    /// <summary>The section or thing a problem names, by the file's list and the entry in it; null for the level as a whole.</summary>
    public static Thing? ThingOf(LevelData level, LevelProblem p)
    {
        int i = p.Index;
        switch (p.Member)
        {
            case "terrain" when i >= 0: return new Thing(ThingKind.Section, i);
            case "coins" when i >= 0: return new Thing(ThingKind.Coins, i);
            case "gems" when i >= 0: return new Thing(ThingKind.Gem, i);
            case "bombs" when i >= 0: return new Thing(ThingKind.Bomb, i);
            case "logs" when i >= 0: return new Thing(ThingKind.Log, i);
            case "chest" when LevelEdits.HasChest(level): return Thing.Chest;
        }
        foreach (var kind in pickups.PickupTable.All)
            if (p.Member == kind.FileList && i >= 0) return new Thing(ThingKind.Pickup, i, kind);
        return null;
    }
}
