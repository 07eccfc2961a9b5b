using Gorivo.Engine.Audio;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Storage;

namespace Gorivo.Engine.Tests.Storage;

// the cache is one per process, so these cases take turns
[Collection(nameof(BakeCacheTests))]
[CollectionDefinition(nameof(BakeCacheTests), DisableParallelization = true)]
public sealed class BakeCacheTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    private string Root => Path.Combine(_dir.Path, "cache");

    public void Dispose()
    {
        BakeCache.Close();
        _dir.Dispose();
    }

    private static byte[] Picture(int w, int h, int seed)
    {
        var px = new byte[w * h * 4];
        new Random(seed).NextBytes(px);
        return px;
    }

    [Fact]
    public void What_one_start_keeps_the_next_start_of_the_same_build_reads_back_exactly()
    {
        var px = Picture(37, 21, 1);
        var samples = new[] { 0f, 0.25f, -1f, 1f, float.Epsilon, -0.5f };
        BakeCache.Open(Root, "build1");
        BakeCache.SavePixels("menu.button.170x64", 37, 21, px);
        BakeCache.SaveClip("menu music", new AudioClip("menu music", samples, 22050));
        BakeCache.Close();
        Assert.False(BakeCache.TryLoadPixels("menu.button.170x64", out _, out _, out _));

        BakeCache.Open(Root, "build1");
        Assert.True(BakeCache.TryLoadPixels("menu.button.170x64", out int w, out int h, out var back));
        Assert.Equal((37, 21), (w, h));
        Assert.Equal(px, back);
        var clip = BakeCache.LoadClip("menu music");
        Assert.NotNull(clip);
        Assert.Equal("menu music", clip.Name);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(samples, clip.Samples.ToArray());
        // a picture and a clip may share a key without clobbering each other
        BakeCache.SavePixels("menu music", 1, 1, [1, 2, 3, 4]);
        Assert.Equal(samples, BakeCache.LoadClip("menu music")!.Samples.ToArray());
    }

    [Fact]
    public void A_new_build_serves_nothing_of_the_old_one_and_removes_its_folder()
    {
        BakeCache.Open(Root, "old");
        BakeCache.SavePixels("title", 2, 2, Picture(2, 2, 2));
        BakeCache.Open(Root, "new");
        Assert.False(BakeCache.TryLoadPixels("title", out _, out _, out _));
        Assert.False(Directory.Exists(Path.Combine(Root, "old")));
        Assert.True(Directory.Exists(Path.Combine(Root, "new")));
    }

    [Fact]
    public void A_clip_is_synthesised_once_and_then_read_from_the_cache()
    {
        int made = 0;
        AudioClip Make() { made++; return new AudioClip("loop", [0.1f, 0.2f, 0.3f]); }
        BakeCache.Open(Root, "b");
        var first = BakeCache.Clip("loop", Make);
        BakeCache.Close();
        BakeCache.Open(Root, "b");
        var second = BakeCache.Clip("loop", Make);
        Assert.Equal(1, made);
        Assert.Equal(first.Samples.ToArray(), second.Samples.ToArray());
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "empty", _ => [] },
        { "cut inside the header", b => b[..10] },
        { "cut inside the pixels", b => b[..(24 + (b.Length - 24) / 2)] },
        { "scrambled pixels", b => { var c = (byte[])b.Clone(); for (int i = 30; i < c.Length - 2; i += 3) c[i] ^= 0x5A; return c; } },
        { "a length past any picture", b => { var c = (byte[])b.Clone(); c[23] = 0x7F; return c; } },
        { "another format", b => { var c = (byte[])b.Clone(); c[0] ^= 0xFF; return c; } },
        { "a newer version", b => { var c = (byte[])b.Clone(); c[4] = 99; return c; } },
        { "a size that does not fit", b => { var c = (byte[])b.Clone(); c[12] = 5; return c; } },
        { "a negative size", b => { var c = (byte[])b.Clone(); c[15] = 0xFF; return c; } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_a_miss_and_the_next_save_mends_it(string what, Func<byte[], byte[]> damage)
    {
        BakeCache.Open(Root, "b");
        var px = Picture(4, 3, 3);
        BakeCache.SavePixels("icon", 4, 3, px);
        var file = Assert.Single(Directory.GetFiles(Path.Combine(Root, "b")));
        File.WriteAllBytes(file, damage(File.ReadAllBytes(file)));

        Assert.False(BakeCache.TryLoadPixels("icon", out _, out _, out _), what);
        Assert.Null(BakeCache.LoadClip("icon"));
        BakeCache.SavePixels("icon", 4, 3, px);
        Assert.True(BakeCache.TryLoadPixels("icon", out _, out _, out var back), what);
        Assert.Equal(px, back);
    }

    [Theory]
    [InlineData("../../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("a/b\\c")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("nul\0byte")]
    public void Any_key_stays_a_file_inside_the_build_folder(string key)
    {
        BakeCache.Open(Root, "b");
        BakeCache.SavePixels(key, 1, 1, [9, 8, 7, 6]);
        var file = Assert.Single(Directory.GetFiles(_dir.Path, "*", SearchOption.AllDirectories));
        Assert.Equal(Path.Combine(Root, "b"), Path.GetDirectoryName(file));
        Assert.True(BakeCache.TryLoadPixels(key, out _, out _, out var back));
        Assert.Equal([9, 8, 7, 6], back);
    }

    [Theory]
    [InlineData("")]
    [InlineData("../up")]
    [InlineData("a b")]
    public void A_build_name_that_is_not_plain_is_refused(string build)
        => Assert.Throws<ArgumentException>(() => BakeCache.Open(Root, build));

    [Fact]
    public void A_cache_that_cannot_be_made_turns_itself_off_and_says_so_once()
    {
        File.WriteAllText(Root, "a file where the folder should be");
        using var log = new LogCapture();
        BakeCache.Open(Root, "b");
        Assert.Null(BakeCache.Folder);
        BakeCache.SavePixels("x", 1, 1, [1, 2, 3, 4]);
        Assert.False(BakeCache.TryLoadPixels("x", out _, out _, out _));
        Assert.Contains(log.Lines, l => l.StartsWith("art cache: cannot use", StringComparison.Ordinal));
    }
}
