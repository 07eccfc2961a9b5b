using System.Security.Cryptography;
using System.Text;
using Gorivo.Server.common;
using Gorivo.world;

namespace Gorivo.Server.levels;

/// <summary>A level file as the service keeps it: checked by the game's loader, its name and notes made safe, known by its content's hash.</summary>
public sealed record CheckedLevel(string Id, string Hash, string Name, string Notes, string File, byte[] Picture);

/// <summary>Checks an uploaded level with the game's own loader and limits, and draws its ground.</summary>
public static class SharedLevels
{
    public const int MaxName = 40, MaxNotes = 500;

    public static CheckedLevel Check(string? name, string? notes, string? file)
    {
        if (string.IsNullOrEmpty(file)) throw Bad("file", "the level has no file");
        var bytes = Encoding.UTF8.GetBytes(file);
        var check = LevelFile.Check(bytes, "level.json");
        if (check.Data is not { } level)
        {
            var p = check.Problems[0];
            throw Bad(p.Field, $"{p.Field}: {p.Reason}");
        }
        string cleanName = Clean(name, MaxName);
        if (cleanName.Length == 0) cleanName = Clean(level.Name, MaxName);
        if (cleanName.Length == 0) cleanName = "Untitled";
        string cleanNotes = Clean(notes ?? level.Notes, MaxNotes);
        // the hash leaves out the name and notes, as the game's own best-time key and record do
        var hash = SHA256.HashData(LevelFile.WriteBytes(level with { Name = "", Notes = "" }));
        string hex = Convert.ToHexStringLower(hash);
        var kept = level with { Name = cleanName, Notes = cleanNotes };
        return new CheckedLevel("c-" + hex[..16], hex, cleanName, cleanNotes, Encoding.UTF8.GetString(LevelFile.WriteBytes(kept)), Ground(kept));
    }

    /// <summary>Text as a page may show it: no control characters, spaces run together, at most <paramref name="max"/> characters.</summary>
    public static string Clean(string? text, int max)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var b = new StringBuilder(Math.Min(text.Length, max));
        bool space = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (b.Length >= max) break;
            if (Rune.IsControl(rune) || Rune.IsWhiteSpace(rune) || rune.Value is 0x200B or 0x200E or 0x200F or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069))
            {
                space = b.Length > 0;
                continue;
            }
            if (space) b.Append(' ');
            space = false;
            if (b.Length + rune.Utf16SequenceLength > max) break;
            b.Append(rune.ToString());
        }
        return b.ToString();
    }

    /// <summary>The level's ground from its start to its chest, sky above, in the game's colours.</summary>
    internal static byte[] Ground(LevelData level, int width = 480, int height = 120)
    {
        var geo = new LevelGeometry(level.Sections);
        float length = Math.Max(1f, level.Length);
        var heights = new float[width];
        float lo = float.MaxValue, hi = float.MinValue;
        for (int x = 0; x < width; x++)
        {
            float h = geo.GroundHeight(x * length / (width - 1));
            if (!float.IsFinite(h)) h = 0;
            heights[x] = h;
            lo = Math.Min(lo, h);
            hi = Math.Max(hi, h);
        }
        // hills a few metres high along a level of hundreds of metres would be a flat line at one scale: the height is
        // drawn up to eight times steeper, and never taller than the picture
        float scale = Math.Min(8f * width / length, (height - 30) / Math.Max(0.5f, hi - lo));
        var pic = new Picture(width, height);
        for (int y = 0; y < height; y++)
        {
            float t = y / (float)height;
            pic.Rect(0, y, width, y + 1, Mix(0x7FD4FF, 0x1F6FD6, 1 - t));
        }
        for (int x = 0; x < width; x++)
        {
            int top = height - 8 - (int)((heights[x] - lo) * scale);
            pic.Rect(x, top, x + 1, top + 3, 0x8EEA5E);
            pic.Rect(x, top + 3, x + 1, height, 0x2E9A3A);
        }
        // the chest
        int cx = (int)(Math.Clamp(level.ChestX / length, 0, 1) * (width - 1));
        int cy = height - 8 - (int)((geo.GroundHeight(level.ChestX) - lo) * scale);
        pic.Rect(cx - 4, cy - 8, cx + 4, cy, 0xFFB23E);
        return pic.ToPng();
    }

    private static uint Mix(uint a, uint b, float t)
    {
        uint C(int shift) => (uint)Math.Clamp(((a >> shift) & 0xFF) * (1 - t) + ((b >> shift) & 0xFF) * t, 0, 255) << shift;
        return C(16) | C(8) | C(0);
    }

    private static ApiException Bad(string field, string reason) => new(400, "bad-level", reason.Length > 300 ? reason[..300] : reason) { Data = { ["field"] = field } };
}
