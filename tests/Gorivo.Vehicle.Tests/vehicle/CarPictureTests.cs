using Gorivo.vehicle;
using System.Numerics;
using Gorivo.Engine.Rendering;

namespace Gorivo.Tests.vehicle;

/// <summary>The pictures of whole cars that the menus, the garage and the progress bar show.</summary>
public sealed class CarPictureTests
{
    private const int W = 160, H = 96;

    private static PixelCanvas Picture(int car, float scale)
    {
        var c = new PixelCanvas((int)(W * scale), (int)(H * scale)) { Transform = Matrix3x2.CreateScale(scale) };
        CarArt.PaintWhole(c, CarTable.For(car).Body, W, H);
        return c;
    }

    /// <summary>
    /// Painted small for the menus and large (about the level's own resolution), a car is the same picture:
    /// no part of it, such as a number on its side, is drawn at a size of its own. Compared block by block
    /// after the large one is shrunk to the small one's size.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_car_looks_the_same_at_any_size(int car)
    {
        const int k = 4, block = 6;
        var small = Picture(car, 1f);
        var large = Picture(car, k);
        float worst = 0f;
        for (int by = 0; by + block <= H; by += block)
            for (int bx = 0; bx + block <= W; bx += block)
            {
                Vector4 a = Vector4.Zero, b = Vector4.Zero;
                for (int y = by; y < by + block; y++)
                    for (int x = bx; x < bx + block; x++)
                    {
                        a += Rgba(small.GetPixel(x, y));
                        for (int j = 0; j < k; j++)
                            for (int i = 0; i < k; i++)
                                b += Rgba(large.GetPixel(x * k + i, y * k + j)) / (k * k);
                    }
                var d = Vector4.Abs(a - b) / (block * block);
                worst = MathF.Max(worst, MathF.Max(MathF.Max(d.X, d.Y), MathF.Max(d.Z, d.W)));
            }
        Assert.True(worst < 0.2f, $"car {car}: a block of its small picture differs by {worst:0.00} from the large one");
    }

    /// <summary>A locked car's picture is that car's own shape, not one shape for every car.</summary>
    [Fact]
    public void Each_locked_car_shows_its_own_silhouette()
    {
        var masks = new Dictionary<int, bool[]>();
        for (int car = 1; car <= 4; car++)
        {
            var shape = Picture(car, 1f);
            shape.Silhouette(new Engine.Rendering.Color(90, 102, 144, 255));
            var mask = new bool[W * H];
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    var p = shape.GetPixel(x, y);
                    mask[y * W + x] = p.A > 128;
                    // the silhouette keeps the car's coverage and takes the one colour
                    if (p.A == 255) Assert.Equal((90, 102, 144), (p.R, p.G, p.B));
                }
            masks[car] = mask;
        }
        for (int a = 1; a <= 4; a++)
            for (int b = a + 1; b <= 4; b++)
            {
                int both = 0, either = 0;
                for (int i = 0; i < W * H; i++)
                {
                    if (masks[a][i] && masks[b][i]) both++;
                    if (masks[a][i] || masks[b][i]) either++;
                }
                Assert.True(both < either * 0.85f, $"cars {a} and {b} have nearly the same outline ({both} of {either} pixels shared)");
            }
    }

    private static Vector4 Rgba(Engine.Rendering.Color c) => new Vector4(c.R, c.G, c.B, c.A) / 255f;
}
