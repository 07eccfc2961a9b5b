/*
 * Has GameIcon write its icon files into a temp directory, then reads them back without using any
 * of its code except the list of sizes. The PNGs are decoded by Raylib and sampled at a few
 * pixels, while the ICO and ICNS containers are walked byte by byte. ICO keeps its numbers
 * little-endian and ICNS big-endian, and the pictures inside both are checked to start like a PNG.
 * The directory belongs to the test instance and goes away in Dispose.
 */
using System.Buffers.Binary;
using Gorivo.app;
using Gorivo.Tests.Support;
using Raylib_cs;

namespace Gorivo.Tests.app;

public sealed class GameIconTests : IDisposable
{
    private readonly string _dir = GameProcess.TempDir();

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one, so an IOException is
        // swallowed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_icon_files_read_back_at_every_size_as_a_rounded_tile_and_the_ico_lists_its_pictures()
    {
        var files = GameIcon.WriteFiles(_dir);
        // The two files beyond the PNGs are the .ico and the .icns.
        Assert.Equal(GameIcon.Sizes.Length + 2, files.Count);
        foreach (int size in GameIcon.Sizes)
        {
            // read by another decoder than the one that wrote it
            var image = Raylib.LoadImage(Path.Combine(_dir, $"gorivo-{size}.png"));
            // Raylib holds the pixels in unmanaged memory, so they are freed even when an
            // assertion throws.
            try
            {
                Assert.Equal(size, image.Width);
                Assert.Equal(size, image.Height);
                Assert.True(Raylib.GetImageColor(image, 0, 0).A < 16, $"the rounded corner at {size} px is not see-through");
                Assert.Equal(255, Raylib.GetImageColor(image, size / 2, size - 2).A); // the hill fills the bottom
                var sky = Raylib.GetImageColor(image, size / 2, 1);
                Assert.True(sky.B > sky.R && sky.A == 255, $"the sky at {size} px is {sky.R},{sky.G},{sky.B},{sky.A}");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        var ico = File.ReadAllBytes(Path.Combine(_dir, "gorivo.ico"));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        // The header is three 16-bit fields: a reserved one, the type at byte 2, where 1 means
        // icon, and the picture count at byte 4.
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        var widths = new List<int>();
        for (int i = 0; i < count; i++)
        {
            // Entries of 16 bytes follow the 6-byte header, so the third (i = 2) starts at byte
            // 38. Each holds its picture's length at byte 8 and its offset from the start of the
            // file at byte 12.
            var entry = ico.AsSpan(6 + 16 * i, 16);
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            Assert.True(offset + length <= ico.Length, $"picture {i} runs past the end of the file");
            Assert.Equal(0x89, ico[offset]);
            Assert.Equal((byte)'P', ico[offset + 1]);
            // The width has a single byte, which ends at 255, so the format writes 256 as 0.
            widths.Add(entry[0] == 0 ? 256 : entry[0]);
        }
        Assert.Equal([16, 24, 32, 48, 64, 128, 256], widths);

        // the macOS icon: a length that covers the file, then entries that each hold a PNG of the size their type names
        var icns = File.ReadAllBytes(Path.Combine(_dir, "gorivo.icns"));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        // Some types share a pixel size, as icp5 and ic11 do at 32, so entries are told apart by
        // type. A type not listed here throws at the lookup below.
        var types = new Dictionary<string, int> { ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512, ["ic11"] = 32, ["ic12"] = 64, ["ic13"] = 256, ["ic14"] = 512 };
        var seen = new List<string>();
        for (int at = 8; at < icns.Length;)
        {
            string type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            // The length counts the entry's own 8-byte header. Requiring more than 8 also keeps
            // the loop moving, as a length of 0 would read the same entry forever.
            Assert.True(length > 8 && at + length <= icns.Length, $"{type} runs past the end of the file");
            Assert.Equal(0x89, icns[at + 8]);
            // a PNG's width is the first field of its header chunk
            Assert.Equal(types[type], (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 8 + 16)));
            seen.Add(type);
            at += length;
        }
        // Both sides are sorted, so the entries may come in any order, but a missing or repeated
        // type fails.
        Assert.Equal(types.Keys.Order(), seen.Order());
    }
}
