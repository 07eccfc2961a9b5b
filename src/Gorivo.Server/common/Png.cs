/*
 * Holds a grid of RGB pixels, draws into it and encodes it as a PNG. Fill and Rect both end in
 * Set, which does the writing to the pixel array. ToPng compresses the rows and passes each part
 * to Chunk, which frames it with its length and a checksum from Crc. Encoding leaves the pixels
 * unchanged, so drawing can go on afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Gorivo.Server.common;

/// <summary>A picture in memory (RGB) and its PNG file: enough for the ground of a level and a histogram, drawn in code.</summary>
public sealed class Picture(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    private readonly byte[] _rgb = new byte[width * height * 3];

    public void Fill(uint rgb) => Rect(0, 0, Width, Height, rgb);

    public void Rect(int x0, int y0, int x1, int y1, uint rgb)
    {
        // The right and bottom edges are exclusive: x0 = -5 and x1 = 3 draw columns 0 to 2, and
        // reversed edges draw nothing.
        x0 = Math.Clamp(x0, 0, Width);
        x1 = Math.Clamp(x1, 0, Width);
        y0 = Math.Clamp(y0, 0, Height);
        y1 = Math.Clamp(y1, 0, Height);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) Set(x, y, rgb);
    }

    public void Set(int x, int y, uint rgb)
    {
        // The cast turns a negative coordinate into a huge one, so one comparison catches both
        // sides.
        if ((uint)x >= Width || (uint)y >= Height) return;
        int i = (y * Width + x) * 3;
        _rgb[i] = (byte)(rgb >> 16);
        _rgb[i + 1] = (byte)(rgb >> 8);
        _rgb[i + 2] = (byte)rgb;
    }

    public byte[] ToPng()
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> head = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(head, Width);
        BinaryPrimitives.WriteInt32BigEndian(head[4..], Height);
        head[8] = 8; // bits per channel
        head[9] = 2; // RGB
        Chunk(file, "IHDR", head);
        using var packed = new MemoryStream();
        // Disposing the compressor writes its last bytes, so this block must end before packed is
        // read.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            for (int y = 0; y < Height; y++)
            {
                // Each PNG row starts with a filter byte; 0 means the row's bytes follow
                // unfiltered.
                z.WriteByte(0);
                z.Write(_rgb, y * Width * 3, Width * 3);
            }
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        // The checksum covers the type and the data but not the length, so those two are joined
        // first.
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed.AsSpan(4));
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc(typed));
        s.Write(n);
    }

    private static readonly uint[] Table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        // CRC-32 starts with all bits set and inverts the result at the end; readers reject chunks
        // computed otherwise.
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
