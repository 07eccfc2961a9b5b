using System.Numerics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;

namespace Gorivo.Engine.Tests.Rendering;

/// <summary>What a frame would paint over, or what is see-through, is left out of the drawing, and the rest lands where it was.</summary>
public class HiddenPixelsTests
{
    private sealed class FixedCover(float below) : IViewCover
    {
        public float CoveredBelow(RenderContext ctx) => below;
    }

    // a picture 2 m wide and 4 m high (4 × 8 pixels at 2 a metre) standing on its middle at the origin
    [Theory]
    [InlineData(float.NegativeInfinity, 0f, false, 0f, 4f, 8f)]   // nothing hidden: the whole picture
    [InlineData(-2f, 0f, false, 0f, 4f, 8f)]                      // hidden below its foot: the whole picture
    [InlineData(0f, 0f, false, 1f, 2f, 4f)]                       // hidden below its middle: the top half, in its place
    [InlineData(1f, 0f, false, 1.5f, 1f, 2f)]                     // the top quarter
    [InlineData(2f, 0f, false, float.NaN, 0f, 0f)]                // hidden from its top down: nothing
    [InlineData(0f, 30f, false, 0f, 4f, 8f)]                      // turned: drawn whole
    [InlineData(0f, 0f, true, 0f, 4f, 8f)]                        // upside down: drawn whole
    public void A_picture_is_cut_where_its_cover_hides_the_view_and_keeps_its_place_above(float cut, float turned, bool flipY, float centreY, float height, float sourceRows)
    {
        using var t = new RenderFixture(() =>
        {
            new GameObject("camera").AddComponent<Camera2D>();
            var art = new GameObject("hill").AddComponent<SpriteRenderer>();
            art.Sprite = Sprite.Create(Runtime.Current.Render.Backend.CreateTexture(4, 8, new byte[128]), null, 2f);
            art.Cover = new FixedCover(cut);
            art.FlipY = flipY;
            art.Transform.Rotation = turned;
        });
        t.Frames(1);
        var drawn = t.Backend.Calls.Where(c => c.Kind == "texture").ToList();
        if (height == 0f)
        {
            Assert.Empty(drawn);
            return;
        }
        var call = Assert.Single(drawn);
        Assert.Equal(height, MathF.Abs(call.Size.Y), 4);
        Assert.Equal(2f, call.Size.X, 4);
        Assert.Equal(new RectF(0, 0, 4, sourceRows), call.Source);
        if (turned == 0f) Assert.Equal(centreY, call.Center.Y, 4);
    }

    [Fact]
    public void A_quad_with_patches_draws_only_them_with_the_texture_coordinates_the_whole_quad_has_there()
    {
        QuadRenderer quad = null!;
        using var t = new RenderFixture(() =>
        {
            new GameObject("camera").AddComponent<Camera2D>();
            var o = new GameObject("stars");
            o.Transform.Position = new Vector2(1f, 2f);
            quad = o.AddComponent<QuadRenderer>();
            quad.Size = new Vector2(8f, 2f);
            quad.Material = new Material
            {
                Texture = Runtime.Current.Render.Backend.CreateTexture(16, 8, new byte[512], repeat: true),
                MainTextureScale = new Vector2(2f, 1f),
                MainTextureOffset = new Vector2(0.25f, 0f),
            };
            // sorted by their left edges; the second runs over the texture's right edge
            quad.Patches = [new RectF(2, 2, 4, 2), new RectF(12, 0, 4, 8)];
        });
        t.Frames(1);
        var call = Assert.Single(t.Backend.Calls, c => c.Kind == "textured triangles");
        Assert.DoesNotContain(t.Backend.Calls, c => c.Kind == "quad");
        var v = call.Vertices!;
        // the whole quad: x from -3 to 5 carries u from 0.25 to 2.25, y from 3 down to 1 carries v from 0 to 1
        for (int i = 0; i < v.Length; i++)
        {
            Assert.Equal(0.25f + (v[i].X + 3f) / 8f * 2f, call.Uvs[i].X, 4);
            Assert.Equal((3f - v[i].Y) / 2f, call.Uvs[i].Y, 4);
        }
        // each patch of each repeat the quad shows, cut to the quad, two triangles each: the first patch in all three
        // repeats (the first and last only in part), the second in two
        Assert.Equal(5 * 6, v.Length);
        var spans = call.Uvs.Chunk(6).Select(q => (q.Min(u => u.X), q.Max(u => u.X))).ToList();
        Assert.Equal(new[] { (0.25f, 0.375f), (0.75f, 1f), (1.125f, 1.375f), (1.75f, 2f), (2.125f, 2.25f) }, spans.OrderBy(s => s.Item1).Select(s => (MathF.Round(s.Item1, 4), MathF.Round(s.Item2, 4))));
    }

    [Fact]
    public void A_quad_wider_than_the_view_draws_its_patches_only_where_the_view_is()
    {
        using var t = new RenderFixture(() =>
        {
            var cam = new GameObject("camera").AddComponent<Camera2D>();
            cam.OrthographicSize = 1f; // 16/9 × 2 m across: x from -1.78 to 1.78
            var o = new GameObject("stars");
            var quad = o.AddComponent<QuadRenderer>();
            quad.Size = new Vector2(40f, 2f);
            quad.Material = new Material { Texture = Runtime.Current.Render.Backend.CreateTexture(8, 8, new byte[256], repeat: true), MainTextureScale = new Vector2(40f, 1f) };
            quad.Patches = [new RectF(0, 0, 8, 8)];
        });
        t.Frames(1);
        var v = t.Backend.Calls.Single(c => c.Kind == "textured triangles").Vertices!;
        Assert.InRange(v.Min(p => p.X), -2.01f, -1.77f);
        Assert.InRange(v.Max(p => p.X), 1.77f, 2.01f);
    }
}
