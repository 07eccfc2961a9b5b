/*
 * Walks the web pages in a headless Chromium, from a board to a player to a shared level and back,
 * against a server the fixture shares between tests. The data is made first: one run goes through
 * the API and is verified, then a level with markup for a name is uploaded and a run on it is
 * written straight to the database. The browser then follows links by clicking, and a dialog
 * counter runs from before the first page to the end to show that the name never ran as script.
 * With a screenshot folder set, the same session also takes pictures.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Dapper;
using Gorivo.Server.boards;
using Gorivo.Server.Tests.Support;
using Microsoft.Playwright;

namespace Gorivo.Server.Tests;

/// <summary>The web pages in a real browser: the system's Chromium, driven by Playwright, clicking as a visitor does.</summary>
public sealed class BrowserTests(RunTests.Fixture fixture) : IClassFixture<RunTests.Fixture>
{
    public static TheoryData<string> Kinds => TestServer.Kinds();

    /// <summary>The system's Chromium (Playwright's own browser download is not used); null when there is none here.</summary>
    private static string? Chromium()
    {
        // A path named in the environment is tried first; if it is blank or no such file exists,
        // the usual system paths follow.
        string? named = Environment.GetEnvironmentVariable("GORIVO_CHROMIUM");
        foreach (var path in new[] { named, "/usr/bin/chromium", "/usr/bin/chromium-browser" })
            if (!string.IsNullOrEmpty(path) && File.Exists(path)) return path;
        // Reached when no path exists. A machine that sets the variable to 1 gets a failure here;
        // elsewhere the null makes the test return early.
        Assert.False(Environment.GetEnvironmentVariable("GORIVO_REQUIRE_BROWSER") == "1", "GORIVO_REQUIRE_BROWSER=1 but no Chromium was found");
        return null;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_verified_run_is_on_its_board_and_a_visitor_clicks_from_the_board_to_the_player_to_the_level(string kind)
    {
        if (Chromium() is not { } chromium) return;
        var server = await fixture.Server(kind);
        using var game = new GameClient(server.Http());
        // The server is shared with other tests, so the name has to be unique: the click below
        // finds the player's link by its text, and Playwright refuses to click when several
        // elements match.
        string player = GameClient.UniqueName("Web ");
        await game.RegisterAsync(player);
        // Waits for the verdict, so the run is on the board before the browser opens it.
        var s = await RunTests.SubmitAndWaitAsync(game, (await fixture.Records.Level(1)).Unique().Claim());
        Assert.Equal("accepted", s.GetProperty("status").GetString());

        // a shared level whose name is markup, with a run of the player on it
        string levelName = "<img src=x onerror=alert(1)>";
        using var up = await game.SendAsync(HttpMethod.Post, "/api/v1/levels", new { name = levelName, file = LevelTests.LevelFile() });
        string level = (await up.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("level").GetString()!;
        // The block closes the connection and transaction before the browser starts, so the pages
        // read committed rows.
        await using (var c = await server.Db.OpenAsync())
        await using (var tx = await c.BeginTransactionAsync())
        {
            string runId = common.Ids.New();
            await c.ExecuteAsync("""
                INSERT INTO runs (id, player_id, level, car, finish_seconds, coins, points, record_hash, status, submitted, verified)
                VALUES (@runId, @p, @level, 1, 51.5, 0, 0, @runId, 'accepted', 1, 1)
                """, new { runId, p = game.PlayerId, level }, tx);
            // Adds the run to the level's board, which the INSERT alone does not do; the level's
            // page is later expected to list the player there.
            await Boards.AcceptAsync(c, tx, game.PlayerId!, level, 1, 51.5, runId, 1);
            await tx.CommitAsync();
        }

        using var playwright = await Playwright.CreateAsync();
        // Chromium refuses to start as root with its sandbox on, which is common in containers,
        // hence the --no-sandbox argument.
        await using var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = chromium, Headless = true, Args = ["--no-sandbox"] });
        var page = await browser.NewPageAsync();
        var alerts = 0;
        // Once a handler is attached, Playwright leaves dialogs to it, and an open one blocks the
        // page. Dismissing it lets the walk go on, so the count at the end reports the failure
        // instead of a timeout.
        page.Dialog += (_, d) =>
        {
            alerts++;
            _ = d.DismissAsync();
        };
        page.SetDefaultTimeout(20_000);

        await page.GotoAsync(new Uri(server.Address, "/boards/1").ToString());
        await page.Locator("a.player", new() { HasText = player }).ClickAsync();
        // The leading ** matches the server's address, which differs between runs.
        await page.WaitForURLAsync($"**/players/{game.PlayerId}");
        Assert.Equal(player, await page.Locator("h1").InnerTextAsync());
        await page.Locator("a.level", new() { HasText = levelName }).ClickAsync();
        await page.WaitForURLAsync($"**/levels/{level}");
        // the name is shown as the text it is, never run as markup
        Assert.Equal(levelName, await page.Locator("h1").InnerTextAsync());
        // Had the name been parsed as HTML, an image with the source x would now be in the page,
        // even if its onerror had not fired yet.
        Assert.Equal(0, await page.Locator("img[src=x]").CountAsync());
        // naturalWidth is 0 for an image that is missing or broken, so this shows the ground
        // picture was served and decoded, not just that its tag is there.
        Assert.True(await page.Locator("img.ground").EvaluateAsync<int>("i => i.naturalWidth") > 0);
        Assert.Equal(player, await page.Locator("table.board a.player").First.InnerTextAsync());
        // back from the level's board to the player and on to the first level's board
        await page.Locator("a.player").First.ClickAsync();
        await page.Locator("a.level", new() { HasText = "Level 1" }).ClickAsync();
        await page.WaitForURLAsync("**/boards/1");
        Assert.Equal("Level 1", await page.Locator("h1").InnerTextAsync());
        Assert.Equal(0, alerts);
        // GORIVO_SCREENSHOTS=DIR keeps pictures of the pages for the docs
        if (Environment.GetEnvironmentVariable("GORIVO_SCREENSHOTS") is { Length: > 0 } shots && kind == TestServer.Sqlite)
        {
            // Pictures are taken for one database kind, as the file names are fixed and another
            // kind would overwrite them.
            await page.SetViewportSizeAsync(900, 640);
            await page.ScreenshotAsync(new() { Path = Path.Combine(shots, "online-board.png") });
            await page.GotoAsync(new Uri(server.Address, $"/levels/{level}").ToString());
            await page.ScreenshotAsync(new() { Path = Path.Combine(shots, "online-level.png") });
            // A fixed seed repeats the same sequence of reports.
            var rng = new Random(7);
            for (int i = 0; i < 40; i++)
            {
                // True for two reports in three.
                bool rolled = rng.Next(3) > 0;
                // A report ends in one of two ways, and the field of the other holds prazno.
                // Rollovers lie at 120 to 319, crowded towards the low end by the product of two
                // random numbers: 0.5 and 0.5 give 120 + 50 = 170. The others lie evenly at 280 to
                // 339.
                var fields = new Dictionary<string, string>
                {
                    [ops.OpsPage.LevelField] = "1", [ops.OpsPage.DistanceField] = (rolled ? 120 + (int)(rng.NextDouble() * rng.NextDouble() * 200) : 280 + rng.Next(60)).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    [ops.OpsPage.RolloverField] = rolled ? "prevrnuoSeAuto_Price1Heart" : "prazno", [ops.OpsPage.NoFuelField] = rolled ? "prazno" : "nestaloGoriva_StartOver",
                };
                using var r = await game.SendAsync(HttpMethod.Post, "/api/v1/reports", new { fields });
            }
            await page.GotoAsync(new Uri(server.Address, "/ops").ToString());
            await page.ScreenshotAsync(new() { Path = Path.Combine(shots, "online-ops.png"), FullPage = false });
        }
    }
}
