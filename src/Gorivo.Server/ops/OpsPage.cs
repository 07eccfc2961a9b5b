/*
 * Builds the operator's HTML page and, for each of levels 1 to 8, a PNG of where runs ended. Page
 * writes the run counts, finish times and newest refusals, and links one picture per level. The
 * browser then fetches each from Crashes, where EndsAsync sorts the stored run reports into bins
 * and Histogram draws them. Page and Crashes are separate requests, so each calls Allowed first
 * and the token has to travel in the picture links.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Dapper;
using Gorivo.Server.common;
using Gorivo.Server.data;

namespace Gorivo.Server.ops;

/// <summary>
/// The operator's page: per level, the finishes and their times, and where cars crash and run dry, as a picture of
/// the level's length with a bar for each stretch. Open from this machine, or elsewhere with the operator's token.
/// </summary>
public static class OpsPage
{
    /// <summary>The run report's fields the page reads, by the form keys the game posts them under.</summary>
    public const string LevelField = "entry.1037201632", DistanceField = "entry.1577767508", RolloverField = "entry.1685173285", NoFuelField = "entry.1890365969";

    /// <summary>The newest reports a picture is drawn from: enough for a shape, bounded whatever the table holds.</summary>
    public const int ReportsRead = 50_000;

    /// <summary>
    /// Divides the default picture width of 480 evenly into bars of 10 pixels; a count that does
    /// not divide the width leaves a strip empty at the right.
    /// </summary>
    public const int Bins = 48;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/ops", Page);
        app.MapGet("/ops/crashes/{level}.png", Crashes);
    }

    /// <summary>Whether the request may see the operator's page: from loopback, or with the token (compared in constant time).</summary>
    public static bool Allowed(HttpContext http, ServerSettings settings)
    {
        if (ServerApp.IsLoopback(http.Connection.RemoteIpAddress)) return true;
        // With no token configured only loopback gets in. This test must stay ahead of the
        // comparison, as an absent token reads as empty text and would equal an empty setting.
        if (settings.OperatorToken is not { Length: > 0 } token) return false;
        // The header wins; the query is the way in for a browser, which cannot add the header to a
        // plain link or image.
        string given = http.Request.Headers["X-Gorivo-Operator"].ToString();
        if (given.Length == 0) given = http.Request.Query["token"].ToString();
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(token));
    }

    /// <summary>
    /// Both arrays have Bins entries, from the level's start at index 0 to its end.
    /// </summary>
    public sealed record Ends(int[] Rollovers, int[] NoFuel, float Length);

    /// <summary>Where the reported runs of a level ended, binned along its length.</summary>
    public static async Task<Ends> EndsAsync(System.Data.Common.DbConnection c, int level)
    {
        float length = world.LevelFile.Load(level).Length;
        var rollovers = new int[Bins];
        var noFuel = new int[Bins];
        // The limit counts reports of all levels together, and the level is picked out afterwards,
        // because it sits inside the JSON text. A level seldom played lately may therefore show
        // few runs.
        var rows = await c.QueryAsync<string>("SELECT fields FROM run_reports ORDER BY received DESC LIMIT @n", new { n = ReportsRead });
        string wanted = level.ToString(CultureInfo.InvariantCulture);
        foreach (var json in rows)
        {
            using var doc = JsonDocument.Parse(json);
            var f = doc.RootElement;
            if (Field(f, LevelField) != wanted) continue;
            // A report without a readable distance has no place on the picture and is skipped.
            if (LeadingNumber(Field(f, DistanceField)) is not int metres) continue;
            // On a level of length 400, a run ending at 100 falls in bin 100 / 400 * 48 = 12. One
            // ending at 400 would give 48 and is clamped to the last bin, 47. The Max keeps a zero
            // length from dividing.
            int bin = Math.Clamp((int)(metres / Math.Max(1f, length) * Bins), 0, Bins - 1);
            // A run counts once, as a rollover if both fields match. Runs that ended any other way
            // are left out.
            if (Field(f, RolloverField)?.StartsWith("prevrnuoSeAuto", StringComparison.Ordinal) == true) rollovers[bin]++;
            else if (Field(f, NoFuelField)?.StartsWith("nestaloGoriva", StringComparison.Ordinal) == true) noFuel[bin]++;
        }
        return new Ends(rollovers, noFuel, length);
    }

    /// <summary>
    /// A missing key and a value that is no string both give null, which the callers treat as no
    /// match.
    /// </summary>
    private static string? Field(JsonElement f, string key) => f.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Reads the digits at the start and stops at the first other character: "123 m" gives 123,
    /// "12.7" gives 12, and "-5" or empty text gives null.
    /// </summary>
    private static int? LeadingNumber(string? s)
    {
        if (s is null) return null;
        int n = 0, digits = 0;
        foreach (char ch in s.Trim())
        {
            if (!char.IsAsciiDigit(ch)) break;
            // The cap holds n at a million, so the next step stays near ten million and cannot
            // overflow an int, however many digits come.
            n = Math.Min(n * 10 + (ch - '0'), 1_000_000);
            digits++;
        }
        return digits > 0 ? n : null;
    }

    /// <summary>Bars up from the ground line: red for rollovers, orange for empty tanks stacked on them.</summary>
    public static byte[] Histogram(Ends ends, int width = 480, int height = 140)
    {
        var pic = new Picture(width, height);
        pic.Fill(0x24304F);
        // Starts at 1 so that a level without reports does not divide by zero.
        int max = 1;
        for (int i = 0; i < Bins; i++) max = Math.Max(max, ends.Rollovers[i] + ends.NoFuel[i]);
        int bar = width / Bins, floor = height - 12;
        for (int i = 0; i < Bins; i++)
        {
            // The fullest bin reaches 8 pixels below the top: at the default height floor is 128,
            // so with max 4, 3 rollovers and 1 empty tank become 90 and 30 pixels. Integer
            // division can round a small count to nothing, as 1 of 200 does.
            int r = ends.Rollovers[i] * (floor - 8) / max, f = ends.NoFuel[i] * (floor - 8) / max;
            pic.Rect(i * bar + 1, floor - r, (i + 1) * bar - 1, floor, 0xCC2F2A);
            pic.Rect(i * bar + 1, floor - r - f, (i + 1) * bar - 1, floor - r, 0xF07F14);
        }
        pic.Rect(0, floor, width, height, 0x2E9A3A);
        // The chest, in the same colour as on the shared levels' pictures, marks the level's end.
        pic.Rect(width - 6, floor - 10, width - 2, floor, 0xFFB23E);
        return pic.ToPng();
    }

    private static async Task<IResult> Crashes(string level, Database db, ServerSettings settings, HttpContext http)
    {
        if (!Allowed(http, settings)) return Results.StatusCode(403);
        // NumberStyles.None takes digits only, with no sign or spaces. The range matches the loop
        // in Page.
        if (!int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n is < 1 or > 8) return Results.NotFound();
        await using var c = await db.OpenAsync(http.RequestAborted);
        return Results.File(Histogram(await EndsAsync(c, n)), "image/png");
    }

    private static async Task<IResult> Page(Database db, ServerSettings settings, HttpContext http)
    {
        if (!Allowed(http, settings)) return Results.Text("the operator's page opens from the server's machine or with the operator's token\n", statusCode: 403);
        await using var c = await db.OpenAsync(http.RequestAborted);
        string token = http.Request.Query["token"].ToString();
        // Repeats the token in each picture's address. Escaping keeps it one query value and stops
        // a quote in it from ending the src attribute.
        string suffix = token.Length > 0 ? "?token=" + Uri.EscapeDataString(token) : "";
        var b = new StringBuilder("""
            <!doctype html><html lang="en"><head><meta charset="utf-8"><title>Operator · Gorivo Online</title>
            <style>body{margin:0;font-family:"DejaVu Sans",Verdana,sans-serif;background:#24304F;color:#C9D3EA}main{max-width:900px;margin:0 auto;padding:16px}
            h1,h2{color:#FFE48A}table{border-collapse:collapse}td,th{padding:4px 10px;text-align:left}th{color:#8EEA5E}img{border:2px solid #0F1526;border-radius:6px}
            .key span{display:inline-block;width:12px;height:12px;margin:0 4px 0 12px}</style></head><body><main><h1>Operator</h1>
            """);
        var counts = (await c.QueryAsync<(string, long)>("SELECT status, COUNT(*) FROM runs GROUP BY status ORDER BY status"))
            .Select(r => string.Create(CultureInfo.InvariantCulture, $"<span>{Encode(r.Item1)}: {r.Item2}</span>"));
        string line = string.Join(" · ", counts);
        b.Append("<p>Runs: ").Append(line.Length == 0 ? "none yet" : line).Append("</p>");
        b.Append("<p class=\"key\">Where runs ended: <span style=\"background:#CC2F2A\"></span>rolled over <span style=\"background:#F07F14\"></span>ran out of fuel; the chest at the right.</p>");
        for (int level = 1; level <= 8; level++)
        {
            string l = level.ToString(CultureInfo.InvariantCulture);
            // Only accepted, visible runs count. The ascending order matters, since the best and
            // the median below are read by index.
            var times = (await c.QueryAsync<double>("SELECT finish_seconds FROM runs WHERE level = @l AND status = 'accepted' AND hidden = 0 ORDER BY finish_seconds LIMIT 100000", new { l })).ToList();
            // With an even count the median is the upper of the two middle times: 4 times take
            // index 2.
            string figures = times.Count == 0 ? "no finishes yet"
                : string.Create(CultureInfo.InvariantCulture, $"{times.Count} finishes, best {times[0]:0.000} s, median {times[times.Count / 2]:0.000} s");
            b.Append(CultureInfo.InvariantCulture, $"<h2>Level {l}</h2><p>{figures}</p><img alt=\"where runs of level {l} ended\" src=\"/ops/crashes/{l}.png{suffix}\">");
        }
        var refused = await c.QueryAsync<(string id, string level, string code, string reason)>("SELECT id, level, code, reason FROM runs WHERE status = 'refused' ORDER BY verified DESC LIMIT 50");
        b.Append("<h2>Refused runs (newest)</h2><table><tr><th>Run</th><th>Level</th><th>Code</th><th>Reason</th></tr>");
        // These texts come from the database and go into markup, so each is encoded first.
        foreach (var r in refused) b.Append(CultureInfo.InvariantCulture, $"<tr><td>{Encode(r.id)}</td><td>{Encode(r.level)}</td><td>{Encode(r.code)}</td><td>{Encode(r.reason)}</td></tr>");
        b.Append("</table></main></body></html>");
        return Results.Content(b.ToString(), "text/html; charset=utf-8");
    }

    /// <summary>
    /// The encoder throws on null, so a run without a code or reason becomes an empty cell.
    /// </summary>
    private static string Encode(string? s) => System.Text.Encodings.Web.HtmlEncoder.Default.Encode(s ?? "");
}
