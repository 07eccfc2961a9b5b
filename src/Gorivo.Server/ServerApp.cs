/*
 * Assembles the two kinds of host this server runs as: the web application, and a host of
 * verifiers without any endpoints. The caller opens the database first and passes it to either
 * builder, which registers it beside the settings as a shared singleton. In the web application a
 * request passes the exception handler, then the metrics step, then the rate limiter, and only
 * then reaches an endpoint. Each of these wraps the ones after it, so their order decides which
 * failures and refusals each one sees.
 */
using System.Net;
using System.Threading.RateLimiting;
using Gorivo.Server.boards;
using Gorivo.Server.common;
using Gorivo.Server.data;
using Gorivo.Server.levels;
using Gorivo.Server.players;
using Gorivo.Server.runs;
using Gorivo.Server.signing;
using Microsoft.AspNetCore.Diagnostics;

namespace Gorivo.Server;

/// <summary>Puts the service together: the database, the limits every request meets, and each feature's endpoints.</summary>
public static class ServerApp
{
    /// <summary>The largest body any endpoint takes (a run's record); each endpoint has its own, smaller or equal.</summary>
    public const int LargestBody = 4 << 20;

    /// <summary>
    /// A non-null connection string decides for PostgreSQL, and the data directory then plays no
    /// part in where the database is.
    /// </summary>
    public static Database OpenDatabase(ServerSettings settings)
        => settings.Postgres is { } pg ? Database.Postgres(pg) : Database.Sqlite(Path.Combine(settings.DataDir, "gorivo-server.db"));

    /// <summary>A process of verifiers only, over the queue of a database API processes share.</summary>
    public static IHost BuildVerifierHost(ServerSettings settings, Database db)
    {
        // The arguments are left empty because the command line has already been parsed into the
        // settings, and the content root is the program's own directory so that the working
        // directory does not matter.
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { Args = [], ContentRootPath = AppContext.BaseDirectory });
        Logs(builder.Logging, settings);
        builder.Services.AddSingleton(settings);
        // The container does not dispose an instance handed to it ready-made, so the database
        // stays the caller's to close after the host has stopped.
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton<Metrics>();
        builder.Services.AddSingleton<GameDrive>();
        builder.Services.AddSingleton<Verifier>();
        // Resolving the registered singleton makes the hosted verifier the same object other
        // services are given; registering the type by itself would start a second one.
        builder.Services.AddHostedService(sp => sp.GetRequiredService<Verifier>());
        return builder.Build();
    }

    private static void Logs(ILoggingBuilder logging, ServerSettings settings)
    {
        // The default providers go first, otherwise each line would also be written in their
        // format.
        logging.ClearProviders();
        if (settings.JsonLogs) logging.AddJsonConsole(o => o.UseUtcTimestamp = true);
        else logging.AddSimpleConsole(o => o.SingleLine = true);
        logging.SetMinimumLevel(LogLevel.Information);
        // The framework's information lines are dropped while its warnings and errors still come
        // through.
        logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        logging.AddFilter("Microsoft.Hosting", LogLevel.Warning);
    }

    public static WebApplication Build(ServerSettings settings, Database db)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        Logs(builder.Logging, settings);

        builder.WebHost.UseUrls(settings.Url);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // This caps bodies for the whole server at 4 << 20, or 4,194,304 bytes, so an endpoint
            // that should take more needs this constant raised too.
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
        builder.Services.AddSingleton<Metrics>();
        builder.Services.AddSingleton<GameDrive>();
        builder.Services.AddSingleton<Verifier>();
        // The verifier is registered even when the count is 0, so code that asks for it can still
        // be built, but the host starts it only when there are workers to run.
        if (settings.Verifiers > 0) builder.Services.AddHostedService(sp => sp.GetRequiredService<Verifier>());
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Each remote address has its own one-minute window, so one busy client does not use
            // up another's allowance; requests without an address share one. With a limit of 600
            // the 601st request in a window is refused at once, since nothing queues. The limiter
            // is global, so the health and metrics routes count against it too.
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
                // Waits are rounded up to whole seconds, 12.3 becoming 13, so that a client
                // obeying the header does not come back too early. Without a hint from the limiter
                // the whole window is given.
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
            // Only an ApiException shapes its own answer. An unreadable request keeps the status
            // the server gave it, with 413 getting a code of its own, and anything else becomes a
            // 500 with a fixed text, so the exception's message does not reach the client.
            var result = error switch
            {
                ApiException api => api.ToResult(http),
                BadHttpRequestException bad => ApiError.Result(bad.StatusCode, bad.StatusCode == 413 ? "too-large" : "bad-request", "the request could not be read"),
                _ => ApiError.Result(StatusCodes.Status500InternalServerError, "server-error", "the server failed; try again later"),
            };
            await result.ExecuteAsync(http);
        }));
        // Counting happens after the rest of the pipeline has returned, when the status is known,
        // and outside the rate limiter, so its 429 answers are counted as well.
        app.Use(async (http, next) =>
        {
            await next(http);
            // The route's pattern is used rather than the path, so requests for different levels
            // fall under one `/api/v1/boards/{level}` entry and made-up paths all fall under
            // "other".
            var route = (http.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "other";
            http.RequestServices.GetRequiredService<Metrics>().Request(route, http.Response.StatusCode);
        });
        app.UseRateLimiter();

        // Answers without touching the database, so it stays good during a database outage, when
        // the readiness check below fails.
        app.MapGet("/healthz", () => Results.Text("ok\n"));
        app.MapGet("/readyz", async (Database d, CancellationToken ct) =>
        {
            try
            {
                // Ready means the schema is exactly the one this build knows: a database at 3 when
                // the latest is 4 gives 503, and so does a newer one.
                int v = await Migrations.VersionAsync(d, ct);
                return v == Migrations.Latest ? Results.Text($"ready: schema {v}\n") : Results.Text($"schema {v} of {Migrations.Latest}\n", statusCode: 503);
            }
            catch (Exception ex) when (ex is System.Data.Common.DbException or IOException or TimeoutException or InvalidOperationException)
            {
                // The listed exceptions are taken as the database not answering and give 503; any
                // other goes on to the exception handler.
                return Results.Text("database unreachable\n", statusCode: 503);
            }
        });
        app.MapGet("/metrics", (Metrics m) => Results.Text(m.Text(), "text/plain; version=0.0.4"));
        PlayerEndpoints.Map(app);
        RunEndpoints.Map(app);
        BoardEndpoints.Map(app);
        LevelEndpoints.Map(app);
        web.Pages.Map(app);
        ops.IntakeEndpoints.Map(app);
        ops.OpsPage.Map(app);
        return app;
    }

    /// <summary>Whether <paramref name="address"/> is this machine's own (the operator's page opens there without a token).</summary>
    public static bool IsLoopback(IPAddress? address) => address is not null && IPAddress.IsLoopback(address);
}
