using Gorivo.Engine.Rendering;
using Gorivo.Tests.Support;
using Gorivo.world;

namespace Gorivo.Tests.world;

/// <summary>A gap or a bridge's chasm is drawn as a hole in the level's own ground: a far face with walls and a floor.</summary>
public class ChasmTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Each_gap_and_chasm_has_a_far_face_from_its_floor_to_its_rims_in_the_shade_of_the_levels_soil(int level)
    {
        var data = LevelFile.Load(level);
        var geo = new LevelGeometry(data.Sections);
        var holes = geo.Gaps.Concat(geo.Bridges).OrderBy(s => s.From).ToList();
        Assert.NotEmpty(holes);
        using var rig = new GameRig();
        rig.LoadLevel(level);
        var scene = rig.Runtime.Active;
        var faces = scene.FindAll<MeshRenderer2D>().Where(m => m.GameObject.Name == "chasm").OrderBy(m => m.Mesh!.LocalBounds.Min.X).ToList();
        int soil = scene.FindAll<MeshRenderer2D>().First(m => m.GameObject.Name == "ground").SortingOrder;
        int nearestBackdrop = scene.FindAll<Renderer>().Where(r => r.SortingOrder < 0).Max(r => r.SortingOrder);

        Assert.Equal(holes.Count, faces.Count);
        for (int i = 0; i < holes.Count; i++)
        {
            var (hole, face) = (holes[i], faces[i]);
            var b = face.Mesh!.LocalBounds;
            float floor = geo.GroundHeight((hole.From + hole.To) / 2f);
            float rim = MathF.Max(geo.GroundHeight(hole.From), geo.GroundHeight(hole.To));
            Assert.Equal(hole.From, b.Min.X, 3);
            Assert.Equal(hole.To, b.Max.X, 3);
            Assert.Equal(floor, b.Min.Y, 3);
            Assert.Equal(rim, b.Max.Y, 3);
            // behind the ground's walls and floor, in front of every backdrop layer
            Assert.InRange(face.SortingOrder, nearestBackdrop + 1, soil - 1);
            Assert.Same(WorldArt.Soil(data.Theme.Texture), face.Texture);
            // the soil's colours in shade, darker towards the floor: not one flat colour, and not the sky's
            var colours = face.Mesh.Colors!.Where(c => c.A == 255).Distinct().ToList();
            Assert.Equal(2, colours.Count);
            var (top, deep) = colours[0].R + colours[0].G + colours[0].B > colours[1].R + colours[1].G + colours[1].B ? (colours[0], colours[1]) : (colours[1], colours[0]);
            Assert.True(Sum(top) < Sum(data.Theme.SoilTop), "the far face is no darker than the ground in front");
            Assert.True(Sum(deep) < Sum(top));
        }
    }

    private static int Sum(Color c) => c.R + c.G + c.B;
}
