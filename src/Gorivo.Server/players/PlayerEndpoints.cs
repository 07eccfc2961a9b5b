/*
 * Serves the player routes under /api/v1/players. Register, Rename and Forget first pass the
 * request through RequestSigning.ReadAsync, which yields the body, the key and the player id, and
 * then write on a connection from Database.WriteAsync; Show is a plain read that needs no
 * signature. A name goes through NameOf to be cleaned and through PlayerNames.Key for the form
 * that must be unique, and a clash in the database comes back as a 409. ForgetAsync holds the
 * deletion itself and works inside its caller's transaction, so the caller has to commit.
 */
using Dapper;
using Gorivo.Server.common;
using Gorivo.Server.data;
using Gorivo.Server.signing;

namespace Gorivo.Server.players;

/// <summary>
/// A null name is let through to PlayerNames.Clean, which refuses it, so it is answered as
/// bad-name.
/// </summary>
public sealed record NameBody(string? name);
/// <summary>
/// Dapper matches these names to the columns, hence the "id AS playerId" in the queries.
/// </summary>
public sealed record PlayerView(string playerId, string name);

/// <summary>Registering a key under a name, renaming, forgetting, and a player's public page.</summary>
public static class PlayerEndpoints
{
    public const int BodyLimit = 4096;

    public static void Map(IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("/api/v1/players");
        g.MapPost("", Register);
        // "me" is the player the signed request belongs to; no id is taken from the URL for a
        // change.
        g.MapPut("/me", Rename);
        g.MapDelete("/me", Forget);
        g.MapGet("/{playerId}", Show);
    }

    private static async Task<IResult> Register(HttpContext http, RequestSigning signing, Database db)
    {
        // A key that registers for the first time has no player yet, so none is demanded here.
        var req = await signing.ReadAsync(http, BodyLimit, needPlayer: false);
        await using var w = await db.WriteAsync(http.RequestAborted);
        var c = w.Connection;
        // A key that already has a player gets that player back with 200; the name in the body is
        // not even read, so registering again never renames.
        if (req.PlayerId is { } existing)
        {
            var p = await c.QuerySingleAsync<PlayerView>("SELECT id AS playerId, name FROM players WHERE id = @existing", new { existing });
            return Results.Ok(p);
        }
        string name = NameOf(req.Body);
        string id = Ids.New();
        try
        {
            // name_key is the upper-case form: "Ana" and "ANA" both give "ANA", so the second is
            // refused. The created time is in Unix milliseconds.
            await c.ExecuteAsync("""
                INSERT INTO players (id, key_id, public_key, name, name_key, hidden, created)
                VALUES (@id, @keyId, @key, @name, @nameKey, 0, @now)
                """, new { id, keyId = req.KeyId, key = req.PublicKey, name, nameKey = PlayerNames.Key(name), now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() });
        }
        catch (Exception e) when (DbErrors.IsUniqueViolation(e))
        {
            // the same key registering twice at once: the first one's player is the one
            var again = await c.QuerySingleOrDefaultAsync<PlayerView>("SELECT id AS playerId, name FROM players WHERE key_id = @keyId", new { keyId = req.KeyId });
            // The violation may come from the key or from the name. A row under this key means the
            // first case; no row leaves the name as the cause.
            if (again is not null) return Results.Ok(again);
            throw NameTaken();
        }
        return Results.Created($"/api/v1/players/{id}", new PlayerView(id, name));
    }

    private static async Task<IResult> Rename(HttpContext http, RequestSigning signing, Database db)
    {
        var req = await signing.ReadAsync(http, BodyLimit, needPlayer: true);
        // The name is checked before the write connection is taken, so a refused name never waits
        // for one.
        string name = NameOf(req.Body);
        await using var w = await db.WriteAsync(http.RequestAborted);
        var c = w.Connection;
        try
        {
            // Changing only the case of one's own name, "ana" to "Ana", leaves name_key as it was
            // and does not clash.
            await c.ExecuteAsync("UPDATE players SET name = @name, name_key = @nameKey WHERE id = @id",
                new { name, nameKey = PlayerNames.Key(name), id = req.PlayerId });
        }
        catch (Exception e) when (DbErrors.IsUniqueViolation(e))
        {
            throw NameTaken();
        }
        return Results.Ok(new PlayerView(req.PlayerId!, name));
    }

    private static async Task<IResult> Forget(HttpContext http, RequestSigning signing, Database db)
    {
        var req = await signing.ReadAsync(http, BodyLimit, needPlayer: true);
        await using var w = await db.WriteAsync(http.RequestAborted);
        var c = w.Connection;
        // Board changes, rating changes and the deletion are committed together; an exception
        // before the commit rolls them back.
        await using var tx = await c.BeginTransactionAsync(http.RequestAborted);
        await ForgetAsync(c, tx, req.PlayerId!);
        await tx.CommitAsync(http.RequestAborted);
        return Results.NoContent();
    }

    /// <summary>
    /// Deletes the player with their runs, records and ratings: what counts them elsewhere (board sizes, a level's
    /// stars) is taken back first, then the rows that name the player go with it.
    /// </summary>
    public static async Task ForgetAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, string id)
    {
        await boards.Boards.RebuildPlayerAsync(c, tx, id, restore: false);
        // Has to run before the player is deleted, as it reads the stars from the player's own
        // ratings. A level with a sum of 12 from 3 ratings, 4 stars of them this player's, ends
        // with 8 from 2. The WHERE keeps out levels the player did not rate, where the subquery
        // would give NULL and wipe the sum.
        await c.ExecuteAsync("""
            UPDATE levels SET
                rating_sum = rating_sum - (SELECT stars FROM level_ratings WHERE level_id = levels.id AND player_id = @id),
                ratings = ratings - 1
            WHERE id IN (SELECT level_id FROM level_ratings WHERE player_id = @id)
            """, new { id }, tx);
        await c.ExecuteAsync("DELETE FROM players WHERE id = @id", new { id }, tx);
    }

    private static async Task<IResult> Show(string playerId, Database db, HttpContext http)
    {
        // A malformed id is answered without opening the database, and with the same 404 as an
        // unknown or hidden player.
        if (!Ids.IsWellFormed(playerId)) return NoSuchPlayer();
        await using var c = await db.OpenAsync(http.RequestAborted);
        var p = await c.QuerySingleOrDefaultAsync<PlayerView>("SELECT id AS playerId, name FROM players WHERE id = @playerId AND hidden = 0", new { playerId });
        if (p is null) return NoSuchPlayer();
        var page = await PlayerPages.ReadAsync(c, playerId);
        return Results.Ok(new { p.playerId, p.name, runs = page.Runs, bests = page.Bests });
    }

    private static IResult NoSuchPlayer() => ApiError.Result(StatusCodes.Status404NotFound, "not-found", "no such player");

    private static string NameOf(byte[] body)
    {
        var b = JsonBody.Read<NameBody>(body);
        // Clean gives the trimmed name or null with a reason: " Ana " is kept as "Ana", while "Al"
        // has only 2 characters and ends as a 400.
        return PlayerNames.Clean(b.name, out var reason) ?? throw new ApiException(StatusCodes.Status400BadRequest, "bad-name", reason);
    }

    private static ApiException NameTaken() => new(StatusCodes.Status409Conflict, "name-taken", "that name is taken: choose another");
}
