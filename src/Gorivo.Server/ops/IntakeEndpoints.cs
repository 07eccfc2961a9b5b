/*
 * Stores two kinds of signed posts from players: batches of analytics events and single run
 * reports. Both handlers parse and check the whole body before they take a write connection, so a
 * malformed request leaves no rows behind. Event parameters and report fields are kept as raw JSON
 * text; OpsPage later parses the report fields to draw where runs ended.
 */
using System.Text.Json;
using Dapper;
using Gorivo.Server.common;
using Gorivo.Server.data;
using Gorivo.Server.signing;

namespace Gorivo.Server.ops;

/// <summary>The game's analytics events and run reports, taken as they come and kept for the operator's figures.</summary>
public static class IntakeEndpoints
{
    /// <summary>
    /// The first two are body sizes in bytes for the signing step; MaxEvents bounds the inserts one
    /// request can cause.
    /// </summary>
    public const int AnalyticsLimit = 64 * 1024, ReportLimit = 16 * 1024, MaxEvents = 100;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/api/v1/analytics", Analytics);
        app.MapPost("/api/v1/reports", Report);
    }

    private static async Task<IResult> Analytics(HttpContext http, RequestSigning signing, Database db)
    {
        var req = await signing.ReadAsync(http, AnalyticsLimit, needPlayer: true);
        // Events are gathered here first, so one bad event refuses the whole batch.
        var events = new List<(string name, long at, string parameters)>();
        try
        {
            using var doc = JsonDocument.Parse(req.Body);
            var list = doc.RootElement.GetProperty("events");
            if (list.GetArrayLength() > MaxEvents) throw new ApiException(400, "bad-request", $"at most {MaxEvents} events a request");
            foreach (var e in list.EnumerateArray())
            {
                string name = e.GetProperty("name").GetString() ?? "";
                if (name.Length is 0 or > 64) throw new ApiException(400, "bad-request", "an event's name is 1 to 64 characters");
                // The time is optional: missing, fractional or too large for a long, it becomes 0.
                // A value that is no number at all, such as a string, makes TryGetInt64 throw and
                // refuses the request.
                long at = e.TryGetProperty("time", out var t) && t.TryGetInt64(out long ms) ? ms : 0;
                // Anything but an object is replaced by an empty one. GetRawText makes a string,
                // which outlives the document disposed at the end of the block.
                string parameters = e.TryGetProperty("params", out var p) && p.ValueKind == JsonValueKind.Object ? p.GetRawText() : "{}";
                events.Add((name, at, parameters));
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // GetProperty throws KeyNotFoundException for a missing key, and reading a value of
            // the wrong kind throws InvalidOperationException, so both count as a malformed body.
            throw new ApiException(400, "bad-request", "the request's body is not the JSON it should be");
        }
        await using var w = await db.WriteAsync(http.RequestAborted);
        var c = w.Connection;
        await using var tx = await c.BeginTransactionAsync(http.RequestAborted);
        // One receipt time by the server's clock for the whole batch, next to each event's own
        // time from the client.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var (name, at, parameters) in events)
            await c.ExecuteAsync("INSERT INTO events (id, player_id, name, at, params, received) VALUES (@id, @p, @name, @at, @parameters, @now)",
                new { id = Ids.New(), p = req.PlayerId, name, at, parameters, now }, tx);
        await tx.CommitAsync(http.RequestAborted);
        return Results.NoContent();
    }

    private static async Task<IResult> Report(HttpContext http, RequestSigning signing, Database db)
    {
        var req = await signing.ReadAsync(http, ReportLimit, needPlayer: true);
        string fields;
        try
        {
            using var doc = JsonDocument.Parse(req.Body);
            // Each value must be a string, since OpsPage reads only strings from the stored
            // fields. The bare JsonExceptions are thrown to reach the catch below and its message.
            // An empty object passes.
            var f = doc.RootElement.GetProperty("fields");
            if (f.ValueKind != JsonValueKind.Object) throw new JsonException();
            foreach (var p in f.EnumerateObject())
                if (p.Value.ValueKind != JsonValueKind.String) throw new JsonException();
            fields = f.GetRawText();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new ApiException(400, "bad-request", "a report is {\"fields\": {\"key\": \"value\", ...}}");
        }
        await using var w = await db.WriteAsync(http.RequestAborted);
        var c = w.Connection;
        await c.ExecuteAsync("INSERT INTO run_reports (id, player_id, fields, received) VALUES (@id, @p, @fields, @now)",
            new { id = Ids.New(), p = req.PlayerId, fields, now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() });
        return Results.NoContent();
    }
}
