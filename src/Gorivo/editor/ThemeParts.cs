using Gorivo.world;

namespace Gorivo.editor;

/// <summary>
/// A part of a level's theme that can be taken from any of the eight on its own: the sky, the ground (its
/// surface, edge and soil), the water, the wood of bridges and logs, and the backdrop's layers. Mixing them
/// gives a level colours of its own while every colour stays one the game already draws well.
/// </summary>
internal sealed record ThemePart(string Label, Func<LevelTheme, LevelTheme, bool> Same, Func<LevelTheme, LevelTheme, LevelTheme> Take)
{
    public static IReadOnlyList<ThemePart> All { get; } =
    [
        new("Sky", (a, b) => a.SkyTop == b.SkyTop && a.SkyBottom == b.SkyBottom,
            (to, from) => to with { SkyTop = from.SkyTop, SkyBottom = from.SkyBottom }),
        new("Ground", (a, b) => a.Surface == b.Surface && a.Edge == b.Edge && a.SoilTop == b.SoilTop && a.SoilBottom == b.SoilBottom && a.Texture == b.Texture,
            (to, from) => to with { Surface = from.Surface, Edge = from.Edge, SoilTop = from.SoilTop, SoilBottom = from.SoilBottom, Texture = from.Texture }),
        new("Water", (a, b) => a.Water == b.Water, (to, from) => to with { Water = from.Water }),
        new("Wood", (a, b) => a.Wood == b.Wood, (to, from) => to with { Wood = from.Wood }),
        new("Backdrop", (a, b) => a.Layers.SequenceEqual(b.Layers), (to, from) => to with { Layers = from.Layers }),
    ];
}
