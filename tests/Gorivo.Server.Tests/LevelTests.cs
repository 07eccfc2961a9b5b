/*
 * Exercises shared levels through the HTTP API and the web pages: upload, listing, picture,
 * rating, refusal and runs. The server for a database kind comes from the fixture and is shared
 * between tests, so levels from other tests may be in the lists, and the tests pick out their own
 * by id. LevelFile makes that possible: a level's id comes from its content, and each call gives a
 * file with a different chest position. Most tests register a player, upload such a file, take the
 * id from the answer and then check what the server shows for it.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gorivo.Server.Tests.Support;

namespace Gorivo.Server.Tests;

/// <summary>Shared levels: checked by the game's loader, kept by content, listed, pictured, rated, and their runs verified.</summary>
public sealed class LevelTests(RunTests.Fixture fixture) : IClassFixture<RunTests.Fixture>
{
    public static TheoryData<string> Kinds => TestServer.Kinds();

    /// <summary>
    /// Counts the files made so far. It is static because the browser tests call LevelFile too, and
    /// test classes run side by side.
    /// </summary>
    private static int _made;

    /// <summary>A shipped level's file with its chest moved a little nearer, so each level a test makes is one of its own.</summary>
    public static string LevelFile()
    {
        // Increment is atomic and returns the new value, so parallel callers never get the same
        // number, and the first gets 1.
        int salt = Interlocked.Increment(ref _made);
        var json = JsonNode.Parse(System.IO.File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels", "level1.json")))!;
        // Moves the chest by 1 plus a quarter per file: 1.25 nearer for the first, 1.5 for the
        // second, 2 for the fourth. Without the difference, uploads would fall together into one
        // level and the tests would share its ratings and runs.
        json["chest"]!["x"] = json["chest"]!["x"]!.GetValue<double>() - 1 - salt * 0.25;
        return json.ToJsonString();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_level_is_kept_once_by_its_content_with_its_name_made_safe_and_a_picture_of_its_ground(string kind)
    {
        var server = await fixture.Server(kind);
        using var game = new GameClient(server.Http());
        await game.RegisterAsync();
        // Kept in a variable because the second upload must send the very same content; another
        // call to LevelFile would make another level.
        string file = LevelFile();
        // Besides markup and SQL, the name ends in two invisible characters: a control character
        // (bell) and the mark that turns text right to left.
        string name = "<b>x</b>'; DROP TABLE levels;--\u0007\u202E";
        using var first = await game.SendAsync(HttpMethod.Post, "/api/v1/levels", new { name, notes = "line one\nline two", file });
        Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        var made = await first.Content.ReadFromJsonAsync<JsonElement>();
        string level = made.GetProperty("level").GetString()!;
        Assert.Matches("^c-[0-9a-f]{16}$", level);
        // The id is c- followed by the first 16 hex digits of the content's hash.
        Assert.StartsWith(level[2..], made.GetProperty("hash").GetString());
        // the same ground under another name is the same level
        using (var again = await game.SendAsync(HttpMethod.Post, "/api/v1/levels", new { name = "Other", file }))
        {
            // 200 rather than 201 tells the uploader that the level was already there, and the id
            // is the one from the first upload.
            Assert.Equal(HttpStatusCode.OK, again.StatusCode);
            Assert.Equal(level, (await again.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("level").GetString());
        }
        var list = await game.Http.GetFromJsonAsync<JsonElement>("/api/v1/levels?sort=newest");
        // Single throws when the level is missing or listed twice, so this also proves the second
        // upload added no entry.
        var listed = list.GetProperty("levels").EnumerateArray().Single(l => l.GetProperty("level").GetString() == level);
        // The two invisible characters are gone, while markup and quotes stay as typed: the API
        // gives the plain name, and escaping is up to the pages. It is also still the first
        // upload's name, not "Other".
        Assert.Equal("<b>x</b>'; DROP TABLE levels;--", listed.GetProperty("name").GetString());
        // The line break in the notes has become a space.
        Assert.Equal("line one line two", listed.GetProperty("notes").GetString());
        var png = await game.Http.GetByteArrayAsync($"/api/v1/levels/{level}/picture.png");
        // The first four bytes of the PNG signature.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        var kept = JsonNode.Parse(await game.Http.GetStringAsync($"/api/v1/levels/{level}"))!;
        // The chest position is what sets this file apart from the others, so comparing it shows
        // that the right level came back.
        Assert.Equal(JsonNode.Parse(file)!["chest"]!["x"]!.GetValue<double>(), kept["chest"]!["x"]!.GetValue<double>());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_level_named_with_markup_and_sql_shows_as_text_on_every_page_that_names_it(string kind)
    {
        var server = await fixture.Server(kind);
        using var game = new GameClient(server.Http());
        await game.RegisterAsync();
        string name = "<script>x()</script>'--\"&";
        using var up = await game.SendAsync(HttpMethod.Post, "/api/v1/levels", new { name, notes = "<b onmouseover=x()>n</b>", file = LevelFile() });
        string level = (await up.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("level").GetString()!;
        // The player's page and the level's board name a level through its runs, so one accepted
        // run is written directly, with its board entry in the same transaction.
        await using (var c = await server.Db.OpenAsync())
        await using (var tx = await c.BeginTransactionAsync())
        {
            string runId = common.Ids.New();
            await Dapper.SqlMapper.ExecuteAsync(c, """
                INSERT INTO runs (id, player_id, level, car, finish_seconds, coins, points, record_hash, status, submitted, verified)
                VALUES (@runId, @p, @level, 1, 50, 0, 0, @runId, 'accepted', 1, 1)
                """, new { runId, p = game.PlayerId, level }, tx);
            await boards.Boards.AcceptAsync(c, tx, game.PlayerId!, level, 1, 50, runId, 1);
            await tx.CommitAsync();
        }
        foreach (var page in new[] { "/levels", "/levels?sort=played", $"/levels/{level}", $"/boards/{level}", $"/players/{game.PlayerId}" })
        {
            string html = await game.Http.GetStringAsync(page);
            // Finding the escaped name proves the page does show it; without this, the checks
            // below would pass on a page that leaves the name out.
            Assert.Contains("&lt;script&gt;x()&lt;/script&gt;", html, StringComparison.Ordinal);
            // This forbids any script element, so a page in this list that gains a script of its
            // own will fail here.
            Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("<b onmouseover", html, StringComparison.OrdinalIgnoreCase);
        }
    }

    public static TheoryData<string, string, string> BadLevels()
    {
        var d = new TheoryData<string, string, string>();
        foreach (var kind in TestServer.Kinds())
        {
            d.Add(kind, "not json", "file");
            // Well-formed JSON, so the refusal has to come from the content and not from the
            // syntax.
            d.Add(kind, "{\"sections\": 3}", "");
            // Ten spaces: the file is not empty, yet holds no JSON value.
            d.Add(kind, new string(' ', 10), "file");
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(BadLevels))]
    public async Task A_level_the_games_loader_refuses_is_refused_with_the_loaders_reason(string kind, string file, string field)
    {
        var server = await fixture.Server(kind);
        using var game = new GameClient(server.Http());
        await game.RegisterAsync();
        using var r = await game.SendAsync(HttpMethod.Post, "/api/v1/levels", new { name = "bad", file });
        // The status and the error code are compared together as one pair.
        Assert.Equal((400, "bad-level"), await GameClient.ErrorOf(r));
        string error = (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString()!;
        Assert.StartsWith(field, error);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task One_rating_per_player_a_second_replacing_the_first_and_the_best_rated_listed_first(string kind)
    {
        var server = await fixture.Server(kind);
        using var a = new GameClient(server.Http());
        using var b = new GameClient(server.Http());
        await a.RegisterAsync();
        await b.RegisterAsync();
        // Uploads a new level as player a and returns its id. The number goes into the name alone;
        // the levels differ because LevelFile differs on each call.
        async Task<string> Upload(int n)
        {
            using var r = await a.SendAsync(HttpMethod.Post, "/api/v1/levels", new { name = "rated " + n, file = LevelFile() });
            return (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("level").GetString()!;
        }
        string good = await Upload(1), poor = await Upload(2);
        // Player a rates the good level twice, 1 and then 5, and the order matters: the later 5
        // has to be the one that counts.
        foreach (var (who, level, stars) in new[] { (a, good, 1), (a, good, 5), (b, good, 5), (a, poor, 2) })
            using (var r = await who.SendAsync(HttpMethod.Post, $"/api/v1/levels/{level}/rating", new { stars }))
                Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        // Six stars is out of range and must leave a's 5 in place; had it been taken, the average
        // below would be 5.5.
        using (var r = await a.SendAsync(HttpMethod.Post, $"/api/v1/levels/{good}/rating", new { stars = 6 })) Assert.Equal(400, (int)r.StatusCode);
        using (var r = await a.SendAsync(HttpMethod.Post, $"/api/v1/levels/{poor}/report", new { reason = "rude name" })) Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        var list = await a.Http.GetFromJsonAsync<JsonElement>("/api/v1/levels?sort=rated");
        // Other tests' levels are filtered out. Where keeps the server's order, so the first row
        // is the better rated of these two.
        var rows = list.GetProperty("levels").EnumerateArray().Where(l => l.GetProperty("level").GetString() is var id && (id == good || id == poor)).ToList();
        Assert.Equal(good, rows[0].GetProperty("level").GetString());
        // Two ratings of 5 average 5.0. Had a's first rating been kept as well, there would be
        // three, averaging 11 / 3, about 3.67.
        Assert.Equal((5.0, 2L), (rows[0].GetProperty("rating").GetDouble(), rows[0].GetProperty("ratings").GetInt64()));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_run_on_a_shared_level_is_verified_on_that_level_and_ranked_like_the_eight(string kind)
    {
        var server = await fixture.Server(kind);
        using var game = new GameClient(server.Http());
        await game.RegisterAsync();
        string file = LevelFile();
        // The drive takes its level from a file on disk. The random part of the name keeps tests
        // running at the same time from writing to the same one.
        string path = Path.Combine(Path.GetTempPath(), "gorivo-shared-" + Guid.NewGuid().ToString("N")[..8] + ".json");
        await System.IO.File.WriteAllTextAsync(path, file);
        try
        {
            using var up = await game.SendAsync(HttpMethod.Post, "/api/v1/levels", new { name = "shared", file });
            string level = (await up.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("level").GetString()!;
            var run = await Records.DriveAsync(0, 1, levelFile: path);
            // The drive was given the file and not the server's id, so equal ids show that both
            // sides derive it from the content in the same way.
            Assert.Equal(level, run.Level);
            var s = await RunTests.SubmitAndWaitAsync(game, run.Claim());
            Assert.Equal("accepted", s.GetProperty("status").GetString());
            // The level is new, so its first accepted run ranks 1.
            Assert.Equal(1, s.GetProperty("rank").GetProperty("all").GetInt64());
            var list = await game.Http.GetFromJsonAsync<JsonElement>("/api/v1/levels?sort=played");
            Assert.Equal(1, list.GetProperty("levels").EnumerateArray().Single(l => l.GetProperty("level").GetString() == level).GetProperty("plays").GetInt64());
        }
        finally
        {
            // Runs after a failed assertion too, so no level file stays behind in the temp folder.
            System.IO.File.Delete(path);
        }
    }
}
