/*
 * Measures the game server under load and prints a Markdown table of read, submission and
 * verification figures. It creates and migrates a private database, seeds it directly through SQL,
 * and only then starts the server processes on the chosen cores and waits until they are ready.
 * Readers then load the boards on their own. After them the bare game is timed, simulated players
 * submit runs, and the database is polled until those runs are verified. The finally block kills
 * the processes before it stops the database and deletes the work directory, so it also cleans up
 * after a failed run.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Dapper;
using Gorivo.Server.data;
using Gorivo.Server.Tests.Support;

// bench DB [--runs N] [--players N] [--submissions N] [--read-seconds S] [--cores LIST] [--client-cores LIST]
// DB is sqlite (one process: API and two verifier workers) or postgres (two API processes and two verifier processes
// over one private PostgreSQL). Everything listens on loopback; every loop is bounded in count and in time.
var inv = CultureInfo.InvariantCulture;
string kind = args.Length > 0 ? args[0] : "sqlite";
// Gives the argument after the named option, or the fallback when the option is absent or is the
// last argument. With "--runs 5000" it gives "5000".
string Opt(string name, string fallback) => Array.IndexOf(args, name) is int i and >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
int runs = int.Parse(Opt("--runs", "1000000"), inv), players = int.Parse(Opt("--players", "100000"), inv);
int submissions = int.Parse(Opt("--submissions", "240"), inv);
int readerCount = int.Parse(Opt("--readers", "8"), inv);
double readSeconds = double.Parse(Opt("--read-seconds", "20"), inv);
string cores = Opt("--cores", "12-14");
// Counts the cores in a taskset list, a range counting both its ends: "12-14" is 14 - 12 + 1 = 3,
// and "0,2,4-5" is 1 + 1 + 2 = 4. The figure per core at the end is divided by this.
int coreCount = cores.Split(',').Sum(p => p.Contains('-', StringComparison.Ordinal) ? int.Parse(p.Split('-')[1], inv) - int.Parse(p.Split('-')[0], inv) + 1 : 1);
// Five steps up from the build output directory should reach the repository root, where the
// PostgreSQL script is looked up. A changed output layout breaks that path.
string root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
string server = Path.Combine(AppContext.BaseDirectory, "gorivo-server");
string work = Path.Combine(Path.GetTempPath(), "gorivo-server-bench-" + Guid.NewGuid().ToString("N")[..8]);
Directory.CreateDirectory(work);
var started = new List<Process>();
string? pgDir = null;
void Say(string s) => Console.Error.WriteLine($"[{DateTime.UtcNow:HH:mm:ss}] {s}");

// Runs a program through taskset, so that it and its children stay on the server's cores. The
// process is added to the started list, from which the finally block kills it; a server started
// any other way would outlive the bench.
Process Start(string file, params string[] a)
{
    var si = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true };
    si.ArgumentList.Add("-c");
    si.ArgumentList.Add(cores);
    si.ArgumentList.Add(file);
    foreach (var x in a) si.ArgumentList.Add(x);
    var p = Process.Start(si)!;
    // each process's log lines are kept beside the bench's work, the warnings and errors shown at the end
    var log = new StreamWriter(Path.Combine(work, $"process-{started.Count.ToString(CultureInfo.InvariantCulture)}.log")) { AutoFlush = true };
    // Output and error lines can arrive on different threads at once, hence the lock around the
    // shared writer. A null line marks the end of a stream.
    void Keep(string? line)
    {
        if (line is null) return;
        lock (log) log.WriteLine(line);
        if (line.Contains("\"LogLevel\":\"Error\"", StringComparison.Ordinal) || line.Contains("fail:", StringComparison.Ordinal) || line.Contains("warn:", StringComparison.Ordinal))
            Console.Error.WriteLine($"process {started.Count}: {line}");
    }
    p.OutputDataReceived += (_, e) => Keep(e.Data);
    p.ErrorDataReceived += (_, e) => Keep(e.Data);
    // Both streams must be drained the whole time: a redirected pipe that nobody reads fills up
    // and then blocks the server on its next log line.
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    started.Add(p);
    return p;
}

// the machine is shared: its load when the bench starts is part of the figures
string loadAtStart = File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";
try
{
    string[] dbArgs;
    if (kind == "postgres")
    {
        // Set before the script runs, so the finally block asks for a stop even when the start
        // fails halfway.
        pgDir = Path.Combine(work, "pg");
        var pg = Process.Start(new ProcessStartInfo("taskset", ["-c", cores, Path.Combine(root, "tests", "Gorivo.Server.Tests", "postgres.sh"), "start", pgDir, "55480", "durable"])
        { RedirectStandardOutput = true })!;
        // The script prints the admin connection string on its output. Reading to the end comes
        // before waiting for the exit, so a full pipe cannot hold the script up.
        string admin = (await pg.StandardOutput.ReadToEndAsync()).Trim();
        await pg.WaitForExitAsync();
        if (pg.ExitCode != 0) throw new InvalidOperationException("PostgreSQL did not start");
        await using (var c = new Npgsql.NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await c.ExecuteAsync("CREATE DATABASE gorivo_bench");
        }
        // The admin connection string with only the database and the pool limit replaced. The
        // limit holds for each process separately, as each has its own pool.
        dbArgs = ["--postgres", new Npgsql.NpgsqlConnectionStringBuilder(admin) { Database = "gorivo_bench", MaxPoolSize = 40 }.ConnectionString];
    }
    else
    {
        dbArgs = ["--data-dir", Path.Combine(work, "data")];
    }
    // The bench reads its database options through the server's own parser, so it opens the same
    // database as the processes that get these options below.
    var settings = Gorivo.Server.ServerSettings.Parse(dbArgs, _ => null, out _);
    using var db = Gorivo.Server.ServerApp.OpenDatabase(settings);
    // The tables must exist before seeding, and both steps end before a server starts, so the seed
    // has the database to itself.
    await Migrations.ApplyAsync(db);

    Say($"seeding {runs} accepted runs of {players} players");
    var seed = Stopwatch.StartNew();
    await SeedAsync(db, runs, players);
    Say($"seeded in {seed.Elapsed.TotalSeconds:0} s");

    string[] common = ["--rate", "100000000", "--player-rate", "100000000", "--plain-logs", "--data-dir", Path.Combine(work, "data"), .. dbArgs];
    var urls = new List<string>();
    if (kind == "postgres")
    {
        foreach (int port in new[] { 55481, 55482 })
        {
            urls.Add($"http://127.0.0.1:{port.ToString(inv)}");
            Start(server, ["serve", "--url", urls[^1], "--verifiers", "0", .. common]);
        }
        for (int i = 0; i < 2; i++) Start(server, ["verify", "--verifiers", "1", .. common]);
    }
    else
    {
        urls.Add("http://127.0.0.1:55483");
        Start(server, ["serve", "--url", urls[0], "--verifiers", "2", .. common]);
    }
    var clients = urls.Select(u => new HttpClient { BaseAddress = new Uri(u), Timeout = TimeSpan.FromSeconds(30) }).ToArray();
    foreach (var h in clients)
        for (int i = 0; ; i++)
        {
            // Refused connections are expected while a server starts. The filter swallows them for
            // tries 0 to 199, 100 ms apart, so for about 20 s; a later one escapes and ends the
            // bench.
            try
            {
                if ((await h.GetAsync("/readyz")).IsSuccessStatusCode) break;
            }
            catch (HttpRequestException) when (i < 200)
            {
            }
            await Task.Delay(100);
        }

    // ---- board reads: top ten and three either side of a player, as a game's board screen asks
    Say($"board reads for {readSeconds} s");
    var reads = new ConcurrentBag<double>();
    var until = DateTime.UtcNow.AddSeconds(readSeconds);
    var readers = Enumerable.Range(0, readerCount).Select(w => Task.Run(async () =>
    {
        // Seeded with the reader's number, so each reader asks for the same sequence of levels and
        // players on every run with the same number of players.
        var rng = new Random(w);
        // a bounded count as well as a bounded time
        for (int n = 0; n < 200_000 && DateTime.UtcNow < until; n++)
        {
            // The upper bound is exclusive, which gives levels 1 to 8, the ones the seed fills.
            // The player's id below is written in the same 16 hex digits as the seeded ids.
            int level = rng.Next(1, 9);
            string player = Hex(rng.Next(1, players + 1));
            var sw = Stopwatch.StartNew();
            using var r = await clients[n % clients.Length].GetAsync($"/api/v1/boards/{level.ToString(inv)}?top=10&around={player}&k=3");
            await r.Content.ReadAsByteArrayAsync();
            if (!r.IsSuccessStatusCode) throw new InvalidOperationException($"board read: {(int)r.StatusCode}");
            // Taken after the body has arrived, and only for successful reads. A failed read
            // throws above and ends the bench at WhenAll.
            reads.Add(sw.Elapsed.TotalMilliseconds);
        }
    })).ToArray();
    await Task.WhenAll(readers);
    var readList = reads.OrderBy(x => x).ToList();

    // With no submissions asked for, only the read figures are printed. The return still passes
    // through the finally block.
    if (submissions == 0)
    {
        var only = reads.OrderBy(x => x).ToList();
        Console.WriteLine($"| board read p50 / p99 | {Pct(only, 50):0.00} ms / {Pct(only, 99):0.00} ms ({only.Count / readSeconds:0} reads/s), load average {loadAtStart} |");
        return 0;
    }

    // ---- submissions: simulated players sending real records, each queued and then driven by a verifier
    Say("driving a record to submit");
    var run = await Records.DriveAsync(1, 1);
    // the bare drive as the verifiers meet it: two at a time on the server's cores, with nothing of the service around
    var bare = new ConcurrentBag<double>();
    await Parallel.ForEachAsync(Enumerable.Range(0, 12), new ParallelOptions { MaxDegreeOfParallelism = 2 }, async (i, ct) =>
    {
        string f = Path.Combine(work, $"bare-{i.ToString(inv)}.run");
        await File.WriteAllBytesAsync(f, run.Record, ct);
        var sw = Stopwatch.StartNew();
        var g = Process.Start(new ProcessStartInfo("taskset", ["-c", cores, Records.Game, "--headless", "--replay", f, "--data-dir", Path.Combine(work, $"bare-{i.ToString(inv)}"), "--stats", f + ".json"])
        { RedirectStandardOutput = true, RedirectStandardError = true })!;
        // The error stream is read alongside the output: if the game filled one pipe while the
        // bench waited on the other, both would wait forever.
        var errors = g.StandardError.ReadToEndAsync(ct);
        await g.StandardOutput.ReadToEndAsync(ct);
        await g.WaitForExitAsync(ct);
        await errors;
        bare.Add(sw.Elapsed.TotalMilliseconds);
    });
    var games = new List<GameClient>();
    for (int i = 0; i < 40; i++)
    {
        var g = new GameClient(clients[i % clients.Length]);
        await g.RegisterAsync(GameClient.UniqueName("b"));
        games.Add(g);
    }
    // Built in full before the clock starts, so making the claims does not count towards the
    // submission times.
    var claims = Enumerable.Range(0, submissions).Select(_ => run.Unique().Claim()).ToList();
    Say($"{submissions} submissions from {games.Count} players");
    var submitLatency = new ConcurrentBag<double>();
    var runIds = new ConcurrentBag<string>();
    var submitClock = Stopwatch.StartNew();
    await Parallel.ForEachAsync(Enumerable.Range(0, submissions), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, ct) =>
    {
        var g = games[i % games.Count];
        var sw = Stopwatch.StartNew();
        using var r = await g.SendAsync(HttpMethod.Post, "/api/v1/runs", claims[i]);
        submitLatency.Add(sw.Elapsed.TotalMilliseconds);
        // 202 means that the run was queued, not verified, so the latency above covers the
        // queueing alone. Any other status ends the bench.
        if ((int)r.StatusCode != 202) throw new InvalidOperationException($"submit: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync(ct)}");
        runIds.Add((await r.Content.ReadFromJsonAsync<JsonElement>(ct)).GetProperty("runId").GetString()!);
    });
    double submitSeconds = submitClock.Elapsed.TotalSeconds;
    var verifyUntil = DateTime.UtcNow.AddSeconds(600);
    long done = 0;
    await using (var c = await db.OpenAsync())
        while (DateTime.UtcNow < verifyUntil)
        {
            // Seeded rows have hashes 'h1', 'h2' and so on, so the filter leaves the submitted
            // runs, as long as no real hash begins with h. Refused runs count as done too. If the
            // 600 s run out, done stays below the number submitted and the rates cover what was
            // finished.
            done = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM runs WHERE record_hash NOT LIKE 'h%' AND status IN ('accepted', 'refused')");
            if (done >= submissions) break;
            await Task.Delay(200);
        }
    // Counted from the first submission, since verifiers already work while later runs are still
    // being sent.
    double verifySeconds = submitClock.Elapsed.TotalSeconds;
    double verifyMs, accepted;
    await using (var c = await db.OpenAsync())
    {
        verifyMs = await c.ExecuteScalarAsync<double>("SELECT AVG(verify_ms) FROM runs WHERE record_hash NOT LIKE 'h%' AND verify_ms IS NOT NULL");
        accepted = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM runs WHERE record_hash NOT LIKE 'h%' AND status = 'accepted'");
    }
    var subs = submitLatency.OrderBy(x => x).ToList();
    int machineCores = File.ReadLines("/proc/cpuinfo").Count(l => l.StartsWith("processor", StringComparison.Ordinal));
    string machine = $"{machineCores} cores, the server's processes{(kind == "postgres" ? " and PostgreSQL" : "")} pinned to cores {cores}, the players to others; load average {loadAtStart} at the start";
    Console.WriteLine($"| {(kind == "postgres" ? "PostgreSQL, 2 API + 2 verifier processes" : "SQLite, 1 process (API + 2 verifier workers)")} | value |");
    Console.WriteLine("|---|---|");
    Console.WriteLine($"| load | {runs:N0} accepted runs of {players:N0} players on 8 levels; {readerCount} readers for {readSeconds:0} s; {submissions} submissions by 40 players, 16 at a time |");
    Console.WriteLine($"| board read (top 10 + 3 either side) p50 / p99 | {Pct(readList, 50):0.00} ms / {Pct(readList, 99):0.00} ms ({readList.Count / readSeconds:0} reads/s) |");
    Console.WriteLine($"| submission answered (queued) p50 / p99 | {Pct(subs, 50):0.00} ms / {Pct(subs, 99):0.00} ms ({submissions / submitSeconds:0.0} submissions/s) |");
    // For example, 240 runs done in 60 s on 3 cores give 4.00/s and 1.33/s per core.
    Console.WriteLine($"| verifications | {done} in {verifySeconds:0.0} s ({accepted} accepted): {done / verifySeconds:0.00}/s, {done / verifySeconds / coreCount:0.00}/s per core |");
    Console.WriteLine($"| one verification (drive as the verifier runs it) vs the bare headless drive (both two at a time) | {verifyMs:0} ms vs {bare.Average():0} ms |");
    Console.WriteLine($"| machine | {machine} |");
}
finally
{
    foreach (var p in started)
        if (!p.HasExited)
        {
            // The whole tree is killed so that children of a server go too. Waiting for the exit
            // matters, because the database is stopped and the files are deleted next.
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
        }
    // --keep leaves the database running for a look at its plans (stop it with postgres.sh stop DIR)
    if (args.Contains("--keep")) Say($"kept: {work}");
    else if (pgDir is not null) Process.Start(Path.Combine(root, "tests", "Gorivo.Server.Tests", "postgres.sh"), ["stop", pgDir])!.WaitForExit();
    // Pooled connections keep database files open after they are disposed, so the pools are
    // emptied before the directory is deleted.
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    Npgsql.NpgsqlConnection.ClearAllPools();
    try
    {
        // Deleting is best effort: a file still in use or protected leaves the directory behind
        // without failing the bench.
        if (!args.Contains("--keep")) Directory.Delete(work, recursive: true);
    }
    catch (IOException)
    {
    }
    catch (UnauthorizedAccessException)
    {
    }
}
return 0;

// Must match the ids that SeedAsync writes in SQL: 26 becomes 000000000000001a in both.
static string Hex(int n) => n.ToString("x16", CultureInfo.InvariantCulture);

// Needs an ascending list. With 200 values, p99 takes index 198 and p50 index 100; the Min keeps
// p100 inside the list, and an empty list gives NaN.
static double Pct(List<double> sorted, int p) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * p / 100.0))];

// Fills players and runs by formula, then derives the board and score tables from them with SQL.
// The order matters, as each statement reads what earlier ones wrote. The same sizes give the same
// rows each time.
static async Task SeedAsync(Database db, int runs, int players)
{
    bool pg = db.Dialect == Dialect.Postgres;
    // A source of the numbers 1 to n in a column x, for either database: PostgreSQL has a function
    // for it, while for SQLite a recursive query counts up.
    string series(string n) => pg ? $"generate_series(1, {n}) AS g(x)" : $"(WITH RECURSIVE s(x) AS (SELECT 1 UNION ALL SELECT x + 1 FROM s WHERE x < {n}) SELECT x FROM s) AS g";
    string hex(string e, int w) => pg ? $"lpad(to_hex({e}), {w}, '0')" : $"printf('%0{w}x', {e})";
    await using var c = await db.OpenAsync();
    await using var tx = await c.BeginTransactionAsync();
    await c.ExecuteAsync($"""
        INSERT INTO players (id, key_id, public_key, name, name_key, hidden, created)
        SELECT {hex("x", 16)}, 'k' || x, '', 'Bench ' || x, 'BENCH ' || x, 0, 0 FROM {series(players.ToString(CultureInfo.InvariantCulture))}
        """, transaction: tx, commandTimeout: 3600);
    // The casts keep the products out of 32-bit range trouble: 1,000,000 * 7919 is about 7.9
    // billion. Run 1 with 100,000 players goes to player 7920 on level 2 with car 1, and finishes
    // in 30 + 4729 / 1000 = 34.729 s. Times range from 30 to 129.999 s.
    await c.ExecuteAsync($"""
        INSERT INTO runs (id, player_id, level, car, finish_seconds, coins, points, record_hash, status, submitted, verified)
        SELECT 'r' || {hex("x", 15)}, {hex($"1 + (CAST(x AS BIGINT) * 7919) % {players}", 16)}, CAST(x % 8 + 1 AS TEXT), (x / 8) % 4 + 1,
               30 + ((CAST(x AS BIGINT) * 104729) % 100000) / 1000.0, 0, x % 1000, 'h' || x, 'accepted', x, x
        FROM {series(runs.ToString(CultureInfo.InvariantCulture))}
        """, transaction: tx, commandTimeout: 3600);
    // The first pass takes a player's best over all cars and stores it as car 0, a number no
    // seeded run uses, as their cars are 1 to 4. The second keeps a best for each car.
    foreach (string car in new[] { "0", "car" })
        await c.ExecuteAsync($"""
            INSERT INTO bests (level, car, player_id, finish_seconds, achieved, run_id, bucket)
            SELECT level, {(car == "0" ? "0" : "car")}, player_id, MIN(finish_seconds), 0, MIN(id), 0 FROM runs GROUP BY level, {(car == "0" ? "" : "car, ")}player_id
            """, transaction: tx, commandTimeout: 3600);
    // The bucket is the whole second of the time, so 34.729 goes to bucket 34. This must come
    // before the next statement, which counts players by bucket and would otherwise find them all
    // in bucket 0.
    await c.ExecuteAsync(db.Sql("UPDATE bests SET bucket = CAST({floor}(finish_seconds) AS BIGINT)"), transaction: tx, commandTimeout: 3600);
    await c.ExecuteAsync("INSERT INTO board_buckets (level, car, bucket, players) SELECT level, car, bucket, COUNT(*) FROM bests GROUP BY level, car, bucket", transaction: tx, commandTimeout: 3600);
    await c.ExecuteAsync("INSERT INTO board_sizes (level, car, players) SELECT level, car, COUNT(*) FROM bests GROUP BY level, car", transaction: tx, commandTimeout: 3600);
    await c.ExecuteAsync("INSERT INTO level_points (player_id, level, points) SELECT player_id, level, MAX(points) FROM runs GROUP BY player_id, level", transaction: tx, commandTimeout: 3600);
    // A score is the sum of a player's best points on each level, so level_points has to be filled
    // first.
    await c.ExecuteAsync("INSERT INTO scores (player_id, score, achieved) SELECT player_id, SUM(points), 0 FROM level_points GROUP BY player_id", transaction: tx, commandTimeout: 3600);
    await c.ExecuteAsync("INSERT INTO board_sizes (level, car, players) SELECT 'highscore', 0, COUNT(*) FROM scores", transaction: tx, commandTimeout: 3600);
    // The commit has to come before the statement below, because PostgreSQL refuses VACUUM inside
    // a transaction.
    await tx.CommitAsync();
    // the planners learn the tables' sizes before the reads start, and PostgreSQL's visibility map is made (as its
    // autovacuum does a while after a load) so a count over an index reads the index alone
    await c.ExecuteAsync(pg ? "VACUUM ANALYZE" : "ANALYZE", commandTimeout: 3600, commandType: System.Data.CommandType.Text);
}
