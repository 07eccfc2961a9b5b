/*
 * Serves the shared levels over HTTP: players upload, rate and report them, and readers get sorted
 * pages, a level's file and its stored picture. Writes first go through RequestSigning, which
 * yields the body and the player id, and take a write connection from Database; reads open an
 * ordinary one. An upload passes through SharedLevels.Check, whose content hash gives the id, so
 * equal content always lands on one row. The levels table carries running rating totals that Rate
 * keeps in step with level_ratings, and ListAsync sorts by them without touching the single
 * ratings.
 */
using Dapper;
using Gorivo.Server.common;
using Gorivo.Server.data;
using Gorivo.Server.runs;
using Gorivo.Server.signing;

namespace Gorivo.Server.levels;

/// <summary>
/// All three may be null; SharedLevels.Check decides what that means. A missing name or notes falls
/// back to those inside the file, a missing file is refused.
/// </summary>
public sealed record LevelUpload(string? name, string? notes, string? file);
public sealed record StarsBody(int stars);
public sealed record ReasonBody(string? reason);
/// <summary>
/// The author is null when no visible player matches, the rating is null while nobody has rated,
/// and created is in Unix milliseconds.
/// </summary>
public sealed record LevelListed(string level, string name, string notes, string? author, long plays, double? rating, long ratings, long created);

/// <summary>Shared levels: uploading one, the lists, the file and its ground's picture, ratings and reports.</summary>
public static class LevelEndpoints
{
    /// <summary>
    /// The limits are handed to the signing step in bytes and cover the whole body, so an upload
    /// may be 266,240 bytes with its JSON wrapping. PageSize sets both the query's LIMIT and the
    /// page count.
    /// </summary>
    public const int BodyLimit = 256 * 1024 + 4096, SmallBody = 4096, PageSize = 20;

    public static void Map(IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("/api/v1/levels");
        g.MapPost("", Upload);
        g.MapGet("", List);
        g.MapGet("/{level}", File);
        g.MapGet("/{level}/picture.png", Picture);
        g.MapPost("/{level}/rating", Rate);
        g.MapPost("/{level}/report", Report);
    }

    private static async Task<IResult> Upload(HttpContext http, RequestSigning signing, Database db)
    {
        var req = await signing.ReadAsync(http, BodyLimit, needPlayer: true);
        var up = JsonBody.Read<LevelUpload>(req.Body);
        // Checking and drawing the picture happen before the write connection is taken, so a
        // refused file costs the database nothing.
        var level = SharedLevels.Check(up.name, up.notes, up.file);
        await using var w = await db.WriteAsync(http.RequestAborted);
        var c = w.Connection;
        var answer = new { level = level.Id, hash = level.Hash };
        // The same ground uploaded again, even under another name, has the same id. It is answered
        // with 200 and the stored row keeps its first name, notes and author.
        if (await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM levels WHERE id = @Id", new { level.Id }) > 0) return Results.Ok(answer);
        try
        {
            await c.ExecuteAsync("""
                INSERT INTO levels (id, hash, author_id, name, notes, file, picture, created)
                VALUES (@Id, @Hash, @author, @Name, @Notes, @File, @Picture, @now)
                """, new { level.Id, level.Hash, author = req.PlayerId, level.Name, level.Notes, level.File, level.Picture, now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() });
        }
        catch (Exception e) when (DbErrors.IsUniqueViolation(e))
        {
            // Another request can insert the same level between the count and the insert. The
            // unique key then decides, and the loser gets the answer the count would have given.
            return Results.Ok(answer);
        }
        return Results.Created($"/api/v1/levels/{level.Id}", answer);
    }

    /// <summary>
    /// Pages count from zero and the caller must keep the number from going negative, as List does
    /// by clamping.
    /// </summary>
    public static async Task<(List<LevelListed> Levels, long Pages)> ListAsync(System.Data.Common.DbConnection c, string sort, int page)
    {
        // ORDER BY cannot be a parameter, so this text is spliced into the SQL and must only come
        // from these fixed strings. The cast avoids integer division, where 9 stars over 2 ratings
        // would give 4 and not 4.5. Unrated levels count as 0, below the lowest real average of 1.
        string order = sort switch
        {
            "played" => "l.plays DESC, l.created DESC",
            "rated" => "CASE WHEN l.ratings = 0 THEN 0 ELSE CAST(l.rating_sum AS DOUBLE PRECISION) / l.ratings END DESC, l.ratings DESC, l.created DESC",
            _ => "l.created DESC",
        };
        long count = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM levels WHERE hidden = 0");
        // Dapper fills the tuple by position, so the column order must match it. The hidden test
        // on players sits in the join and not in WHERE, so a hidden author loses the name but the
        // level stays listed.
        var rows = (await c.QueryAsync<(string id, string name, string notes, string? author, long plays, long rating_sum, long ratings, long created)>($"""
            SELECT l.id, l.name, l.notes, p.name AS author, l.plays, l.rating_sum, l.ratings, l.created
            FROM levels l LEFT JOIN players p ON p.id = l.author_id AND p.hidden = 0
            WHERE l.hidden = 0 ORDER BY {order} LIMIT @size OFFSET @skip
            """, new { size = PageSize, skip = (long)page * PageSize })).ToList();
        var levels = rows.ConvertAll(r => new LevelListed(r.id, r.name, r.notes, r.author, r.plays,
            r.ratings == 0 ? null : Math.Round(r.rating_sum / (double)r.ratings, 2), r.ratings, r.created));
        // Rounds up: 41 levels give (41 + 19) / 20 = 3 pages, and none give 0.
        return (levels, (count + PageSize - 1) / PageSize);
    }

    private static async Task<IResult> List(string? sort, int? page, Database db, HttpContext http)
    {
        int p = Math.Clamp(page ?? 0, 0, 100_000);
        await using var c = await db.OpenAsync(http.RequestAborted);
        var (levels, pages) = await ListAsync(c, sort is "played" or "rated" ? sort : "newest", p);
        return Results.Ok(new { levels, page = p, pages });
    }

    /// <summary>
    /// The prefix is the one SharedLevels.Check puts on its ids; any other id gets a 404 without a
    /// query.
    /// </summary>
    private static bool IsShared(string level) => RunEndpoints.IsLevelId(level) && level.StartsWith("c-", StringComparison.Ordinal);

    private static async Task<IResult> File(string level, Database db, HttpContext http)
    {
        if (!IsShared(level)) return NoLevel();
        await using var c = await db.OpenAsync(http.RequestAborted);
        // A hidden level and a missing one both come back null, so the caller cannot tell them
        // apart.
        var file = await c.QuerySingleOrDefaultAsync<string?>("SELECT file FROM levels WHERE id = @level AND hidden = 0", new { level });
        return file is null ? NoLevel() : Results.Text(file, "application/json");
    }

    private static async Task<IResult> Picture(string level, Database db, HttpContext http)
    {
        if (!IsShared(level)) return NoLevel();
        await using var c = await db.OpenAsync(http.RequestAborted);
        var png = await c.QuerySingleOrDefaultAsync<byte[]?>("SELECT picture FROM levels WHERE id = @level AND hidden = 0", new { level });
        return png is null ? NoLevel() : Results.File(png, "image/png");
    }

    /// <summary>
    /// A player has one rating per level, and rating again replaces it. With 2 stars and later 5,
    /// the sum grows by 2 and then by 3, while the count grows once.
    /// </summary>
    private static async Task<IResult> Rate(string level, HttpContext http, RequestSigning signing, Database db)
    {
        var req = await signing.ReadAsync(http, SmallBody, needPlayer: true);
        var b = JsonBody.Read<StarsBody>(req.Body);
        if (b.stars is < 1 or > 5) throw new ApiException(400, "bad-request", "a rating is 1 to 5 stars");
        if (!IsShared(level)) return NoLevel();
        await using var w = await db.WriteAsync(http.RequestAborted);
        var c = w.Connection;
        // The rating and the level's totals must change together. Leaving before the commit
        // disposes the transaction, which rolls it back.
        await using var tx = await c.BeginTransactionAsync(http.RequestAborted);
        if (await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM levels WHERE id = @level", new { level }, tx) == 0) return NoLevel();
        // Null means the player has not rated this level yet, which picks between insert and
        // update.
        long? before = await c.ExecuteScalarAsync<long?>("SELECT stars FROM level_ratings WHERE level_id = @level AND player_id = @p", new { level, p = req.PlayerId }, tx);
        if (before is null)
        {
            await c.ExecuteAsync("INSERT INTO level_ratings (level_id, player_id, stars) VALUES (@level, @p, @s)", new { level, p = req.PlayerId, s = b.stars }, tx);
            await c.ExecuteAsync("UPDATE levels SET rating_sum = rating_sum + @s, ratings = ratings + 1 WHERE id = @level", new { level, s = b.stars }, tx);
        }
        else
        {
            await c.ExecuteAsync("UPDATE level_ratings SET stars = @s WHERE level_id = @level AND player_id = @p", new { level, p = req.PlayerId, s = b.stars }, tx);
            // Only the difference is added, negative when the rating drops, and the count stays as
            // it is.
            await c.ExecuteAsync("UPDATE levels SET rating_sum = rating_sum + @d WHERE id = @level", new { level, d = b.stars - before.Value }, tx);
        }
        await tx.CommitAsync(http.RequestAborted);
        return Results.NoContent();
    }

    private static async Task<IResult> Report(string level, HttpContext http, RequestSigning signing, Database db)
    {
        var req = await signing.ReadAsync(http, SmallBody, needPlayer: true);
        var b = JsonBody.Read<ReasonBody>(req.Body);
        if (!IsShared(level)) return NoLevel();
        await using var w = await db.WriteAsync(http.RequestAborted);
        var c = w.Connection;
        if (await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM levels WHERE id = @level", new { level }) == 0) return NoLevel();
        // Each report is a new row, also from the same player. Clean cuts the reason to 500
        // characters and turns a missing one into empty text.
        await c.ExecuteAsync("INSERT INTO level_reports (id, level_id, player_id, reason, created) VALUES (@id, @level, @p, @r, @now)",
            new { id = Ids.New(), level, p = req.PlayerId, r = SharedLevels.Clean(b.reason, 500), now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() });
        return Results.NoContent();
    }

    private static IResult NoLevel() => ApiError.Result(404, "not-found", "no such level");
}
