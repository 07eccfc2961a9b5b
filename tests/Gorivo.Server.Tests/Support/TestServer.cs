/*
 * Starts the real server inside the test process and removes its data afterwards. StartAsync makes
 * a temporary folder and, for PostgreSQL, a new database, then opens and migrates the database
 * before the app is built and started; DisposeAsync undoes this in reverse. Servers sits on top
 * and shares one running server per database kind among the tests of a class.
 */
using Gorivo.Server.data;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Gorivo.Server.Tests.Support;

/// <summary>
/// The real server on a loopback port over a database of its own: a fresh SQLite file in a temporary folder, or a
/// fresh database on the PostgreSQL named by GORIVO_TEST_POSTGRES. Tests talk HTTP to it as the game does.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string Sqlite = "sqlite", Postgres = "postgres";

    public required WebApplication App { get; init; }
    public required Database Db { get; init; }
    public required ServerSettings Settings { get; init; }
    public required Uri Address { get; init; }
    public required string Kind { get; init; }
    /// <summary>
    /// Null for SQLite; otherwise the name of the database this instance created and must drop.
    /// </summary>
    private string? _dropDatabase;
    private string? _folder;

    /// <summary>The databases the tests run on here: SQLite always, PostgreSQL when one is given (CI always gives one).</summary>
    public static TheoryData<string> Kinds()
    {
        var d = new TheoryData<string> { Sqlite };
        // When PostgreSQL is required but not configured, its cases are still listed, so they fail
        // in StartAsync instead of silently going missing.
        if (PostgresAdmin is not null || Environment.GetEnvironmentVariable("GORIVO_REQUIRE_POSTGRES") == "1") d.Add(Postgres);
        return d;
    }

    /// <summary>
    /// An empty variable counts as unset.
    /// </summary>
    public static string? PostgresAdmin => Environment.GetEnvironmentVariable("GORIVO_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    public static async Task<TestServer> StartAsync(string kind, Action<ServerSettings>? configure = null, int? schemaUpTo = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "gorivo-server-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        // Port 0 lets the system pick a free port, so several servers can run at once.
        var settings = new ServerSettings { Url = "http://127.0.0.1:0", DataDir = folder, JsonLogs = false, Verifiers = 0 };
        string? drop = null;
        if (kind == Postgres)
        {
            string admin = PostgresAdmin ?? throw new InvalidOperationException("GORIVO_REQUIRE_POSTGRES=1 but GORIVO_TEST_POSTGRES names no PostgreSQL");
            string name = "gorivo_test_" + Guid.NewGuid().ToString("N")[..12];
            await using (var c = new NpgsqlConnection(admin))
            {
                await c.OpenAsync();
                // A database name cannot be a command parameter. This one is a fixed prefix and 12
                // hex digits, so it needs no quoting.
                await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
                await cmd.ExecuteNonQueryAsync();
            }
            settings.Postgres = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
            drop = name;
        }
        // Runs after the defaults are set and before the database is opened, so a test can
        // override any of them, even which database is used.
        configure?.Invoke(settings);
        var db = ServerApp.OpenDatabase(settings);
        await Migrations.ApplyAsync(db, schemaUpTo);
        var app = ServerApp.Build(settings, db);
        await app.StartAsync();
        // The real port is known only once the server has started listening.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestServer { App = app, Db = db, Settings = settings, Address = new Uri(address), Kind = kind, _dropDatabase = drop, _folder = folder };
    }

    public HttpClient Http() => new() { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(60) };

    public async ValueTask DisposeAsync()
    {
        // The app stops first so that no request is using the database when it is closed and then
        // dropped.
        await App.StopAsync();
        await App.DisposeAsync();
        Db.Dispose();
        if (_dropDatabase is not null && PostgresAdmin is { } admin)
        {
            // Pooled connections stay open after use and would hold the database. The drop runs
            // over the admin connection, since PostgreSQL will not drop the database a session is
            // connected to.
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(admin);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_dropDatabase} WITH (FORCE)", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // Pooled SQLite connections keep the file open, which would stop Windows from deleting it.
        // If the folder still cannot be removed, the IOException is swallowed so that cleanup does
        // not fail a test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            if (_folder is not null) Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>One server per database kind for a whole test class, started on first use.</summary>
public sealed class Servers : IAsyncLifetime
{
    /// <summary>
    /// Holds the start tasks, not finished servers, so callers that arrive during a start await the
    /// same one. A failed start stays here too, and later callers get the same exception.
    /// </summary>
    private readonly Dictionary<string, Task<TestServer>> _started = [];
    private readonly Lock _lock = new();

    public Task<TestServer> Get(string kind)
    {
        lock (_lock)
        {
            if (!_started.TryGetValue(kind, out var t)) _started[kind] = t = TestServer.StartAsync(kind);
            return t;
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Only servers that started are disposed; awaiting a failed start would throw its
        // exception again here.
        foreach (var t in _started.Values)
            if (t.IsCompletedSuccessfully) await (await t).DisposeAsync();
    }
}
