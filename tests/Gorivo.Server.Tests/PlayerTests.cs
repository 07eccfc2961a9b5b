/*
 * Exercises the life of a player over the API: registering with a key, the rules for names,
 * renaming, and deletion. A client object stands for one key, so a second client is a second
 * would-be player, while repeated calls on one client test what the server does with a key it
 * knows. The servers are shared through the fixture and keep their players from test to test, so
 * names are made unique unless the name itself is under test.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Gorivo.Server.Tests.Support;

namespace Gorivo.Server.Tests;

/// <summary>Players have a key and a name: registering, the name's rules, renaming and being forgotten.</summary>
public sealed class PlayerTests(Servers servers) : IClassFixture<Servers>
{
    public static TheoryData<string> Kinds => TestServer.Kinds();

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task The_same_key_registering_again_gets_its_player_back_and_not_a_second_one(string kind)
    {
        var server = await servers.Get(kind);
        using var game = new GameClient(server.Http());
        string name = GameClient.UniqueName("Ann ");
        using var first = await game.SendAsync(HttpMethod.Post, "/api/v1/players", new { name });
        Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        var a = await first.Content.ReadFromJsonAsync<JsonElement>();
        // Sends a different name with the same key. The answer is 200 instead of 201 and carries
        // the first name, so registering again neither adds a player nor renames one.
        using var second = await game.SendAsync(HttpMethod.Post, "/api/v1/players", new { name = GameClient.UniqueName() });
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        var b = await second.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(a.GetProperty("playerId").GetString(), b.GetProperty("playerId").GetString());
        Assert.Equal(name, b.GetProperty("name").GetString());
    }

    /// <summary>
    /// Each row is a kind, the name as sent, and the name as kept, or null when it must be refused.
    /// A letter outside ASCII, such as ë, counts as a letter.
    /// </summary>
    public static TheoryData<string, string, string?> Names()
    {
        var d = new TheoryData<string, string, string?>();
        foreach (var kind in TestServer.Kinds())
        {
            // kept as given, trimmed
            d.Add(kind, "  Zoë_Kart-9  ", "Zoë_Kart-9");
            // Three characters, the shortest name allowed.
            d.Add(kind, "abc", "abc");
            // Twenty characters, the longest name allowed; the 21 of "twenty-one characters" below
            // are one too many.
            d.Add(kind, "twenty chars exactly", "twenty chars exactly");
            // refused with the rule as the reason
            d.Add(kind, "ab", null);
            // Eight characters as sent but two once trimmed, so length has to be measured after
            // trimming.
            d.Add(kind, "   ab   ", null);
            d.Add(kind, "twenty-one characters", null);
            d.Add(kind, "     ", null);
            d.Add(kind, "Robert'); DROP TABLE players;--", null);
            // At 18 characters this is within the length, so it is the angle brackets and the
            // slash that get it refused.
            d.Add(kind, "<script>x</script>", null);
            // Trimming doesn't reach whitespace inside a name, and of the whitespace characters
            // the rule allows just the space.
            d.Add(kind, "tab\tname", null);
            d.Add(kind, "new\nline", null);
            d.Add(kind, "emoji 🚗", null);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public async Task A_name_is_kept_trimmed_when_it_keeps_the_rules_and_refused_with_the_rule_when_not(string kind, string name, string? kept)
    {
        var server = await servers.Get(kind);
        using var game = new GameClient(server.Http());
        // a unique run of the table: the names that pass are made unique by their case-insensitive key per database,
        // so each kind's server sees them once
        using var r = await game.SendAsync(HttpMethod.Post, "/api/v1/players", new { name });
        if (kept is null)
        {
            Assert.Equal((400, "bad-name"), await GameClient.ErrorOf(r));
            // Reads the same body again after ErrorOf, which relies on the client having buffered
            // the response.
            var body = await r.Content.ReadFromJsonAsync<JsonElement>();
            Assert.Equal("a name is 3 to 20 letters, digits, spaces, - or _", body.GetProperty("error").GetString());
        }
        else
        {
            Assert.Equal(HttpStatusCode.Created, r.StatusCode);
            Assert.Equal(kept, (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("name").GetString());
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_name_differing_only_in_case_is_taken_for_a_new_player_and_for_a_rename(string kind)
    {
        var server = await servers.Get(kind);
        using var first = new GameClient(server.Http());
        string name = GameClient.UniqueName("Speedy");
        await first.RegisterAsync(name);
        using var second = new GameClient(server.Http());
        using (var r = await second.SendAsync(HttpMethod.Post, "/api/v1/players", new { name = name.ToUpperInvariant() }))
            Assert.Equal((409, "name-taken"), await GameClient.ErrorOf(r));

        // A rename needs a registered player, and the refused attempt above made none, so the
        // second client registers under another name first.
        await second.RegisterAsync();
        // The name differs by case and by outer spaces, so it must be trimmed and compared without
        // case to be found taken.
        using (var r = await second.SendAsync(HttpMethod.Put, "/api/v1/players/me", new { name = " " + name.ToLowerInvariant() + " " }))
            Assert.Equal((409, "name-taken"), await GameClient.ErrorOf(r));
        // a player may change the case of their own name
        using (var r = await first.SendAsync(HttpMethod.Put, "/api/v1/players/me", new { name = name.ToUpperInvariant() }))
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // Reads the name back from the public page, to show that the new case was stored and not
        // just acknowledged.
        using (var r = await first.Http.GetAsync($"/api/v1/players/{first.PlayerId}"))
            Assert.Equal(name.ToUpperInvariant(), (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("name").GetString());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_forgotten_player_is_gone_and_their_name_free_again(string kind)
    {
        var server = await servers.Get(kind);
        using var game = new GameClient(server.Http());
        string name = GameClient.UniqueName("Gone");
        string id = await game.RegisterAsync(name);
        using (var r = await game.SendAsync(HttpMethod.Delete, "/api/v1/players/me", null)) Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        using (var r = await game.Http.GetAsync($"/api/v1/players/{id}")) Assert.Equal((404, "not-found"), await GameClient.ErrorOf(r));
        // The request is signed with the same key as before; once the player is deleted, that key
        // belongs to no one, hence 401 and not 404.
        using (var r = await game.SendAsync(HttpMethod.Put, "/api/v1/players/me", new { name })) Assert.Equal((401, "unknown-player"), await GameClient.ErrorOf(r));
        using var other = new GameClient(server.Http());
        // A different key takes the name, so the name must have been released along with the
        // player.
        await other.RegisterAsync(name);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_player_id_that_is_not_one_of_ours_is_not_found_without_reaching_the_database(string kind)
    {
        var server = await servers.Get(kind);
        using var http = server.Http();
        // A quote that would break out of an SQL string, a 16-character id with one letter past
        // the hex digits, an escaped null, and an id that is too long.
        foreach (var id in new[] { "x' OR '1'='1", "0123456789abcdeg", "%00", "aaaaaaaaaaaaaaaaaaaaaaaaaa" })
        {
            // Escaping keeps the id a single path segment. It also turns "%00" into "%2500", so
            // the server gets those three characters and not a null byte.
            using var r = await http.GetAsync($"/api/v1/players/{Uri.EscapeDataString(id)}");
            Assert.Equal((404, "not-found"), await GameClient.ErrorOf(r));
        }
    }
}
