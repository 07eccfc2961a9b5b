using System.Net;
using System.Threading.RateLimiting;
using Gorivo.Server.common;
using Gorivo.Server.data;
using Gorivo.Server.players;
using Gorivo.Server.signing;
using Microsoft.AspNetCore.Diagnostics;

namespace Gorivo.Server;

/// <summary>Puts the service together: the database, the limits every request meets, and each feature's endpoints.</summary>
public static class ServerApp
{
    /// <summary>The largest body any endpoint takes (a run's record); each endpoint has its own, smaller or equal.</summary>
    public const int LargestBody = 4 << 20;

    public static Database OpenDatabase(ServerSettings settings)
        => settings.Postgres is { } pg ? Database.Postgres(pg) : Database.Sqlite(Path.Combine(settings.DataDir, "gorivo-server.db"));

    public static WebApplication Build(ServerSettings settings, Database db)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        if (settings.JsonLogs) builder.Logging.AddJsonConsole(o => o.UseUtcTimestamp = true);
        else builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        builder.WebHost.UseUrls(settings.Url);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = LargestBody;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(60);
            // a body trickling in slower than this is cut off by the server itself, below the endpoint's own time-out
            k.Limits.MinRequestBodyDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(64, TimeSpan.FromSeconds(5));
        });

        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton<RequestSigning>();
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
            {
                string address = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
                return RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = settings.RequestsPerMinutePerAddress,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                });
            });
            o.OnRejected = async (ctx, ct) =>
            {
                ctx.HttpContext.Response.Headers.RetryAfter = ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after)
                    ? ((int)Math.Ceiling(after.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture)
                    : "60";
                await ctx.HttpContext.Response.WriteAsJsonAsync(new ApiError("too many requests: try again in a minute", "rate-limited"), ct);
            };
        });

        var app = builder.Build();
        app.UseExceptionHandler(e => e.Run(async http =>
        {
            var error = http.Features.Get<IExceptionHandlerFeature>()?.Error;
            var result = error switch
            {
                ApiException api => api.ToResult(http),
                BadHttpRequestException bad => ApiError.Result(bad.StatusCode, bad.StatusCode == 413 ? "too-large" : "bad-request", "the request could not be read"),
                _ => ApiError.Result(StatusCodes.Status500InternalServerError, "server-error", "the server failed; try again later"),
            };
            await result.ExecuteAsync(http);
        }));
        app.UseRateLimiter();

        app.MapGet("/healthz", () => Results.Text("ok\n"));
        app.MapGet("/readyz", async (Database d, CancellationToken ct) =>
        {
            try
            {
                int v = await Migrations.VersionAsync(d, ct);
                return v == Migrations.Latest ? Results.Text($"ready: schema {v}\n") : Results.Text($"schema {v} of {Migrations.Latest}\n", statusCode: 503);
            }
            catch (Exception ex) when (ex is System.Data.Common.DbException or IOException or TimeoutException or InvalidOperationException)
            {
                return Results.Text("database unreachable\n", statusCode: 503);
            }
        });
        PlayerEndpoints.Map(app);
        return app;
    }

    /// <summary>Whether <paramref name="address"/> is this machine's own (the operator's page opens there without a token).</summary>
    public static bool IsLoopback(IPAddress? address) => address is not null && IPAddress.IsLoopback(address);
}
