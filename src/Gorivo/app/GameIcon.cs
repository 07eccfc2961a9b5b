using Gorivo.vehicle;
using System.Buffers.Binary;
using System.Numerics;
using Gorivo.Engine.Rendering;

namespace Gorivo.app;

/// <summary>
/// The game's icon, painted in code: the red buggy cresting a green hill under a bright sky, on a rounded tile.
/// The window shows it in its title bar and task switcher; the release writes it as PNG files at the sizes desktops
/// look for and as a Windows icon file.
/// </summary>
internal static class GameIcon
{
    /// <summary>The sizes a Linux desktop's icon theme holds (apps/NxN) and a Windows icon carries.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The sizes the window gives the desktop; it picks the nearest for the title bar and the switcher.</summary>
    public static readonly int[] WindowSizes = [32, 64];

    private static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    public static PixelCanvas Painted(int size)
    {
        var c = new PixelCanvas(size, size);
        float s = size;
        float r = 0.2f * s;
        var tile = new RectF(0, 0, s, s);
        c.FillRoundedRect(tile, r, Paint.Linear(new Vector2(0, 0), new Vector2(0, s), Color.Hex(0x2F8FEA), Color.Hex(0xA8E0FF)));
        c.FillCircle(new Vector2(0.76f * s, 0.24f * s), 0.11f * s, Paint.Radial(new Vector2(0.76f * s, 0.24f * s), 0.11f * s, Color.Hex(0xFFF6B0), Color.Hex(0xFFC83D)));

        // the hill follows the tile's rounded bottom corners, so nothing spills past the tile
        float left = 0.70f * s, right = 0.56f * s;
        VectorPath Ground(float lift) => new VectorPath()
            .MoveTo(0, left + lift)
            .QuadraticTo(new Vector2(0.48f * s, 0.40f * s + lift), new Vector2(s, right + lift))
            .LineTo(s, s - r)
            .Arc(new Vector2(s - r, s - r), r, 0, 90)
            .LineTo(r, s)
            .Arc(new Vector2(r, s - r), r, 90, 180)
            .Close();
        c.Fill(Ground(0), Paint.Linear(new Vector2(0, 0.5f * s), new Vector2(0, s), Color.Hex(0x7BD23F), Color.Hex(0x3E8E26)));
        c.Fill(Ground(0.13f * s), Paint.Linear(new Vector2(0, 0.6f * s), new Vector2(0, s), Color.Hex(0x9A6A3C), Color.Hex(0x6B4425)));

        // the buggy, nose up on the crest; small sizes get it larger, so it still reads as a car
        float carWidth = (size <= 24 ? 0.86f : 0.72f) * s;
        float carHeight = carWidth * 0.62f;
        var outer = c.Transform;
        c.Transform = Matrix3x2.CreateTranslation(-carWidth / 2f, -carHeight)
            * Matrix3x2.CreateRotation(-0.16f)
            * Matrix3x2.CreateTranslation(0.47f * s, 0.60f * s);
        CarArt.PaintWhole(c, CarTable.Car1.Body, carWidth, carHeight);
        c.Transform = outer;

        if (size >= 32)
        {
            var coin = new Vector2(0.17f * s, 0.17f * s);
            float cr = 0.075f * s;
            c.FillCircle(coin, cr, Paint.Radial(coin - new Vector2(cr * 0.3f, cr * 0.3f), cr * 1.3f, Color.Hex(0xFFF1A0), Color.Hex(0xE0A000)));
            c.StrokeCircle(coin, cr * 0.62f, MathF.Max(1f, cr * 0.18f), Color.Hex(0xB87900));
        }
        return c;
    }

    /// <summary>Straight-alpha RGBA bytes of the icon at one size, rows top to bottom.</summary>
    public static byte[] Rgba(int size) => Painted(size).ToRgba();

    /// <summary>Writes gorivo-N.png for every size and gorivo.ico into the directory; returns the files written.</summary>
    public static IReadOnlyList<string> WriteFiles(string directory)
    {
        Directory.CreateDirectory(directory);
        var written = new List<string>();
        var pngs = new Dictionary<int, byte[]>();
        foreach (int size in Sizes)
        {
            var png = Png.Encode(Rgba(size), size, size);
            pngs[size] = png;
            var path = Path.Combine(directory, $"gorivo-{size}.png");
            File.WriteAllBytes(path, png);
            written.Add(path);
        }
        var ico = Path.Combine(directory, "gorivo.ico");
        File.WriteAllBytes(ico, Ico(IcoSizes.Select(n => (n, pngs[n])).ToList()));
        written.Add(ico);
        var icns = Path.Combine(directory, "gorivo.icns");
        File.WriteAllBytes(icns, Icns(pngs));
        written.Add(icns);
        return written;
    }

    // each image of a macOS icon by the size of its pixels: the plain types and their double-density twins
    private static readonly (string Type, int Pixels)[] IcnsTypes =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    /// <summary>A macOS icon file (.icns) whose images are PNGs, as every macOS since 10.7 reads them.</summary>
    internal static byte[] Icns(IReadOnlyDictionary<int, byte[]> pngs)
    {
        var entries = IcnsTypes.Where(t => pngs.ContainsKey(t.Pixels)).ToList();
        int total = 8 + entries.Sum(e => 8 + pngs[e.Pixels].Length);
        var bytes = new byte[total];
        var span = bytes.AsSpan();
        "icns"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt32BigEndian(span[4..], (uint)total);
        int offset = 8;
        foreach (var (type, pixels) in entries)
        {
            var png = pngs[pixels];
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(span[offset..]);
            BinaryPrimitives.WriteUInt32BigEndian(span[(offset + 4)..], (uint)(8 + png.Length));
            png.CopyTo(span[(offset + 8)..]);
            offset += 8 + png.Length;
        }
        return bytes;
    }

    /// <summary>A Windows icon file whose images are PNGs (read by every Windows since Vista).</summary>
    internal static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        int offset = 6 + 16 * images.Count;
        var bytes = new byte[offset + images.Sum(i => i.Png.Length)];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)images.Count);
        for (int i = 0; i < images.Count; i++)
        {
            var (size, png) = images[i];
            var entry = span.Slice(6 + 16 * i, 16);
            entry[0] = (byte)(size >= 256 ? 0 : size); // 0 stands for 256
            entry[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);  // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            png.CopyTo(span[offset..]);
            offset += png.Length;
        }
        return bytes;
    }
}
