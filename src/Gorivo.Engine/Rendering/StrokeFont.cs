using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Gorivo.Engine.Rendering;

/// <summary>
/// The engine's typeface: every glyph is a centre line drawn with a thick round pen, which gives bold rounded
/// letters that stay readable small and scale cleanly. Metrics are pure data, so a headless run lays text out
/// exactly as the window does; the window backend rasterises the glyphs into atlases at load.
/// All lengths here are in em (the size passed to DrawText), y up from the baseline.
/// </summary>
internal static class StrokeFont
{
    /// <summary>Distance from the top of a line to its baseline.</summary>
    public const float Ascent = 0.8f;
    /// <summary>Baseline to baseline when text breaks into lines.</summary>
    public const float LineAdvance = 1.12f;
    /// <summary>Half the pen width: 0.14 em strokes read as a heavy weight.</summary>
    public const float PenRadius = 0.068f;
    /// <summary>
    /// Height of the ink, not of the pen centre: grid height 100 lands at 100 * Unit + 2 *
    /// PenRadius = 0.584 + 0.136 = 0.72 em.
    /// </summary>
    private const float CapHeight = 0.72f;
    /// <summary>
    /// Clear space on each side of the ink, inside the advance, so two neighbouring letters stand
    /// 0.09 em apart at their widest points.
    /// </summary>
    private const float SideBearing = 0.045f;
    private const float SpaceAdvance = 0.27f;
    // the glyph table is written on a grid where the pen centre runs from 0 (baseline) to 100 (cap height)
    private const float Unit = (CapHeight - 2 * PenRadius) / 100f;

    /// <summary>
    /// One slot of the table, already scaled and shifted, so that x = 0 is the pen position and y =
    /// 0 the baseline. The instances are shared by all callers and the stroke arrays can be written
    /// to, so treat them as read-only.
    /// </summary>
    internal sealed class Glyph
    {
        public required char Char;
        /// <summary>Centre lines in em, x from the pen position.</summary>
        public required Vector2[][] Strokes;
        /// <summary>
        /// Pen travel to the next glyph, bearings included: 'I' has a skeleton of zero width and
        /// still advances 2 * (0.068 + 0.045) = 0.226 em.
        /// </summary>
        public required float Advance;
        /// <summary>Ink box including the pen, em: left, bottom, right, top.</summary>
        public required Vector4 Box;
    }

    /// <summary>
    /// Lazy is needed for order as well as cost: static fields initialise from top to bottom and
    /// Source stands further down, so running Build here directly would find it null. Lazy also
    /// keeps an exception thrown by Build, so one malformed path makes every later access fail the
    /// same way.
    /// </summary>
    private static readonly Lazy<Glyph[]> Table = new(Build);
    // the printable ASCII letters, and in the one slot after them the ellipsis, which a waiting line ends with
    private const char First = ' ', Last = '\u007F';
    private const char Ellipsis = '\u007F';

    /// <summary>
    /// Never fails: a character outside the table is folded first, and what is still outside
    /// becomes '?'. So 'š' gives 's' and 'é' gives '?'. The second range test must follow Fold,
    /// which returns unknown characters unchanged and would otherwise let the index run out of the
    /// table.
    /// </summary>
    public static Glyph Get(char c)
    {
        var table = Table.Value;
        if (c < First || c > Last) c = Fold(c);
        if (c < First || c > Last) c = '?';
        return table[c - First];
    }

    /// <summary>
    /// Entry i belongs to the character ' ' + i, and Rasterize returns its atlas entries in the
    /// same order, so Get(c).Char - ' ' finds the atlas entry for any c.
    /// </summary>
    public static IReadOnlyList<Glyph> All => Table.Value;

    /// <summary>Letters with marks are drawn as their base letter rather than as a question mark.</summary>
    private static char Fold(char c) => c switch
    {
        'č' or 'ć' => 'c',
        'Č' or 'Ć' => 'C',
        'š' => 's',
        'Š' => 'S',
        'ž' => 'z',
        'Ž' => 'Z',
        'đ' => 'd',
        'Đ' => 'D',
        '\t' => ' ',
        '\u00A0' => ' ',
        '–' or '—' or '−' => '-',
        '…' => Ellipsis,
        '·' or '•' => '-',
        '×' => 'x',
        '’' or '‘' => '\'',
        '“' or '”' => '"',
        _ => c,
    };

    /// <summary>
    /// Size of the text box in the units of the size argument: the sum of advances on the widest
    /// line, and one size for the first line plus LineAdvance for each further one. There is no
    /// kerning and no wrapping; only '\n' breaks a line, and one at the end adds an empty line to
    /// the height.
    /// </summary>
    public static Vector2 Measure(string? text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return Vector2.Zero;
        float widest = 0, line = 0;
        int lines = 1;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0;
                lines++;
                continue;
            }
            // Skipped so that "\r\n" breaks once; passed on to Get, the carriage return would be
            // counted as a '?'.
            if (c == '\r') continue;
            line += Get(c).Advance;
        }
        // The last line has no '\n' after it to record its width, so it is compared here.
        widest = MathF.Max(widest, line);
        // For "AB\nC" at size 20 the height is (1 + 1 * 1.12) * 20 = 42.4.
        return new Vector2(widest * size, (1 + (lines - 1) * LineAdvance) * size);
    }

    // ------------------------------------------------------------------ the glyphs

    // M move, L line, A elliptic arc (cx, cy, rx, ry, from, to degrees; sign of to-from sets the turn),
    // E full ellipse, D dot. A new M starts a new stroke; an arc continues the stroke from wherever the pen is.
    private static readonly (char C, string Path)[] Source =
    {
        ('A', "M0,0 L36,100 L72,0 M14,34 L58,34"),
        ('B', "M0,50 L38,50 A38,75,25,25,-90,90 L0,100 L0,0 L40,0 A40,25,26,25,-90,90 L38,50"),
        ('C', "A40,50,40,50,42,318"),
        ('D', "M0,0 L0,100 L28,100 A28,50,44,50,90,-90 L0,0"),
        ('E', "M60,100 L0,100 L0,0 L60,0 M0,50 L50,50"),
        ('F', "M60,100 L0,100 L0,0 M0,50 L50,50"),
        ('G', "A40,50,40,50,42,360 L80,44 L46,44"),
        ('H', "M0,0 L0,100 M66,0 L66,100 M0,50 L66,50"),
        ('I', "M0,0 L0,100"),
        ('J', "M52,100 L52,30 A26,30,26,30,0,-180"),
        ('K', "M0,0 L0,100 M62,100 L0,38 M20,57 L64,0"),
        ('L', "M0,100 L0,0 L58,0"),
        ('M', "M0,0 L0,100 L40,28 L80,100 L80,0"),
        ('N', "M0,0 L0,100 L66,0 L66,100"),
        ('O', "E42,50,42,50"),
        ('P', "M0,0 L0,100 L36,100 A36,72,28,28,90,-90 L0,44"),
        ('Q', "E42,50,42,50 M52,24 L82,-6"),
        ('R', "M0,0 L0,100 L36,100 A36,73,27,27,90,-90 L0,46 M32,46 L66,0"),
        ('S', "A34,75,31,25,22,270 A34,25,33,25,90,-158"),
        ('T', "M0,100 L64,100 M32,100 L32,0"),
        ('U', "M0,100 L0,34 A32,34,32,34,180,360 L64,100"),
        ('V', "M0,100 L34,0 L68,100"),
        ('W', "M0,100 L21,0 L46,100 L71,0 L92,100"),
        ('X', "M0,100 L64,0 M0,0 L64,100"),
        ('Y', "M0,100 L32,50 L64,100 M32,50 L32,0"),
        ('Z', "M0,100 L62,100 L0,0 L62,0"),

        ('a', "E30,35,30,35 M60,70 L60,0"),
        ('b', "M0,104 L0,0 E30,35,30,35"),
        ('c', "A30,35,30,35,45,315"),
        ('d', "E30,35,30,35 M60,104 L60,0"),
        ('e', "M1,35 L60,35 A30,35,30,35,0,318"),
        ('f', "M16,0 L16,80 A36,80,20,24,180,60 M0,70 L40,70"),
        ('g', "E30,35,30,35 M60,70 L60,-12 A30,-12,30,22,0,-160"),
        ('h', "M0,104 L0,0 M0,40 A30,40,30,30,180,0 L60,0"),
        ('i', "M0,0 L0,70 D0,96"),
        ('j', "M16,70 L16,-12 A0,-12,16,22,0,-120 D16,96"),
        ('k', "M0,0 L0,104 M54,70 L0,24 M18,40 L56,0"),
        ('l', "M0,104 L0,18 A16,18,16,18,180,270"),
        ('m', "M0,0 L0,70 M0,44 A22,44,22,26,180,0 L44,0 M44,44 A66,44,22,26,180,0 L88,0"),
        ('n', "M0,0 L0,70 M0,40 A30,40,30,30,180,0 L60,0"),
        ('o', "E31,35,31,35"),
        ('p', "M0,70 L0,-34 E30,35,30,35"),
        ('q', "E30,35,30,35 M60,70 L60,-34"),
        ('r', "M0,0 L0,70 M0,38 A28,38,28,32,180,80"),
        ('s', "A25,52.5,23,17.5,25,270 A25,17.5,25,17.5,90,-155"),
        ('t', "M16,96 L16,16 A34,16,18,16,180,290 M0,70 L42,70"),
        ('u', "M0,70 L0,30 A30,30,30,30,180,360 M60,70 L60,0"),
        ('v', "M0,70 L30,0 L60,70"),
        ('w', "M0,70 L20,0 L42,70 L64,0 L84,70"),
        ('x', "M0,70 L56,0 M0,0 L56,70"),
        ('y', "M0,70 L35,0 M62,70 L22,-34"),
        ('z', "M0,70 L56,70 L0,0 L56,0"),

        ('0', "E30,50,30,50"),
        ('1', "M6,78 L32,100 L32,0"),
        ('2', "M3,78 A30,70,28,30,160,-34 L0,0 L60,0"),
        ('3', "M3,88 A29,75,27,25,150,-90 A28,25,32,25,90,-150"),
        ('4', "M44,0 L44,100 L0,30 L62,30"),
        ('5', "M56,100 L6,100 L3,53 A30,32,30,32,142,-145"),
        ('6', "M50,93 A32,50,32,50,62,180 L0,32 E30,32,30,32"),
        ('7', "M0,100 L60,100 L18,0"),
        ('8', "E30,75,26,25 E30,26,30,26"),
        ('9', "E30,68,30,32 M60,68 L60,50 A28,50,32,50,0,-118"),

        ('.', "D0,0"),
        (',', "M5,4 L0,-18"),
        (':', "D0,0 D0,62"),
        (';', "D5,62 M5,4 L0,-18"),
        ('!', "M0,100 L0,32 D0,0"),
        ('?', "M2,78 A28,74,26,26,156,-62 L28,32 D28,0"),
        ('-', "M0,44 L36,44"),
        ('+', "M0,44 L56,44 M28,16 L28,72"),
        ('=', "M0,60 L56,60 M0,28 L56,28"),
        ('/', "M0,-10 L44,104"),
        ('\\', "M0,104 L44,-10"),
        ('(', "A46,45,46,68,128,232"),
        (')', "A0,45,46,68,52,-52"),
        ('[', "M24,104 L0,104 L0,-16 L24,-16"),
        (']', "M0,104 L24,104 L24,-16 L0,-16"),
        ('{', "M28,104 L18,104 L14,98 L14,54 L0,44 L14,34 L14,-10 L18,-16 L28,-16"),
        ('}', "M0,104 L10,104 L14,98 L14,54 L28,44 L14,34 L14,-10 L10,-16 L0,-16"),
        ('%', "E12,82,12,16 E54,18,12,16 M58,100 L8,0"),
        ('#', "M14,0 L24,100 M42,0 L52,100 M0,32 L62,32 M4,68 L66,68"),
        ('$', "A34,75,31,25,22,270 A34,25,33,25,90,-158 M34,114 L34,-14"),
        ('&', "M68,0 L14,62 A28,82,17,19,210,-30 L2,28 A26,24,24,24,180,300 L62,44"),
        ('*', "M24,100 L24,52 M3,88 L45,64 M3,64 L45,88"),
        ('\'', "M0,100 L0,72"),
        ('"', "M0,100 L0,72 M22,100 L22,72"),
        ('<', "M56,74 L0,44 L56,14"),
        ('>', "M0,74 L56,44 L0,14"),
        ('_', "M0,-22 L62,-22"),
        ('@', "E48,40,14,17 M62,58 L62,30 A76,30,14,14,180,360 A50,40,50,56,0,315"),
        ('^', "M0,72 L24,100 L48,72"),
        ('~', "A14,44,14,12,180,0 A42,44,14,12,180,360"),
        ('`', "M0,100 L14,84"),
        ('|', "M0,-20 L0,108"),
        (Ellipsis, "D0,0 D22,0 D44,0"),
    };

    /// <summary>
    /// Converts grid units to em and places each glyph in its cell. All paths are parsed here, so a
    /// malformed one shows at the first use of the font and not when its letter is first drawn.
    /// </summary>
    private static Glyph[] Build()
    {
        var table = new Glyph[Last - First + 1];
        var byChar = new Dictionary<char, string>();
        foreach (var (c, path) in Source) byChar[c] = path;

        // digits share one advance so counters and timers do not shift as they change
        float digitWidth = 0;
        // The widest digit is '4', whose bar runs from 0 to 62, so digits get a cell of 62 grid
        // units and advance 62 * 0.00584 + 0.226 = 0.588 em.
        for (char d = '0'; d <= '9'; d++) digitWidth = MathF.Max(digitWidth, SkeletonWidth(Parse(byChar[d])));

        for (char c = First; c <= Last; c++)
        {
            // Only the space has no path. Its empty stroke array is what tells Rasterize to give
            // it no cell, while Measure still counts its advance.
            if (!byChar.TryGetValue(c, out var path))
            {
                table[c - First] = new Glyph { Char = c, Strokes = Array.Empty<Vector2[]>(), Advance = SpaceAdvance, Box = Vector4.Zero };
                continue;
            }
            var strokes = Parse(path);
            Bounds(strokes, out float minX, out float maxX, out float minY, out float maxY);
            float width = maxX - minX;
            float cell = char.IsAsciiDigit(c) ? digitWidth : width;
            // Moves the leftmost pen centre to bearing plus pen radius, then adds half of the
            // spare cell width to centre narrow digits. For '1', which spans 6 to 32, the spare is
            // 62 - 26 = 36 units, so its ink starts 18 units (0.105 em) further right. Other
            // glyphs have cell equal to width and no spare.
            float shift = SideBearing + PenRadius + (cell - width) * Unit / 2 - minX * Unit;
            var placed = new Vector2[strokes.Count][];
            for (int i = 0; i < strokes.Count; i++)
            {
                var s = strokes[i];
                placed[i] = new Vector2[s.Count];
                // The pen radius is added to y so that the lower edge of a stroke at grid height 0
                // rests on the baseline, not its centre line.
                for (int k = 0; k < s.Count; k++) placed[i][k] = new Vector2(s[k].X * Unit + shift, s[k].Y * Unit + PenRadius);
            }
            table[c - First] = new Glyph
            {
                Char = c,
                Strokes = placed,
                Advance = cell * Unit + 2 * (PenRadius + SideBearing),
                Box = new Vector4(minX * Unit + shift - PenRadius, minY * Unit, maxX * Unit + shift + PenRadius, maxY * Unit + 2 * PenRadius),
            };
        }
        return table;
    }

    private static float SkeletonWidth(List<List<Vector2>> strokes)
    {
        Bounds(strokes, out float minX, out float maxX, out _, out _);
        return maxX - minX;
    }

    /// <summary>
    /// Box of the pen centres, without the pen's thickness. It needs at least one point: with none,
    /// the minima stay at float.MaxValue and the maxima at float.MinValue.
    /// </summary>
    private static void Bounds(List<List<Vector2>> strokes, out float minX, out float maxX, out float minY, out float maxY)
    {
        minX = minY = float.MaxValue;
        maxX = maxY = float.MinValue;
        foreach (var s in strokes)
            foreach (var p in s)
            {
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            }
    }

    /// <summary>
    /// Reads one path into strokes in grid units. The variable current is the open stroke; D and E
    /// close it, so an L or A right after them starts a new stroke instead of drawing a line from
    /// the dot or ring.
    /// </summary>
    private static List<List<Vector2>> Parse(string path)
    {
        var strokes = new List<List<Vector2>>();
        List<Vector2>? current = null;
        foreach (var token in path.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            char cmd = token[0];
            var n = token[1..].Split(',');
            // Invariant culture matters here: a path may hold "52.5", which a culture with a
            // decimal comma would misread.
            float F(int i) => float.Parse(n[i], CultureInfo.InvariantCulture);
            switch (cmd)
            {
                case 'M':
                    current = new List<Vector2> { new(F(0), F(1)) };
                    strokes.Add(current);
                    break;
                case 'D':
                    strokes.Add(new List<Vector2> { new(F(0), F(1)) });
                    current = null;
                    break;
                case 'L':
                    current ??= NewStroke(strokes);
                    current.Add(new Vector2(F(0), F(1)));
                    break;
                case 'A':
                    current ??= NewStroke(strokes);
                    AddArc(current, new Vector2(F(0), F(1)), F(2), F(3), F(4), F(5));
                    break;
                case 'E':
                    var ring = new List<Vector2>();
                    // From 90 to 450 degrees is one full turn from the top. The last point falls
                    // on the first again, which closes the ring, since strokes are drawn as open
                    // polylines.
                    AddArc(ring, new Vector2(F(0), F(1)), F(2), F(3), 90, 450);
                    strokes.Add(ring);
                    current = null;
                    break;
                default:
                    throw new FormatException($"Unknown glyph command '{cmd}' in \"{path}\".");
            }
        }
        return strokes;
    }

    private static List<Vector2> NewStroke(List<List<Vector2>> strokes)
    {
        var s = new List<Vector2>();
        strokes.Add(s);
        return s;
    }

    /// <summary>
    /// Appends the arc as chords of at most 5 degrees: 42 to 318 spans 276 degrees, which makes 56
    /// steps. If the stroke already has points, a straight line joins its end to the arc's start.
    /// </summary>
    private static void AddArc(List<Vector2> into, Vector2 c, float rx, float ry, float from, float to)
    {
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(to - from) / 5f));
        for (int i = 0; i <= steps; i++)
        {
            float a = (from + (to - from) * i / steps) * MathF.PI / 180f;
            var p = new Vector2(c.X + rx * MathF.Cos(a), c.Y + ry * MathF.Sin(a));
            // Drops a point that repeats the previous one, as when a line ends exactly where the
            // arc begins. Only the neighbour is compared, so a full ring keeps its closing point.
            if (into.Count > 0 && Vector2.DistanceSquared(into[^1], p) < 1e-6f) continue;
            into.Add(p);
        }
    }

    // ------------------------------------------------------------------ rasterising

    internal readonly record struct AtlasGlyph(RectF Source, Vector2 Offset);

    /// <summary>
    /// Draws every glyph at <paramref name="em"/> pixels into one white-on-transparent atlas. Offsets are in em
    /// from the pen position on the baseline to the top-left of the glyph's cell (y down).
    /// </summary>
    public static (int Width, int Height, byte[] Rgba, AtlasGlyph[] Glyphs) Rasterize(float em, int padding)
    {
        var glyphs = All;
        // Left and Top are the cell's corner in pixels from the pen position, y up. For 'I' at 32
        // pixels per em the ink box gives left 0, right 7, top 25 and bottom -1: a cell of 7 by 26
        // with offset (0, -0.78).
        var cells = new (int X, int Y, int W, int H, float Left, float Top)[glyphs.Count];
        const int atlasWidth = 2048;
        int x = padding, y = padding, rowHeight = 0;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Strokes.Length == 0) continue;
            // one pixel more on every side for the antialiased rim
            float left = MathF.Floor(g.Box.X * em) - 1, right = MathF.Ceiling(g.Box.Z * em) + 1;
            float top = MathF.Ceiling(g.Box.W * em) + 1, bottom = MathF.Floor(g.Box.Y * em) - 1;
            int w = (int)(right - left), h = (int)(top - bottom);
            // Shelf packing in table order: a cell that does not fit opens a new row below the
            // tallest cell of the current one. Padding separates cells from each other and from
            // the atlas edge.
            if (x + w + padding > atlasWidth)
            {
                x = padding;
                y += rowHeight + padding;
                rowHeight = 0;
            }
            cells[i] = (x, y, w, h, left, top);
            x += w + padding;
            rowHeight = Math.Max(rowHeight, h);
        }
        // Rounds the height up to a multiple of four: 130 becomes 132.
        int atlasHeight = (y + rowHeight + padding + 3) & ~3;
        var rgba = new byte[atlasWidth * atlasHeight * 4];
        var result = new AtlasGlyph[glyphs.Count];
        float radius = PenRadius * em;

        // The iterations need no lock: each writes its own result entry and the pixels of its own
        // cell, and cells do not overlap. The placement above has to be finished first, because it
        // fixes both the cells and the size of the buffer.
        Parallel.For(0, glyphs.Count, i =>
        {
            var g = glyphs[i];
            var cell = cells[i];
            if (g.Strokes.Length == 0) return;
            var dist = new float[cell.W * cell.H];
            Array.Fill(dist, float.MaxValue);
            foreach (var stroke in g.Strokes)
            {
                if (stroke.Length == 1)
                {
                    var p = ToCell(stroke[0], em, cell.Left, cell.Top);
                    // A dot is a segment of zero length. The reach goes past radius + 0.5, where
                    // alpha falls to zero, so the soft rim is never cut off.
                    DistanceField.Segment(dist, cell.W, cell.H, p, p, radius + 1.5f);
                    continue;
                }
                for (int k = 1; k < stroke.Length; k++)
                    DistanceField.Segment(dist, cell.W, cell.H, ToCell(stroke[k - 1], em, cell.Left, cell.Top), ToCell(stroke[k], em, cell.Left, cell.Top), radius + 1.5f);
            }
            for (int py = 0; py < cell.H; py++)
                for (int px = 0; px < cell.W; px++)
                {
                    float d = dist[py * cell.W + px];
                    // Still at the fill value, so no stroke came within reach and the pixel stays
                    // transparent.
                    if (d == float.MaxValue) continue;
                    // Coverage falls from 1 to 0 over one pixel across the pen's edge: a pixel
                    // centre exactly on the edge gets 0.5, stored as 128.
                    float a = Math.Clamp(radius - MathF.Sqrt(d) + 0.5f, 0f, 1f);
                    int o = ((cell.Y + py) * atlasWidth + cell.X + px) * 4;
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
                    rgba[o + 3] = (byte)(a * 255f + 0.5f);
                }
            result[i] = new AtlasGlyph(new RectF(cell.X, cell.Y, cell.W, cell.H), new Vector2(cell.Left / em, -cell.Top / em));
        });
        // transparent texels carry white too, so filtering never darkens the rim
        for (int o = 0; o < rgba.Length; o += 4) rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
        return (atlasWidth, atlasHeight, rgba, result);
    }

    /// <summary>
    /// Turns the y axis over: em heights grow upward, cell rows downward from Top.
    /// </summary>
    private static Vector2 ToCell(Vector2 emPoint, float em, float left, float top)
        => new(emPoint.X * em - left, top - emPoint.Y * em);
}

/// <summary>Squared distance from pixel centres to round-capped segments, for strokes and glyphs.</summary>
internal static class DistanceField
{
    /// <summary>Lowers <paramref name="dist2"/> (w × h, squared distances) near the segment a–b, within <paramref name="reach"/> pixels.</summary>
    // load-time work runs once, long before tiered compilation would optimise it
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Segment(float[] dist2, int w, int h, Vector2 a, Vector2 b, float reach)
    {
        // Limits the loops to the segment's box widened by reach and clipped to the grid. A
        // segment wholly outside leaves the range empty and the array untouched.
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - reach));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + reach));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - reach));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + reach));
        if (x0 > x1 || y0 > y1) return;
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A zero inverse for a segment without length pins t to 0, so the distance is measured to
        // point a, which gives a round dot and avoids a division by zero.
        float inv = len2 > 1e-12f ? 1f / len2 : 0f;
        float reach2 = reach * reach;
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            int row = y * w;
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f;
                float apx = px - a.X, apy = py - a.Y;
                // Position of the nearest point along the segment. Clamping is what makes the caps
                // round: for a = (0, 0), b = (10, 0) and a centre at (12.5, 0.5), t is cut from
                // 1.25 to 1 and d2 = 2.5² + 0.5² = 6.5.
                float t = Math.Clamp((apx * ab.X + apy * ab.Y) * inv, 0f, 1f);
                float dx = apx - ab.X * t, dy = apy - ab.Y * t;
                float d2 = dx * dx + dy * dy;
                // Keeping the minimum merges strokes into one shape, so crossings and joints do
                // not get denser alpha. It relies on the caller filling the array with a large
                // value first.
                if (d2 < dist2[row + x] && d2 <= reach2) dist2[row + x] = d2;
            }
        }
    }
}
