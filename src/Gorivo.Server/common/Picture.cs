namespace Gorivo.Server.common;

/// <summary>A picture in memory and its PNG file: enough for the ground of a level and a histogram, drawn in code.</summary>
public sealed class Picture(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    private readonly byte[] _rgba = new byte[width * height * 4];

    public void Fill(uint rgb) => Rect(0, 0, Width, Height, rgb);

    public void Rect(int x0, int y0, int x1, int y1, uint rgb)
    {
        x0 = Math.Clamp(x0, 0, Width);
        x1 = Math.Clamp(x1, 0, Width);
        y0 = Math.Clamp(y0, 0, Height);
        y1 = Math.Clamp(y1, 0, Height);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) Set(x, y, rgb);
    }

    public void Set(int x, int y, uint rgb)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        int i = (y * Width + x) * 4;
        _rgba[i] = (byte)(rgb >> 16);
        _rgba[i + 1] = (byte)(rgb >> 8);
        _rgba[i + 2] = (byte)rgb;
        _rgba[i + 3] = 255;
    }

    /// <summary>The picture as a PNG file's bytes, written by the engine's own encoder.</summary>
    public byte[] ToPng() => Engine.Rendering.Png.Encode(_rgba, Width, Height);
}
