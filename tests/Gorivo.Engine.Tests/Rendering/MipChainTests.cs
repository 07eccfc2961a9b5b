using Gorivo.Engine.Rendering;

namespace Gorivo.Engine.Tests.Rendering;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(3, 1, 2)]
    [InlineData(1, 5, 3)]
    [InlineData(640, 360, 10)]
    [InlineData(1024, 1024, 11)]
    public void A_chain_runs_down_to_one_pixel(int w, int h, int levels)
    {
        Assert.Equal(levels, MipChain.LevelCount(w, h));
        long expected = 0;
        for (int i = 0, lw = w, lh = h; i < levels; i++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) expected += lw * lh * 4;
        byte[] chain = [];
        Assert.Equal(expected, MipChain.Build(new byte[w * h * 4], w, h, ref chain));
    }

    // the game's own pictures: those drawn at half their size or less keep their smaller copies (the level icons and
    // the car pictures are shown small in the menu, the title and the ad pictures at half); the screen-sized ones are
    // drawn near their size and go without
    [Theory]
    [InlineData(496, 308, true)]
    [InlineData(640, 360, true)]
    [InlineData(860, 240, true)]
    [InlineData(920, 320, true)]
    [InlineData(1120, 168, true)]
    [InlineData(820, 590, false)]
    [InlineData(960, 540, false)]
    [InlineData(1344, 492, false)]
    [InlineData(2048, 512, false)]
    public void Only_pictures_drawn_below_their_size_get_a_chain(int w, int h, bool wanted)
        => Assert.Equal(wanted, MipChain.Wanted(w, h));

    [Fact]
    public void Each_level_averages_the_blocks_above_it_and_the_full_size_comes_first_unchanged()
    {
        // 5 × 3: columns 0-3 and rows 0-1 make the two blocks of level 1; the odd last column and row are left out
        var px = new byte[5 * 3 * 4];
        void Set(int x, int y, byte r, byte g, byte b, byte a) { int i = (y * 5 + x) * 4; px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        Set(0, 0, 255, 0, 0, 255); Set(1, 0, 255, 0, 0, 255); Set(0, 1, 0, 0, 0, 255); Set(1, 1, 0, 0, 0, 255);
        Set(2, 0, 0, 200, 0, 0); Set(3, 0, 0, 200, 0, 0); Set(2, 1, 0, 200, 0, 0); Set(3, 1, 0, 201, 0, 4);
        Set(4, 0, 0, 0, 255, 255); Set(0, 2, 0, 0, 255, 255);

        byte[] chain = [];
        MipChain.Build(px, 5, 3, ref chain);
        Assert.Equal(px, chain[..px.Length]);
        var level1 = chain.AsSpan(px.Length, 2 * 1 * 4).ToArray();
        Assert.Equal(new byte[] { 128, 0, 0, 255, 0, 200, 0, 1 }, level1);
        // level 2 is 1 × 1: the two pixels of level 1 on the first row, the row averaged with itself
        var level2 = chain.AsSpan(px.Length + 8, 4).ToArray();
        Assert.Equal(new byte[] { 64, 100, 0, 128 }, level2);
    }

    [Fact]
    public void A_kept_array_is_reused_when_it_is_big_enough_and_replaced_when_not()
    {
        byte[] scratch = [];
        int big = MipChain.Build(new byte[64 * 64 * 4], 64, 64, ref scratch);
        var kept = scratch;
        int small = MipChain.Build(new byte[8 * 8 * 4], 8, 8, ref scratch);
        Assert.Same(kept, scratch);
        Assert.True(small < big);
        MipChain.Build(new byte[128 * 8 * 4], 128, 8, ref scratch);
        Assert.True(scratch.Length >= 128 * 8 * 4);
    }

    [Fact]
    public void Too_few_pixels_for_the_size_are_refused()
    {
        byte[] chain = [];
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[15], 2, 2, ref chain));
    }
}
