/*
 * Checks the moon of a night sky in two ways. The scene test varies level 8's theme, plays it as a
 * custom level, and compares the moon's texture and sorting order with the theme's layers. The
 * other test needs no scene: it samples WorldArt.MoonLit over a disc and compares the lit share
 * with the requested phase.
 */
using System.Numerics;
using Gorivo.core;
using Gorivo.customlevels;
using Gorivo.Engine.Rendering;
using Gorivo.Tests.Support;
using Gorivo.world;
using Gorivo.controls;

namespace Gorivo.Tests.world;

/// <summary>A night sky keeps one moon the whole level: one phase, and no layer sliding past it covers part of its disc.</summary>
public class MoonTests
{
    public enum Sky { AsShipped, StarsAfterTheMountains, StarsAlone, OtherSeed }

    private static LevelTheme ThemeOf(Sky sky)
    {
        var theme = LevelFile.Load(8).Theme;
        // Single throws unless the theme has exactly one star layer; the variants below rely on
        // that.
        var stars = theme.Layers.Single(l => l.Art == LayerArt.Stars);
        var pictures = theme.Layers.Where(l => !l.ScrollsTexture).ToList();
        // The variants are copies made with "with", so the loaded theme keeps its layers.
        // StarsAfterTheMountains puts the farthest picture first and the stars second, which shows
        // that the moon's place does not depend on the stars being first.
        return sky switch
        {
            Sky.StarsAfterTheMountains => theme with { Layers = [pictures[0], stars, .. pictures.Skip(1)] },
            Sky.StarsAlone => theme with { Layers = [stars] },
            Sky.OtherSeed => theme with { Layers = [.. theme.Layers.Select(l => l == stars ? stars with { Seed = 5 } : l)] },
            _ => theme,
        };
    }

    [Theory]
    [InlineData(Sky.AsShipped)]
    [InlineData(Sky.StarsAfterTheMountains)]
    [InlineData(Sky.StarsAlone)]
    [InlineData(Sky.OtherSeed)]
    public void The_moon_stands_in_front_of_the_farthest_picture_layer_and_behind_the_nearer_ones_at_the_phase_of_its_sky(Sky sky)
    {
        using var rig = new GameRig();
        var theme = ThemeOf(sky);
        CustomLevelPlay.Play(LevelFile.Load(8) with { Theme = theme }, null, SceneTable.LevelMap);
        // Driving for 3 s makes the layers slide before the moon is examined.
        rig.Hold(Autopilot.GasKey);
        rig.Seconds(3f);

        var moon = Assert.Single(rig.Runtime.Active.FindAll<SpriteRenderer>(), r => r.GameObject.Name == "moon");
        var stars = theme.Layers.First(l => l.Art == LayerArt.Stars);
        // Compares the texture by reference, so WorldArt.Moon must return the same texture again
        // for the same phase. The seed of the star layer decides that phase.
        Assert.Same(WorldArt.Moon(WorldArt.MoonPhaseFor(stars.Seed)).Texture, moon.Sprite!.Texture);
        // the picture layers in the order they are drawn, farthest first
        var pictures = theme.Layers.Where(l => !l.ScrollsTexture).Select(l => l.Art.ToString().ToLowerInvariant())
            .Select(name => rig.Runtime.Active.FindAll<SpriteRenderer>().First(r => r.GameObject.Name == name && r.Transform.Parent is null)).ToList();
        // StarsAlone has no picture layers, so there is no order left to check.
        if (pictures.Count == 0) return;
        Assert.True(moon.SortingOrder > pictures[0].SortingOrder, "the farthest layer's peaks slide over the moon");
        Assert.All(pictures.Skip(1), p => Assert.True(moon.SortingOrder < p.SortingOrder, $"the moon stands in front of the nearer {p.GameObject.Name}"));
    }

    [Theory]
    [InlineData(0.22f)]
    [InlineData(0.5f)]
    [InlineData(0.78f)]
    [InlineData(1f)]
    public void The_lit_part_of_the_moon_is_its_phase_of_the_disc(float lit)
    {
        const float r = 1f;
        // Counts grid points 0.01 apart, about 31,400 of them inside the disc. The ratio of the
        // two counts approximates the lit area, closely enough to compare to two decimals.
        int inDisc = 0, inLight = 0;
        for (float y = -r; y <= r; y += 0.01f)
            for (float x = -r; x <= r; x += 0.01f)
            {
                if (x * x + y * y > r * r) continue;
                inDisc++;
                if (WorldArt.MoonLit(new Vector2(x, y), r, lit)) inLight++;
            }
        Assert.Equal(lit, inLight / (float)inDisc, 2);
        // lit from the right: the right edge always, the left edge only when full
        Assert.True(WorldArt.MoonLit(new Vector2(0.99f, 0f), r, lit));
        Assert.Equal(lit >= 1f, WorldArt.MoonLit(new Vector2(-0.99f, 0f), r, lit));
    }
}
