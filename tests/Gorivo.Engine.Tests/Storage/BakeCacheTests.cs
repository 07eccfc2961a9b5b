/*
 * Drives the static BakeCache through real files in a temporary directory: pictures and clips are
 * saved, reopened, damaged, forged and cleaned up. A second Open of the same build stands for the
 * next start of the game, and an Open with another build name for an update. Because the open
 * folder, the free space reserve and Synth.SkipSynthesis belong to the process, the class runs in
 * the ProcessWide collection, tests put changed switches back in a finally block, and Dispose
 * closes the cache. Maker callbacks that count their calls or set a flag tell a hit from a miss.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Runtime.InteropServices;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Storage;
using Gorivo.Tests.Support;

namespace Gorivo.Engine.Tests.Storage;

// the cache, and whether sounds are made at all, are the process's
[Collection(nameof(ProcessWide))]
public sealed class BakeCacheTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    /// <summary>
    /// Not created in advance: Open has to make it, and one test depends on the path being free so
    /// that it can put a file there.
    /// </summary>
    private string Root => Path.Combine(_dir.Path, "cache");

    public void Dispose()
    {
        // Close comes first, as the static cache would otherwise still point into the folder that
        // is about to be deleted.
        BakeCache.Close();
        _dir.Dispose();
    }

    /// <summary>
    /// Four bytes per pixel. The same seed gives the same bytes, and random bytes hardly compress,
    /// so even a tiny picture leaves enough payload behind the header for the damage cases to hit.
    /// </summary>
    private static byte[] Picture(int w, int h, int seed)
    {
        var px = new byte[w * h * 4];
        new Random(seed).NextBytes(px);
        return px;
    }

    [Fact]
    public void When_nothing_is_heard_a_sound_is_neither_made_nor_read_from_the_cache_nor_written_to_it()
    {
        // Any value but zero will do: if the muted call read this entry, it would return a
        // thousand samples of 0.5 instead of the single silent one.
        var kept = Enumerable.Repeat(0.5f, 1000).ToArray();
        BakeCache.Open(Root, "build1");
        BakeCache.SaveClip("engine", new AudioClip("engine", kept, 22050));
        int made = 0;
        Synth.SkipSynthesis = true;
        try
        {
            var engine = BakeCache.Clip("engine", () => { made++; return Synth.Tone(Wave.Saw, 110f, 1f); });
            var music = BakeCache.CompactClip("music", () => { made++; return Synth.Noise(30f); });
            Assert.Equal(0, made);
            Assert.All(new[] { engine, music }, c => Assert.Equal(new[] { 0f }, c.Data));
            Assert.False(BakeCache.HasClip("music"));
            // the sources a sound is made of are one silent sample each, whatever their length
            foreach (var source in new[] { Synth.Tone(Wave.Square, 880f, 2f), Synth.Noise(5f), Synth.Fm(440f, 1.4f, 3f, 4f), Synth.Silence(9f) })
                Assert.Equal(1, source.SampleCount);
        }
        finally
        {
            Synth.SkipSynthesis = false;
        }
        // heard again, the cache is read as before
        Assert.Equal(kept, BakeCache.Clip("engine", () => Synth.Silence(1f)).Data);
    }

    [Fact]
    public void What_one_start_keeps_the_next_start_of_the_same_build_reads_back_exactly()
    {
        var px = Picture(37, 21, 1);
        // float.Epsilon would vanish in any rounding to 16 bits, so an exact match shows that full
        // clips keep their floats unchanged.
        var samples = new[] { 0f, 0.25f, -1f, 1f, float.Epsilon, -0.5f };
        BakeCache.Open(Root, "build1");
        BakeCache.SavePixels("menu.button.170x64", 37, 21, px);
        BakeCache.SaveClip("menu music", new AudioClip("menu music", samples, 22050));
        BakeCache.Close();
        // A closed cache misses, which shows that the hits after the next Open come from disk and
        // not from something still held in memory.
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
        // No Close in between: Open has to switch builds by itself while the old one is still
        // open.
        BakeCache.Open(Root, "new");
        Assert.False(BakeCache.TryLoadPixels("title", out _, out _, out _));
        Assert.False(Directory.Exists(Path.Combine(Root, "old")));
        Assert.True(Directory.Exists(Path.Combine(Root, "new")));
    }

    [Fact]
    public void A_clip_is_synthesised_once_and_then_read_from_the_cache()
    {
        int made = 0;
        // Runs only on a miss, so the count of 1 at the end means the second start took the clip
        // from disk.
        AudioClip Make() { made++; return new AudioClip("loop", [0.1f, 0.2f, 0.3f]); }
        BakeCache.Open(Root, "b");
        var first = BakeCache.Clip("loop", Make);
        BakeCache.Close();
        BakeCache.Open(Root, "b");
        var second = BakeCache.Clip("loop", Make);
        Assert.Equal(1, made);
        Assert.Equal(first.Samples.ToArray(), second.Samples.ToArray());
    }

    [Fact]
    public void A_compact_clip_comes_back_within_a_16_bit_step_in_half_the_bytes_and_apart_from_the_full_one()
    {
        var samples = new float[4000];
        // The 0.8 keeps the wave inside full scale, so every sample from index 3 on can be held to
        // a tolerance of one 16-bit step.
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.05f) * 0.8f;
        samples[0] = 1.5f;          // beyond full scale: kept as full scale, not wrapped to the other side
        samples[1] = -1.5f;
        samples[2] = float.NaN;     // a broken sample is kept as silence
        int made = 0;
        AudioClip Make() { made++; return new AudioClip("music", (float[])samples.Clone(), 22050); }

        BakeCache.Open(Root, "b");
        // A full clip under the same key with other samples. It must neither answer the compact
        // request below nor be overwritten by it, which the later LoadClip checks.
        BakeCache.SaveClip("music", new AudioClip("music", [0.5f, 0.5f]));
        var first = BakeCache.CompactClip("music", Make);
        BakeCache.Close();
        BakeCache.Open(Root, "b");
        var back = BakeCache.CompactClip("music", Make);

        Assert.Equal(1, made);
        // held in 16 bits both times, the first start's as the next one reads it back
        Assert.True(first.IsPcm16 && back.IsPcm16);
        Assert.Equal(back.Samples.ToArray(), first.Samples.ToArray());
        Assert.Equal(22050, back.SampleRate);
        Assert.Equal(samples.Length, back.SampleCount);
        Assert.Equal(1f, back.Samples[0]);
        Assert.Equal(-1f, back.Samples[1]);
        Assert.Equal(0f, back.Samples[2]);
        for (int i = 3; i < samples.Length; i++) Assert.Equal(samples[i], back.Samples[i], 1f / 32767f);
        Assert.Equal([0.5f, 0.5f], BakeCache.LoadClip("music")!.Samples.ToArray());
        var file = Assert.Single(Directory.GetFiles(Path.Combine(Root, "b"), "pcm.*"));
        // 4000 samples are 16000 bytes as floats, so the upper bound is 9600. At 16 bits they take
        // 8000 bytes plus the header, and would pass even if compression gained nothing; floats
        // would have to shrink a lot to fit.
        Assert.InRange(new FileInfo(file).Length, 24, samples.Length * sizeof(float) * 6 / 10);

        // a header whose count does not match what follows is a miss, and the clip is made again
        var bytes = File.ReadAllBytes(file);
        // Byte 16 is the lowest byte of the count, so flipping its last bit turns 4000 into 4001
        // while the payload stays the same.
        bytes[16] ^= 1;
        File.WriteAllBytes(file, bytes);
        Assert.Null(BakeCache.LoadCompactClip("music"));
        BakeCache.CompactClip("music", Make);
        Assert.Equal(2, made);
    }

    /// <summary>
    /// Each function takes the bytes of a good 4 x 3 picture entry and returns a spoiled copy. The
    /// offsets follow the 24-byte header of six little-endian ints that Entry writes: the version
    /// starts at byte 4, the width at 12 and the unpacked length at 20. So c[12] = 5 claims 5 x 3
    /// pixels, or 60 bytes, where 48 are stored; c[15] = 0xFF sets the sign bit of the width; and
    /// c[23] = 0x7F claims about 2 GB.
    /// </summary>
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
        var file = Assert.Single(Directory.GetFiles(Path.Combine(Root, "b"), "*.bin"));
        File.WriteAllBytes(file, damage(File.ReadAllBytes(file)));

        Assert.False(BakeCache.TryLoadPixels("icon", out _, out _, out _), what);
        // No clip was saved under this key, so the damaged picture file must not be taken for one
        // either.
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
        // The search starts above the cache root, so an entry that landed beside the cache would
        // be found too and fail the folder check below.
        var file = Assert.Single(Directory.GetFiles(_dir.Path, "*.bin", SearchOption.AllDirectories));
        Assert.Equal(Path.Combine(Root, "b"), Path.GetDirectoryName(file));
        Assert.True(BakeCache.TryLoadPixels(key, out _, out _, out var back));
        Assert.Equal([9, 8, 7, 6], back);
    }

    /// <summary>
    /// The build name becomes a folder name under the root. Assert.Throws accepts exactly
    /// ArgumentException, so changing it to a derived type such as ArgumentNullException would fail
    /// here.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../up")]
    [InlineData("a b")]
    public void A_build_name_that_is_not_plain_is_refused(string build)
        => Assert.Throws<ArgumentException>(() => BakeCache.Open(Root, build));

    [Fact]
    public void A_cache_that_cannot_be_made_turns_itself_off_and_says_so_once()
    {
        // With a file at this path no folder can be created there. Open must not throw but leave
        // Folder null, after which saves are ignored and loads miss.
        File.WriteAllText(Root, "a file where the folder should be");
        using var log = new LogCapture();
        BakeCache.Open(Root, "b");
        Assert.Null(BakeCache.Folder);
        BakeCache.SavePixels("x", 1, 1, [1, 2, 3, 4]);
        Assert.False(BakeCache.TryLoadPixels("x", out _, out _, out _));
        Assert.Contains(log.Lines, l => l.StartsWith("art cache: cannot use", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_folders_the_game_made_are_removed_and_never_through_a_link()
    {
        // a player's own folder in the cache root, and a folder elsewhere that a link in the root points at
        var photos = Directory.CreateDirectory(Path.Combine(Root, "photos")).FullName;
        File.WriteAllText(Path.Combine(photos, "a.jpg"), "x");
        var elsewhere = Directory.CreateDirectory(Path.Combine(_dir.Path, "elsewhere", "keep")).FullName;
        Directory.CreateSymbolicLink(Path.Combine(Root, "linked"), elsewhere);
        BakeCache.Open(Root, "old");
        BakeCache.Open(Root, "new");
        // The folder of the old build goes, while photos, which has no marker file, stays.
        Assert.False(Directory.Exists(Path.Combine(Root, "old")));
        Assert.True(File.Exists(Path.Combine(photos, "a.jpg")));
        Assert.True(Directory.Exists(elsewhere));

        // a cache root that is itself a link: the folders behind it are not the game's to clean up
        var target = Directory.CreateDirectory(Path.Combine(_dir.Path, "target")).FullName;
        Directory.CreateDirectory(Path.Combine(target, "someone-elses"));
        // The marker alone must not be enough: behind a linked root even a marked folder is left
        // in place.
        File.WriteAllText(Path.Combine(target, "someone-elses", BakeCache.MarkerName), "looks like ours");
        var linkedRoot = Path.Combine(_dir.Path, "linked-cache");
        Directory.CreateSymbolicLink(linkedRoot, target);
        BakeCache.Open(linkedRoot, "b");
        Assert.True(Directory.Exists(Path.Combine(target, "someone-elses")));
        // A linked root only rules out the cleaning; saving and loading still work through it.
        BakeCache.SavePixels("t", 1, 1, [1, 2, 3, 4]);
        Assert.True(BakeCache.TryLoadPixels("t", out _, out _, out _));
    }

    [Fact]
    public void A_temporary_file_left_by_a_kill_is_removed_at_the_next_start()
    {
        BakeCache.Open(Root, "b");
        BakeCache.SavePixels("title", 2, 2, Picture(2, 2, 4));
        BakeCache.Close();
        var folder = Path.Combine(Root, "b");
        // An entry's file name followed by two numbers and .tmp is the pattern the cleanup looks
        // for. The plain notes.tmp below does not fit it and has to survive.
        var left = Path.Combine(folder, "px.title.bin.4242.1.tmp");
        File.WriteAllBytes(left, new byte[1000]);
        var players = Path.Combine(folder, "notes.tmp");
        File.WriteAllText(players, "not a cache file");
        BakeCache.Open(Root, "b");
        Assert.False(File.Exists(left));
        Assert.True(File.Exists(players));
        Assert.True(BakeCache.TryLoadPixels("title", out _, out _, out _));
    }

    public enum Bad { Fifo, LyingHeader, Bomb, HugeClipHeader, WrongSize }

    /// <summary>The bytes of an entry with this header and this payload, packed as the cache packs them.</summary>
    private static byte[] Entry(int kind, int a, int b, int claimed, byte[] payload)
    {
        using var ms = new MemoryStream();
        // The header goes in raw and only the payload is compressed. The first two ints must stay
        // equal to what the cache writes, or every forged entry would be turned down as a foreign
        // format before the check under test is reached. Nothing here compares claimed with the
        // payload, so a caller can make the header lie.
        ms.Write(MemoryMarshal.AsBytes<int>([0x4B415247, 2, kind, a, b, claimed]));
        // The inner using matters: disposing the ZLibStream writes the last block and the
        // checksum, and leaveOpen keeps ms usable for ToArray.
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(payload);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(Bad.Fifo)]
    [InlineData(Bad.LyingHeader)]
    [InlineData(Bad.Bomb)]
    [InlineData(Bad.HugeClipHeader)]
    [InlineData(Bad.WrongSize)]
    public void A_hostile_entry_is_a_quick_small_miss_and_the_picture_is_made_again(Bad bad)
    {
        // Elsewhere than on Linux this case returns early and counts as passed.
        if (bad == Bad.Fifo && !OperatingSystem.IsLinux()) return;
        BakeCache.Open(Root, "b");
        // Genuine saves come first so that the file names can be read from the folder, without
        // repeating here how keys become names.
        BakeCache.SavePixels("icon", 64, 64, Picture(64, 64, 5));
        BakeCache.SaveClip("menu music", new AudioClip("menu music", new float[1000], 22050));
        var folder = Path.Combine(Root, "b");
        var picture = Directory.GetFiles(folder, "px.*.bin").Single();
        var clip = Directory.GetFiles(folder, "snd.*.bin").Single();
        switch (bad)
        {
            case Bad.Fifo:
                // mkfifo does not replace an existing file, so the entries go first. An ordinary
                // open for reading waits until a pipe has a writer, so a careless read would hang
                // the test.
                File.Delete(picture);
                File.Delete(clip);
                foreach (var path in new[] { picture, clip }) using (var p = Process.Start("mkfifo", [path])) p.WaitForExit();
                break;
            case Bad.LyingHeader:
                // claims a 8192 x 8192 picture and 64 M samples, with a few bytes behind the headers
                File.WriteAllBytes(picture, Entry(1, 8192, 8192, 256 << 20, new byte[16]));
                File.WriteAllBytes(clip, Entry(2, 44100, 64 << 20, 256 << 20, new byte[16]));
                break;
            case Bad.Bomb:
                // headers as the caller expects, but behind them far more than they promise
                File.WriteAllBytes(picture, Entry(1, 64, 64, 64 * 64 * 4, new byte[64 << 20]));
                File.WriteAllBytes(clip, Entry(2, 22050, 1000, 4000, new byte[64 << 20]));
                break;
            case Bad.HugeClipHeader:
                // an honest entry for a clip longer than any the game makes
                File.WriteAllBytes(clip, Entry(2, 22050, 8 << 20, 32 << 20, new byte[32 << 20]));
                // Header and payload agree at 32 MB, but the caller asks for 64 x 64, so the entry
                // should be refused before it is unpacked.
                File.WriteAllBytes(picture, Entry(1, 8192, 1024, 8192 * 1024 * 4, new byte[8192 * 1024 * 4]));
                break;
            case Bad.WrongSize:
                // 32 x 128 gives the same 16384 bytes as 64 x 64, so comparing lengths alone would
                // let it through; the sides must be compared.
                File.WriteAllBytes(picture, Entry(1, 32, 128, 32 * 128 * 4, new byte[32 * 128 * 4]));
                // A correct clip entry with 1 MB of extra bytes after the compressed data.
                File.WriteAllBytes(clip, Entry(2, 22050, 1000, 4000, new byte[4000]).Concat(new byte[1 << 20]).ToArray());
                break;
        }

        // Counts this thread's allocations only, and starts after the forged entries are built, so
        // their large arrays are left out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        bool drawn = false;
        // The callback runs only when the cache has no usable entry, so drawn stays false if the
        // forged one is accepted.
        var px = BakeCache.Picture("icon", 64, 64, c => drawn = true);
        var sound = BakeCache.LoadClip("menu music");
        clock.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(drawn, "the picture was not made again");
        Assert.Equal(64 * 64 * 4, px.Length);
        Assert.Null(sound);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"the misses took {clock.Elapsed.TotalMilliseconds:F0} ms");
        // 10 MB leaves ample room for the new 16 KB picture but not for unpacking even the
        // smallest oversized payload, which is 32 MB.
        Assert.True(allocated < 10 << 20, $"the misses allocated {allocated >> 20} MB");
    }

    [Fact]
    public void The_cache_keeps_the_free_space_reserve_and_gives_its_files_back_when_the_disk_is_full()
    {
        // The reserve is a static setting, so it is remembered here and put back in the finally
        // block even when an assertion fails.
        long reserve = BakeCache.ReserveBytes;
        try
        {
            BakeCache.Open(Root, "b");
            BakeCache.SavePixels("kept", 2, 2, Picture(2, 2, 6));
            Assert.True(BakeCache.HasPixels("kept"));

            // a disk with less free space than the reserve takes nothing more
            BakeCache.ReserveBytes = long.MaxValue / 2;
            using (var log = new LogCapture())
            {
                BakeCache.SavePixels("more", 2, 2, Picture(2, 2, 7));
                // A second refused save, so that Assert.Single can show the message is logged once
                // and not per save.
                BakeCache.SavePixels("more2", 2, 2, Picture(2, 2, 8));
                Assert.False(BakeCache.HasPixels("more"));
                Assert.Single(log.Lines, l => l.Contains("leaving the space for progress", StringComparison.Ordinal));
            }
            // Back to normal before the space is given back, so that the refusal of "after" below
            // comes from GiveBackSpace and not from the reserve.
            BakeCache.ReserveBytes = reserve;

            long freed = BakeCache.GiveBackSpace();
            Assert.True(freed > 0);
            Assert.Empty(Directory.GetFiles(Path.Combine(Root, "b"), "*.bin"));
            BakeCache.SavePixels("after", 2, 2, Picture(2, 2, 9));
            Assert.False(BakeCache.HasPixels("after"));
        }
        finally
        {
            BakeCache.ReserveBytes = reserve;
        }
    }
}
