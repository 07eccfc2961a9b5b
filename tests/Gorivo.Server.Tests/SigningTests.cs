/*
 * Sends renames to a running server over HTTP and checks the status and error code that come back.
 * One test gives each request a single flaw and expects 401, a code for that kind of flaw and an
 * unchanged name; the others cover a reused nonce, a slow clock and a key that never registered.
 * The Servers fixture keeps one server per database kind for the class, so tests share a database
 * and each registers a player of its own under a random name. GameClient builds and signs the
 * requests.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Gorivo.Server.signing;
using Gorivo.Server.Tests.Support;

namespace Gorivo.Server.Tests;

/// <summary>Every write is signed by the player's key over its method, path, time, nonce and body; anything else is refused.</summary>
public sealed class SigningTests(Servers servers) : IClassFixture<Servers>
{
    public static TheoryData<string> Kinds => TestServer.Kinds();

    /// <summary>
    /// Each value is one flaw in an otherwise correct rename. A new value needs a row in Attacks
    /// and, unless plain signing already produces the flaw, a case in one of the test's two
    /// switches; without one the request goes out valid and the test fails.
    /// </summary>
    public enum Attack
    {
        NoKey, NoTime, NoNonce, NoSignature, OtherKeysSignature, BodyChanged, PathChanged, MethodChanged,
        TimeTooOld, TimeTooNew, NonceNotHex, SignatureNotBase64, SignatureInDerForm,
    }

    /// <summary>
    /// Pairs every flaw with every database kind: 13 rows with SQLite alone, 26 when PostgreSQL is
    /// added. The last column is the expected error code: a missing header gives "unsigned", a time
    /// outside the window "stale", and anything malformed or not matching the signature
    /// "bad-signature".
    /// </summary>
    public static TheoryData<string, Attack, string> Attacks()
    {
        var d = new TheoryData<string, Attack, string>();
        foreach (var kind in TestServer.Kinds())
        {
            d.Add(kind, Attack.NoKey, "unsigned");
            d.Add(kind, Attack.NoTime, "unsigned");
            d.Add(kind, Attack.NoNonce, "unsigned");
            d.Add(kind, Attack.NoSignature, "unsigned");
            d.Add(kind, Attack.OtherKeysSignature, "bad-signature");
            d.Add(kind, Attack.BodyChanged, "bad-signature");
            d.Add(kind, Attack.PathChanged, "bad-signature");
            d.Add(kind, Attack.MethodChanged, "bad-signature");
            d.Add(kind, Attack.TimeTooOld, "stale");
            d.Add(kind, Attack.TimeTooNew, "stale");
            d.Add(kind, Attack.NonceNotHex, "bad-signature");
            d.Add(kind, Attack.SignatureNotBase64, "bad-signature");
            d.Add(kind, Attack.SignatureInDerForm, "bad-signature");
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Attacks))]
    public async Task A_rename_that_is_not_signed_as_the_contract_says_is_refused_and_changes_nothing(string kind, Attack attack, string code)
    {
        var server = await servers.Get(kind);
        using var game = new GameClient(server.Http());
        await game.RegisterAsync();
        // Read before the request, so that the last assertion can show the refused rename left the
        // stored name alone.
        string before = await NameOf(game);
        string path = "/api/v1/players/me";
        var body = GameClient.Json(new { name = GameClient.UniqueName("r") });
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // Flaws that must be covered by the signature are chosen here, before signing. A request
        // with an old time, for instance, carries a signature that is right for that time, so only
        // its age can cause the refusal. The 30 seconds beyond the window keep a future time out
        // of range even if the request takes some seconds to arrive.
        var m = attack switch
        {
            Attack.TimeTooOld => game.Signed(HttpMethod.Put, path, body, time: now - RequestSigning.WindowSeconds - 30),
            Attack.TimeTooNew => game.Signed(HttpMethod.Put, path, body, time: now + RequestSigning.WindowSeconds + 30),
            Attack.NonceNotHex => game.Signed(HttpMethod.Put, path, body, nonce: new string('z', 32)),
            Attack.MethodChanged => game.Signed(HttpMethod.Post, path, body),
            _ => game.Signed(HttpMethod.Put, path, body),
        };
        // The remaining flaws are made after signing, so the message no longer agrees with its
        // signature or lacks a part. Headers are removed before they are added again because Add
        // would append a second value to the first.
        switch (attack)
        {
            case Attack.NoKey: m.Headers.Remove(RequestSigning.KeyHeader); break;
            case Attack.NoTime: m.Headers.Remove(RequestSigning.TimeHeader); break;
            case Attack.NoNonce: m.Headers.Remove(RequestSigning.NonceHeader); break;
            case Attack.NoSignature: m.Headers.Remove(RequestSigning.SignatureHeader); break;
            case Attack.OtherKeysSignature:
            {
                // The other client's time and nonce move over with its signature, so the signature
                // is correct for exactly this text. Only the key header still names the first
                // player, which leaves the mismatched key as the one reason to refuse.
                using var other = new GameClient(server.Http());
                var forged = other.Signed(HttpMethod.Put, path, body);
                m.Headers.Remove(RequestSigning.SignatureHeader);
                m.Headers.Add(RequestSigning.SignatureHeader, forged.Headers.GetValues(RequestSigning.SignatureHeader));
                m.Headers.Remove(RequestSigning.NonceHeader);
                m.Headers.Add(RequestSigning.NonceHeader, forged.Headers.GetValues(RequestSigning.NonceHeader));
                m.Headers.Remove(RequestSigning.TimeHeader);
                m.Headers.Add(RequestSigning.TimeHeader, forged.Headers.GetValues(RequestSigning.TimeHeader));
                break;
            }
            case Attack.BodyChanged:
                m.Content = new ByteArrayContent(GameClient.Json(new { name = GameClient.UniqueName("x") }));
                // Fresh content has no content type, so it is set again to keep the body the only
                // difference.
                m.Content.Headers.ContentType = new("application/json");
                break;
            // The query alone differs, which shows that it counts as part of the signed path.
            case Attack.PathChanged: m.RequestUri = new Uri("/api/v1/players/me?x=1", UriKind.Relative); break;
            // The message was signed as POST above; sending it as PUT reaches the rename with a
            // signature over the other method.
            case Attack.MethodChanged: m.Method = HttpMethod.Put; break;
            case Attack.SignatureNotBase64:
                m.Headers.Remove(RequestSigning.SignatureHeader);
                m.Headers.Add(RequestSigning.SignatureHeader, "not base64 at all!");
                break;
            case Attack.SignatureInDerForm:
            {
                // Signs the same text again with the right key, taking time and nonce from the
                // message's own headers. Only the encoding differs: DER wraps the two numbers in a
                // sequence, where the contract wants them as plain fixed-width fields.
                string nonce = m.Headers.GetValues(RequestSigning.NonceHeader).First();
                long t = long.Parse(m.Headers.GetValues(RequestSigning.TimeHeader).First(), System.Globalization.CultureInfo.InvariantCulture);
                var der = game.Key.SignData(RequestSigning.SignedText("PUT", path, t, nonce, body), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
                m.Headers.Remove(RequestSigning.SignatureHeader);
                m.Headers.Add(RequestSigning.SignatureHeader, Convert.ToBase64String(der));
                break;
            }
        }
        using var r = await game.Http.SendAsync(m);
        var (status, got) = await GameClient.ErrorOf(r);
        Assert.Equal(((int)HttpStatusCode.Unauthorized, code), (status, got));
        Assert.Equal(before, await NameOf(game));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_request_sent_again_with_its_nonce_is_refused_as_replayed_even_by_another_server_over_the_same_database(string kind)
    {
        var server = await servers.Get(kind);
        using var game = new GameClient(server.Http());
        await game.RegisterAsync();
        var body = GameClient.Json(new { name = GameClient.UniqueName("n") });
        var first = game.Signed(HttpMethod.Put, "/api/v1/players/me", body);
        // HttpClient refuses to send the same message object twice, so an equal one is built with
        // the first one's nonce and time. The first must succeed before this is sent, or there
        // would be no used nonce to find.
        var again = game.Signed(HttpMethod.Put, "/api/v1/players/me", body,
            nonce: first.Headers.GetValues(RequestSigning.NonceHeader).First(),
            time: long.Parse(first.Headers.GetValues(RequestSigning.TimeHeader).First(), System.Globalization.CultureInfo.InvariantCulture));
        using (var r = await game.Http.SendAsync(first)) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using (var r = await game.Http.SendAsync(again)) Assert.Equal((401, "replayed"), await GameClient.ErrorOf(r));

        // a second API process over the same database knows the nonce too
        await using var second = await TestServer.StartAsync(kind, s =>
        {
            // This callback runs after StartAsync has filled in a folder and connection string of
            // its own, so these values replace them and both servers use one database. Disposing
            // the second server still removes only what it created for itself.
            s.DataDir = server.Settings.DataDir;
            s.Postgres = server.Settings.Postgres;
        });
        using var http = second.Http();
        // Signed with the same player's key but sent through the second server's client, whose
        // base address completes the relative path.
        var third = game.Signed(HttpMethod.Put, "/api/v1/players/me", body,
            nonce: first.Headers.GetValues(RequestSigning.NonceHeader).First(),
            time: long.Parse(first.Headers.GetValues(RequestSigning.TimeHeader).First(), System.Globalization.CultureInfo.InvariantCulture));
        using (var r = await http.SendAsync(third)) Assert.Equal((401, "replayed"), await GameClient.ErrorOf(r));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_write_within_the_time_window_passes_and_one_from_a_key_with_no_player_is_refused(string kind)
    {
        var server = await servers.Get(kind);
        // Signs 20 seconds inside the old edge of the window, which leaves that long for a slow
        // run. The offset applies to the registration too, since both requests are signed the same
        // way.
        using var game = new GameClient(server.Http()) { ClockOffsetSeconds = -(RequestSigning.WindowSeconds - 20) };
        await game.RegisterAsync();
        using (var r = await game.SendAsync(HttpMethod.Put, "/api/v1/players/me", new { name = GameClient.UniqueName("w") }))
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);

        // The signature is valid here, but its key was never registered, so the refusal is
        // "unknown-player" and not "bad-signature".
        using var stranger = new GameClient(server.Http());
        using (var r = await stranger.SendAsync(HttpMethod.Put, "/api/v1/players/me", new { name = GameClient.UniqueName("s") }))
            Assert.Equal((401, "unknown-player"), await GameClient.ErrorOf(r));
    }

    /// <summary>
    /// Reads the name back with a plain unsigned GET. The player must be registered first, because
    /// the path is built from PlayerId.
    /// </summary>
    private static async Task<string> NameOf(GameClient game)
    {
        using var r = await game.Http.GetAsync($"/api/v1/players/{game.PlayerId}");
        var doc = System.Text.Json.JsonDocument.Parse(Encoding.UTF8.GetString(await r.Content.ReadAsByteArrayAsync()));
        return doc.RootElement.GetProperty("name").GetString()!;
    }
}
