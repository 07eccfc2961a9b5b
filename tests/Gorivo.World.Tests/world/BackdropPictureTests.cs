using Gorivo.Engine.Rendering;
using Gorivo.controls;
using Gorivo.Tests.Support;
using Gorivo.world;

namespace Gorivo.Tests.world;

/// <summary>
/// The backdrop paints each pixel about once and looks as it did: the night between the stars, a picture's solid
/// foot and what the ground hides are left out, and what is drawn is what the one picture had there.
/// </summary>
public class BackdropPictureTests
{
    [Theory]
    [InlineData(4)]   // level 8's sky
    [InlineData(1)]
    [InlineData(977)]
    public void Every_star_pixel_and_every_place_the_smooth_filter_reads_one_from_lies_in_a_patch(int seed)
    {
        var canvas = new PixelCanvas(WorldArt.StarsWidth, WorldArt.StarsHeight);
        WorldArt.PaintStars(canvas, Color.White, seed);
        var patches = WorldArt.StarPatches(seed);
        bool InPatch(float x, float y)
        {
            // the picture repeats both ways
            x = (x % WorldArt.StarsWidth + WorldArt.StarsWidth) % WorldArt.StarsWidth;
            y = (y % WorldArt.StarsHeight + WorldArt.StarsHeight) % WorldArt.StarsHeight;
            foreach (var p in patches)
                if (x >= p.X && x < p.Right && y >= p.Y && y < p.Bottom) return true;
            return false;
        }
        int painted = 0;
        for (int y = 0; y < canvas.Height; y++)
            for (int x = 0; x < canvas.Width; x++)
            {
                if (canvas.GetPixel(x, y).A == 0) continue;
                painted++;
                // a sample reads this pixel from anywhere within one pixel of its middle
                foreach (float dx in new[] { -0.5f, 1.49f })
                    foreach (float dy in new[] { -0.5f, 1.49f })
                        Assert.True(InPatch(x + dx, y + dy), $"the star pixel ({x}, {y}) is read from ({x + dx}, {y + dy}), outside every patch");
            }
        Assert.True(painted > 1000);
        // apart from each other, sorted by their left edge, and a small part of the picture
        for (int i = 0; i < patches.Count; i++)
            for (int j = i + 1; j < patches.Count; j++)
                Assert.False(patches[i].X < patches[j].Right && patches[j].X < patches[i].Right && patches[i].Y < patches[j].Bottom && patches[j].Y < patches[i].Bottom,
                    $"patches {patches[i]} and {patches[j]} overlap: their pixels would be blended twice");
        Assert.Equal(patches.OrderBy(p => p.X).Select(p => p.X), patches.Select(p => p.X));
        Assert.InRange(patches.Sum(p => p.Width * p.Height) / (WorldArt.StarsWidth * WorldArt.StarsHeight), 0.01f, 0.2f);
    }

    [Theory]
    [InlineData("Mountains")]
    [InlineData("SnowPeaks")]
    [InlineData("Hills")]
    [InlineData("Forest")]
    [InlineData("Dunes")]
    [InlineData("Mesas")]
    public void A_pictures_skyline_and_its_stretched_foot_have_the_pixels_of_the_one_picture_and_the_foot_is_solid(string art)
    {
        var layer = new BackdropLayer(Enum.Parse<LayerArt>(art), 0.8f, Color.Hex(0x72BF5E), Color.Hex(0x9FD68A), -0.7f, 1.8f, 5);
        var l = WorldArt.LayoutOf(layer);
        Assert.NotNull(l.FillerTop);
        var whole = new PixelCanvas(l.Width, l.Height);
        WorldArt.PaintLayer(whole, layer);
        var sky = new PixelCanvas(l.Width, l.SkylineRows);
        WorldArt.PaintLayer(sky, layer);
        var foot = new PixelCanvas(1, l.Height);
        WorldArt.PaintFiller(foot, layer);
        for (int y = 0; y < l.SkylineRows; y++)
            for (int x = 0; x < l.Width; x++)
                Assert.Equal(whole.GetPixel(x, y), sky.GetPixel(x, y));
        // the foot is drawn from the cut down and the filter reads the row above it too
        for (int y = l.Cut - 1; y < l.Height; y++)
            for (int x = 0; x < l.Width; x++)
            {
                var c = whole.GetPixel(x, y);
                Assert.Equal(255, c.A);
                Assert.Equal(c, foot.GetPixel(0, y));
            }
    }

    /// <summary>
    /// On levels with hills, gaps, bridges and water, every picture of the backdrop (and the sky) is cut only where the
    /// view is hidden: below the ground line, or inside the solid foot of a nearer picture, at every frame of a drive.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(8)]
    public void A_backdrop_picture_is_cut_only_where_the_ground_or_a_nearer_pictures_foot_hides_it(int level)
    {
        using var rig = new GameRig();
        rig.LoadLevel(level);
        var geo = new LevelGeometry(LevelFile.Load(level).Sections);
        rig.Hold(Autopilot.GasKey);
        var scene = rig.Runtime.Active;
        var pictures = scene.FindAll<SpriteRenderer>().Where(r => r.Cover is not null).ToList();
        Assert.Contains(pictures, r => r.GameObject.Name == "sky");
        Assert.Contains(pictures, r => r.GameObject.Name == "filler");
        var cam = Camera2D.Main!;
        int cutFrames = 0;
        for (int frame = 0; frame < 900; frame++)
        {
            rig.Frames(1);
            if (frame % 5 != 0) continue;
            var render = rig.Runtime.Render;
            var view = cam.GetWorldView(rig.Runtime.InterpolationAlpha, render.Backend.ScreenWidth, render.Backend.ScreenHeight);
            var ctx = new RenderContext(render) { View = view, Camera = cam, Alpha = rig.Runtime.InterpolationAlpha };
            RectF Drawn(SpriteRenderer r)
            {
                ctx.GetPose(r.Transform, out var at, out _);
                var size = r.Size ?? r.Sprite!.Size;
                var min = at - r.Sprite!.Pivot * size;
                return new RectF(min.X, min.Y, size.X, size.Y);
            }
            float left = view.Center.X - view.HalfWidth, bottom = view.Center.Y - view.HalfHeight;
            foreach (var picture in pictures)
            {
                float cut = picture.Cover!.CoveredBelow(ctx);
                if (float.IsNegativeInfinity(cut)) continue;
                cutFrames++;
                var feet = pictures.Where(r => r.GameObject.Name == "filler" && r.SortingOrder > picture.SortingOrder && r.Opaque).Select(Drawn).ToList();
                for (float x = left; x <= left + 2 * view.HalfWidth; x += 0.1f)
                    for (float y = MathF.Min(cut, view.Center.Y + view.HalfHeight) - 1e-3f; y > bottom; y -= 0.25f)
                    {
                        bool hidden = y < geo.GroundHeight(x) || feet.Any(f => x >= f.X && x <= f.Right && y >= f.Y && y <= f.Bottom);
                        Assert.True(hidden, $"frame {frame}: {picture.GameObject.Name} of order {picture.SortingOrder} is cut at {cut}, but ({x}, {y}) is not hidden");
                    }
            }
        }
        Assert.True(cutFrames > 180 * 3, "the backdrop was hardly ever cut");
    }
}
