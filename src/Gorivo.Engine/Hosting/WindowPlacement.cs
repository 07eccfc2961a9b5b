using System.Globalization;
using System.Text;
using System.Text.Json;
using Gorivo.Engine.Diagnostics;

namespace Gorivo.Engine.Hosting;

/// <summary>
/// Where the window was and how big, and whether it was fullscreen, kept in a small JSON file between launches.
/// A file that is missing, too large, not a regular file or not understood is ignored: the window then opens
/// at its default size.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen, bool Exclusive = false)
{
    public const int MaxFileBytes = 4096;

    public static WindowPlacement? Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Attributes.HasFlag(FileAttributes.Directory) || info.LinkTarget is not null) return null;
            // a regular file only, and no more of it than the limit: a pipe here would hold the window's opening
            var bytes = Storage.OutsideFile.ReadAllBytes(path, MaxFileBytes);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!Int(root, "x", out int x) || !Int(root, "y", out int y) || !Int(root, "width", out int w) || !Int(root, "height", out int h))
                return null;
            bool full = root.TryGetProperty("fullscreen", out var fs) && fs.ValueKind == JsonValueKind.True;
            bool exclusive = full && root.TryGetProperty("exclusive", out var ex) && ex.ValueKind == JsonValueKind.True;
            if (w <= 0 || h <= 0) return null;
            return new WindowPlacement(x, y, w, h, full, exclusive);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Info($"window: the saved size in {path} is not used ({e.Message})");
            return null;
        }
    }

    private static bool Int(JsonElement o, string name, out int value)
    {
        value = 0;
        return o.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out value);
    }

    /// <summary>Writes through a temporary file, so a crash mid-write leaves the old placement, never half of one.</summary>
    public void Write(string path)
    {
        var inv = CultureInfo.InvariantCulture;
        string json = string.Create(inv, $"{{\"x\": {X}, \"y\": {Y}, \"width\": {Width}, \"height\": {Height}, \"fullscreen\": {(Fullscreen ? "true" : "false")}, \"exclusive\": {(Fullscreen && Exclusive ? "true" : "false")}}}\n");
        string temp = path + ".tmp";
        try
        {
            // the temporary name is the game's own; whatever stands there (even a pipe) is replaced, not written into
            File.Delete(temp);
            File.WriteAllBytes(temp, Encoding.UTF8.GetBytes(json));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"window: size and position not saved to {path} ({e.Message})");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The size cut down to what the screen holds, and the position moved so the window stays on it.</summary>
    public WindowPlacement ClampTo(int screenWidth, int screenHeight, int minWidth, int minHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return this;
        int w = Math.Clamp(Width, Math.Min(minWidth, screenWidth), screenWidth);
        int h = Math.Clamp(Height, Math.Min(minHeight, screenHeight), screenHeight);
        int x = Math.Clamp(X, 0, screenWidth - w);
        int y = Math.Clamp(Y, 0, screenHeight - h);
        return this with { X = x, Y = y, Width = w, Height = h };
    }
}
