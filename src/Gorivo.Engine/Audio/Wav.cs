/*
 * Lays out a 44-byte RIFF header, then the samples as little-endian PCM. Save only opens the file;
 * Write does the encoding in one forward pass without seeking, so sizes are computed up front.
 */
using System.Buffers.Binary;

namespace Gorivo.Engine.Audio;

/// <summary>Writes clips as 16-bit mono WAV files, to listen to a made sound outside the game or check its levels with tools.</summary>
public static class Wav
{
    /// <summary>
    /// Replaces any file already at the path.
    /// </summary>
    public static void Save(AudioClip clip, string path)
    {
        using var file = File.Create(path);
        Write(clip, file);
    }

    /// <summary>
    /// Leaves the stream open for the caller to dispose.
    /// </summary>
    public static void Write(AudioClip clip, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(stream);
        int dataBytes = clip.SampleCount * 2;
        var header = new byte[44];
        var h = header.AsSpan();
        "RIFF"u8.CopyTo(h);
        // Counts what follows this field: 100 samples make 200 data bytes, so 236 here and 244 in
        // total.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);              // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1);              // mono
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        stream.Write(header);

        var buffer = new byte[4096];
        int used = 0;
        foreach (var s in clip.Samples)
        {
            // Clamp passes NaN through, so non-finite samples become silence first.
            float v = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
            BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(used), (short)MathF.Round(v * 32767f));
            used += 2;
            // The buffer length is even, so samples fill it exactly, 2048 at a time.
            if (used == buffer.Length)
            {
                stream.Write(buffer, 0, used);
                used = 0;
            }
        }
        // Writes the remainder, possibly zero bytes.
        stream.Write(buffer, 0, used);
    }
}
