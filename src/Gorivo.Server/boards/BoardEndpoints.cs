/*
 * Answers the read requests for the level boards and the points board. Each handler checks what it
 * was asked, opens a connection tied to the request's lifetime, and leaves the ordering and
 * ranking to Boards. Unknown levels and cars are refused before a connection is opened, while
 * counts out of range are pulled into it.
 */
using Gorivo.Server.common;
using Gorivo.Server.data;
using Gorivo.Server.runs;

namespace Gorivo.Server.boards;

/// <summary>The boards' reads: top N, around a player, the one to beat next, and the points board.</summary>
public static class BoardEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("/api/v1/boards");
        // The literal segment outranks the `{level}` parameter in routing, so this path does not
        // reach Board, whatever the order of these calls.
        g.MapGet("/highscore", HighScore);
        g.MapGet("/{level}", Board);
        g.MapGet("/{level}/next-up", NextUp);
    }

    private static async Task<IResult> Board(string level, int? car, int? top, string? around, int? k, Database db, HttpContext http)
    {
        if (!RunEndpoints.IsLevelId(level)) return NoBoard();
        if (car is { } asked && !vehicle.CarTable.IsShipped(asked)) return ApiError.Result(400, "bad-request", "no such car");
        // No car means the board of all cars, 0, though the answer still echoes the car as null.
        int board = car ?? Boards.AllCars;
        await using var c = await db.OpenAsync(http.RequestAborted);
        // A request for 250 rows gets at most 100, and 0 gives an empty list beside the total.
        var rows = await Boards.TopAsync(c, level, board, Math.Clamp(top ?? 10, 0, 100));
        var near = around is not null && Ids.IsWellFormed(around) ? await Boards.AroundAsync(c, level, board, around, Math.Clamp(k ?? 3, 0, 10)) : [];
        return Results.Ok(new { level, car, total = await Boards.SizeAsync(c, level, board), top = rows, around = near });
    }

    private static async Task<IResult> HighScore(int? top, string? around, int? k, Database db, HttpContext http)
    {
        await using var c = await db.OpenAsync(http.RequestAborted);
        var rows = await Boards.TopScoresAsync(c, Math.Clamp(top ?? 10, 0, 100));
        // A malformed player id gives an empty list, just as a player without a score does, rather
        // than an error.
        var near = around is not null && Ids.IsWellFormed(around) ? await Boards.AroundScoreAsync(c, around, Math.Clamp(k ?? 3, 0, 10)) : [];
        return Results.Ok(new { total = await Boards.ScoreSizeAsync(c), top = rows, around = near });
    }

    private static async Task<IResult> NextUp(string level, string? player, int? car, Database db, HttpContext http)
    {
        if (!RunEndpoints.IsLevelId(level)) return NoBoard();
        if (car is { } asked && !vehicle.CarTable.IsShipped(asked)) return ApiError.Result(400, "bad-request", "no such car");
        await using var c = await db.OpenAsync(http.RequestAborted);
        // A missing or malformed player id is passed on as null, which yields the board's first
        // row. Null comes back when no one is strictly faster, so a player tied for first gets the
        // 404, as does an empty board.
        var row = await Boards.NextUpAsync(c, level, car ?? Boards.AllCars, player is not null && Ids.IsWellFormed(player) ? player : null);
        return row is null ? ApiError.Result(404, "not-found", "no one is ahead") : Results.Ok(row);
    }

    private static IResult NoBoard() => ApiError.Result(404, "not-found", "no such level");
}
