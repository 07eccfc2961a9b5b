/*
 * Serves the site's HTML pages straight from the database, with no state kept between requests.
 * Map ties five GET routes to handlers. A handler that takes an id checks its form first, then
 * opens one connection that lives as long as the request, reads its rows and appends markup to a
 * StringBuilder. Page wraps that body in the common frame, and NotFound does the same with status
 * 404. Page encodes only the title, so text from rows or the route has to pass through E while the
 * body is being built.
 */
using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Dapper;
using Gorivo.Server.boards;
using Gorivo.Server.common;
using Gorivo.Server.data;
using Gorivo.Server.levels;
using Gorivo.Server.players;
using Gorivo.Server.runs;

namespace Gorivo.Server.web;

/// <summary>
/// The web pages: boards per level and car, a player's page, the shared levels and each one's page. Written on the
/// server, with no script, in the game's colours; every name and every text a player gave goes through the HTML
/// encoder, so a name can never become markup.
/// </summary>
public static class Pages
{
    /// <summary>
    /// The default encoder escapes quotes as well as angle brackets, which the double-quoted
    /// attributes below rely on. Letters outside Basic Latin come out as character references,
    /// which a browser shows as the letters themselves.
    /// </summary>
    private static readonly HtmlEncoder Html = HtmlEncoder.Default;

    /// <summary>
    /// Handler parameters bind by name: {level} and {playerId} must match the parameter names,
    /// while car, sort and page come from the query string. Renaming one without the other breaks
    /// the binding.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/", Home);
        app.MapGet("/boards/{level}", Board);
        app.MapGet("/players/{playerId}", Player);
        app.MapGet("/levels", Levels);
        app.MapGet("/levels/{level}", Level);
    }

    /// <summary>
    /// Accepts null so that nullable columns can be passed directly; null yields no text.
    /// </summary>
    private static string E(string? s) => Html.Encode(s ?? "");

    /// <summary>
    /// Rounds to milliseconds and never splits into minutes: 83.4567 becomes "83.457 s" and 125.5
    /// becomes "125.500 s". The invariant culture keeps the decimal point whatever the server's
    /// locale.
    /// </summary>
    private static string Seconds(double s) => s.ToString("0.000", CultureInfo.InvariantCulture) + " s";

    /// <summary>
    /// The two dollar signs make {{ }} the interpolation holes, so the single braces of the CSS
    /// stay literal. The body goes in as it is, because it is already markup; encoding it here
    /// would show the tags as text.
    /// </summary>
    private static IResult Page(string title, string body, int status = 200) => Results.Content($$"""
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{E(title)}} · Gorivo Online</title>
        <style>
        body { margin: 0; font-family: "DejaVu Sans", Verdana, sans-serif; background: #24304F; color: #C9D3EA; }
        header { background: linear-gradient(#7FD4FF, #1F6FD6); padding: 12px 20px; }
        header a { color: #1E1A2B; font-weight: bold; font-size: 22px; text-decoration: none; margin-right: 18px; }
        main { max-width: 860px; margin: 0 auto; padding: 16px; }
        h1, h2 { color: #FFE48A; font-size: 26px; }
        a { color: #FFD05A; }
        table { border-collapse: collapse; width: 100%; background: #34436B; border: 2px solid #0F1526; }
        th { background: linear-gradient(#8EEA5E, #2E9A3A); color: #1E1A2B; text-align: left; padding: 6px 8px; }
        td { padding: 6px 8px; border-top: 1px solid #0F1526; }
        .pill { display: inline-block; padding: 4px 10px; margin: 2px; border-radius: 12px; background: linear-gradient(#FFD05A, #F07F14); color: #1E1A2B; text-decoration: none; font-weight: bold; }
        img.ground { width: 100%; max-width: 480px; border: 2px solid #0F1526; border-radius: 6px; image-rendering: pixelated; }
        .soft { color: #8A97B8; }
        </style></head>
        <body><header><a href="/">Gorivo Online</a><a href="/levels">Shared levels</a></header><main>
        {{body}}
        </main></body></html>
        """, "text/html; charset=utf-8", Encoding.UTF8, status);

    private static IResult NotFound(string what) => Page("Not found", $"<h1>Not found</h1><p>{E(what)}</p>", 404);

    private static async Task<IResult> Home(Database db, HttpContext http)
    {
        await using var c = await db.OpenAsync(http.RequestAborted);
        var b = new StringBuilder("<h1>Boards</h1><p>");
        // The levels are queried one after another on the same connection, so the front page costs
        // one size lookup per level before the score table.
        for (int level = 1; level <= 8; level++)
        {
            string l = level.ToString(CultureInfo.InvariantCulture);
            b.Append(CultureInfo.InvariantCulture, $"<a class=\"pill\" href=\"/boards/{l}\">Level {l} · {await Boards.SizeAsync(c, l, Boards.AllCars)}</a>");
        }
        b.Append("</p><h1>High score</h1>");
        b.Append(ScoreTable(await Boards.TopScoresAsync(c, 10)));
        b.Append("<p><a href=\"/levels\">Levels the players made</a></p>");
        return Page("Boards", b.ToString());
    }

    /// <summary>
    /// Ranks are taken from the rows, not counted here, so their order and any ties are decided by
    /// the query. An empty list leaves just the heading row.
    /// </summary>
    private static string ScoreTable(List<ScoreRow> rows)
    {
        var b = new StringBuilder("<table><tr><th>Rank</th><th>Player</th><th>Points</th></tr>");
        foreach (var r in rows)
            b.Append(CultureInfo.InvariantCulture, $"<tr><td>{r.rank}</td><td><a href=\"/players/{E(r.playerId)}\">{E(r.name)}</a></td><td>{r.score}</td></tr>");
        return b.Append("</table>").ToString();
    }

    /// <summary>
    /// Runs on the caller's open connection and asks for at most 100 rows. Both the board page and
    /// a shared level's page use it.
    /// </summary>
    private static async Task<string> BoardTable(DbConnection c, string level, int car)
    {
        var rows = await Boards.TopAsync(c, level, car, 100);
        var b = new StringBuilder("<table class=\"board\"><tr><th>Rank</th><th>Player</th><th>Car</th><th>Time</th><th>Ghost</th></tr>");
        foreach (var r in rows)
            b.Append(CultureInfo.InvariantCulture, $"<tr><td>{r.rank}</td><td><a class=\"player\" href=\"/players/{E(r.playerId)}\">{E(r.name)}</a></td><td>{r.car}</td><td>{Seconds(r.finishSeconds)}</td><td><a href=\"/api/v1/runs/{E(r.runId)}/record\" download>record</a></td></tr>");
        // The colspan must equal the number of headings above, five now, or the message will not
        // span the table.
        if (rows.Count == 0) b.Append("<tr><td colspan=\"5\" class=\"soft\">No run on this board yet.</td></tr>");
        return b.Append("</table>").ToString();
    }

    private static async Task<IResult> Board(string level, int? car, Database db, HttpContext http)
    {
        // The && binds before the ||, so the car is checked only when one was given: /boards/3
        // passes without a car, and line-up filtering then falls to Boards.AllCars below.
        if (!RunEndpoints.IsLevelId(level) || car is { } asked && !vehicle.CarTable.IsShipped(asked)) return NotFound("no such board");
        await using var c = await db.OpenAsync(http.RequestAborted);
        // A shipped level needs no row: id 3 is titled "Level 3". For a shared level, a hidden row
        // and a missing one both give null, so the two get the same answer.
        string? name = Boards.IsShippedLevel(level) ? $"Level {level}" : await c.QuerySingleOrDefaultAsync<string?>("SELECT name FROM levels WHERE id = @level AND hidden = 0", new { level });
        if (name is null) return NotFound("no such level");
        var b = new StringBuilder($"<h1>{E(name)}</h1><p>");
        b.Append(CultureInfo.InvariantCulture, $"<a class=\"pill\" href=\"/boards/{E(level)}\">All cars</a>");
        for (int n = 1; n <= vehicle.CarTable.Shipped.Count; n++) b.Append(CultureInfo.InvariantCulture, $"<a class=\"pill\" href=\"/boards/{E(level)}?car={n}\">Car {n}</a>");
        if (!Boards.IsShippedLevel(level)) b.Append(CultureInfo.InvariantCulture, $"<a class=\"pill\" href=\"/levels/{E(level)}\">The level</a>");
        b.Append("</p>").Append(await BoardTable(c, level, car ?? Boards.AllCars));
        return Page(name, b.ToString());
    }

    private static async Task<IResult> Player(string playerId, Database db, HttpContext http)
    {
        if (!Ids.IsWellFormed(playerId)) return NotFound("no such player");
        await using var c = await db.OpenAsync(http.RequestAborted);
        // Hidden players are filtered out here, before the runs are read, and answer exactly as
        // unknown ones do.
        string? name = await c.QuerySingleOrDefaultAsync<string?>("SELECT name FROM players WHERE id = @playerId AND hidden = 0", new { playerId });
        if (name is null) return NotFound("no such player");
        var page = await PlayerPages.ReadAsync(c, playerId);
        var b = new StringBuilder($"<h1>{E(name)}</h1><p>{page.Runs} accepted runs</p>");
        b.Append("<table><tr><th>Level</th><th>Car</th><th>Time</th><th>Rank</th></tr>");
        foreach (var best in page.Bests)
        {
            // The ?? belongs to the shared-level branch alone: when no row has that id, the id
            // itself is shown. Each shared level in the list costs one more query.
            string shown = Boards.IsShippedLevel(best.level) ? $"Level {best.level}"
                : await c.QuerySingleOrDefaultAsync<string?>("SELECT name FROM levels WHERE id = @level", new { best.level }) ?? best.level;
            // Shipped levels have no page of their own, so they link to their board.
            string href = Boards.IsShippedLevel(best.level) ? $"/boards/{best.level}" : $"/levels/{best.level}";
            b.Append(CultureInfo.InvariantCulture, $"<tr><td><a class=\"level\" href=\"{E(href)}\">{E(shown)}</a></td><td>{best.car}</td><td>{Seconds(best.finishSeconds)}</td><td>{best.rank} of {best.of}</td></tr>");
        }
        return Page(name, b.Append("</table>").ToString());
    }

    private static async Task<IResult> Levels(string? sort, int? page, Database db, HttpContext http)
    {
        // Anything but the two known words, null included, becomes "newest". This also limits s to
        // three fixed words, which is why the paging links below can insert it without encoding.
        string s = sort is "played" or "rated" ? sort : "newest";
        // Pages count from zero; -5 becomes 0 and 250000 becomes 100000.
        int p = Math.Clamp(page ?? 0, 0, 100_000);
        await using var c = await db.OpenAsync(http.RequestAborted);
        var (levels, pages) = await LevelEndpoints.ListAsync(c, s, p);
        var b = new StringBuilder("<h1>Shared levels</h1><p>");
        // These links carry no page number, so changing the order starts again at the first page.
        foreach (var (key, label) in new[] { ("newest", "Newest"), ("played", "Most played"), ("rated", "Best rated") })
            b.Append(CultureInfo.InvariantCulture, $"<a class=\"pill\" href=\"/levels?sort={key}\">{label}</a>");
        b.Append("</p><table><tr><th>Level</th><th>By</th><th>Plays</th><th>Rating</th></tr>");
        foreach (var l in levels)
            b.Append(CultureInfo.InvariantCulture, $"<tr><td><a class=\"level\" href=\"/levels/{E(l.level)}\">{E(l.name)}</a></td><td>{E(l.author ?? "-")}</td><td>{l.plays}</td><td>{(l.rating is double r ? r.ToString("0.0", CultureInfo.InvariantCulture) + " ★" : "-")}</td></tr>");
        b.Append("</table><p>");
        if (p > 0) b.Append(CultureInfo.InvariantCulture, $"<a class=\"pill\" href=\"/levels?sort={s}&amp;page={p - 1}\">Newer page</a>");
        // With 3 pages the last index is 2: at p = 1 the link appears, since 2 < 3, and at p = 2
        // it does not.
        if (p + 1 < pages) b.Append(CultureInfo.InvariantCulture, $"<a class=\"pill\" href=\"/levels?sort={s}&amp;page={p + 1}\">Next page</a>");
        return Page("Shared levels", b.Append("</p>").ToString());
    }

    private static async Task<IResult> Level(string level, Database db, HttpContext http)
    {
        if (!RunEndpoints.IsLevelId(level)) return NotFound("no such level");
        // Sends /levels/3 to /boards/3; the id has already passed the form check, so it can go
        // into the path.
        if (Boards.IsShippedLevel(level)) return Results.Redirect($"/boards/{level}");
        await using var c = await db.OpenAsync(http.RequestAborted);
        // The tuple is filled by column position, so the SELECT order must match it. The author's
        // hidden test sits in the join, not in WHERE: a hidden author's level still appears, with
        // a null author shown as "-", where a WHERE test would drop the level. The nullable tuple
        // tells no row apart from a row.
        var l = await c.QuerySingleOrDefaultAsync<(string name, string notes, string? author)?>("""
            SELECT l.name, l.notes, p.name AS author FROM levels l LEFT JOIN players p ON p.id = l.author_id AND p.hidden = 0
            WHERE l.id = @level AND l.hidden = 0
            """, new { level });
        if (l is not { } found) return NotFound("no such level");
        var b = new StringBuilder($"<h1>{E(found.name)}</h1>");
        b.Append(CultureInfo.InvariantCulture, $"<p><img class=\"ground\" src=\"/api/v1/levels/{E(level)}/picture.png\" alt=\"the ground of {E(found.name)}\"></p>");
        b.Append(CultureInfo.InvariantCulture, $"<p>{E(found.notes)}</p><p class=\"soft\">by {E(found.author ?? "-")} · <a href=\"/api/v1/levels/{E(level)}\" download>level file</a></p>");
        b.Append("<h2>Best runs</h2>").Append(await BoardTable(c, level, Boards.AllCars));
        return Page(found.name, b.ToString());
    }
}
