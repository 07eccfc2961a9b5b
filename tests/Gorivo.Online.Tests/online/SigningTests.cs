/*
 * Checks the signature on write requests from the receiving side, and how the player's key file is
 * kept. WireServer records what OnlineClient sends; the tests rebuild the signed text themselves
 * and verify it with the public key from the headers, so a mistake in the client's own text cannot
 * hide. The key tests load from one directory repeatedly, to show when a key is reused and when it
 * is replaced.
 */
using System.Security.Cryptography;
using System.Text;
using Gorivo.Engine.Diagnostics;
using Gorivo.online;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.online;

public sealed class SigningTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gorivo-sign-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>What the contract says is signed, built here from its words rather than from the game's code.</summary>
    private static byte[] Signed(WireRequest r)
    {
        // An empty body is hashed like any other, so a DELETE still has a hash in its last line.
        // The hex must be lower case, as the signature covers the exact characters.
        string bodyHash = Convert.ToHexString(SHA256.HashData(r.Body)).ToLowerInvariant();
        // Six lines joined by single line feeds with none at the end. Any change in their order or
        // separators makes verification fail.
        return Encoding.UTF8.GetBytes($"GORIVO1\n{r.Method}\n{r.Path}\n{r.Headers["X-Gorivo-Time"]}\n{r.Headers["X-Gorivo-Nonce"]}\n{bodyHash}");
    }

    [Theory]
    [InlineData("POST", "/api/v1/runs", "{\"level\":\"1\"}")]
    [InlineData("PUT", "/api/v1/players/me", "{\"name\":\"Ana B\"}")]
    [InlineData("DELETE", "/api/v1/players/me", "")]
    [InlineData("POST", "/api/v1/levels/c-0123456789abcdef/rating?x=1", "{\"stars\":5}")]
    public async Task A_write_carries_a_key_time_fresh_nonce_and_a_signature_its_key_verifies(string method, string path, string body)
    {
        using var server = new WireServer();
        using var key = PlayerKey.LoadOrCreate(_dir)!;
        using var client = new OnlineClient(server.Url);
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // An empty string in the test data stands for a request sent with no body at all.
        byte[]? bytes = body.Length > 0 ? Encoding.UTF8.GetBytes(body) : null;
        // The same request goes out twice, so the two nonces can be compared at the end.
        await client.Send(new HttpMethod(method), path, bytes, key);
        await client.Send(new HttpMethod(method), path, bytes, key);

        var sent = server.Received;
        Assert.Equal(2, sent.Count);
        using var verifier = ECDsa.Create();
        // The key is taken from the first request and used on both, which also shows that both
        // were signed by the same key.
        verifier.ImportSubjectPublicKeyInfo(Convert.FromBase64String(sent[0].Headers["X-Gorivo-Key"]), out _);
        Assert.Equal(256, verifier.KeySize);
        foreach (var r in sent)
        {
            // One case has a query string, and it must be part of the path that is sent and
            // signed.
            Assert.Equal(path, r.Path);
            long time = long.Parse(r.Headers["X-Gorivo-Time"]);
            // The header counts whole seconds, so one second of slack is allowed on each side of
            // the interval in which the requests were sent.
            Assert.InRange(time, before - 1, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);
            Assert.Matches("^[0-9a-f]{32}$", r.Headers["X-Gorivo-Nonce"]);
            var signature = Convert.FromBase64String(r.Headers["X-Gorivo-Signature"]);
            // In the fixed-field format a P-256 signature is two 32-byte numbers side by side,
            // always 64 bytes. A DER signature would vary in length and fail here.
            Assert.Equal(64, signature.Length);
            Assert.True(verifier.VerifyData(Signed(r), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
            // the same signature over another body must not verify: the body is bound in
            var other = r with { Body = [.. r.Body, (byte)' '] };
            Assert.False(verifier.VerifyData(Signed(other), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
        }
        Assert.NotEqual(sent[0].Headers["X-Gorivo-Nonce"], sent[1].Headers["X-Gorivo-Nonce"]);
    }

    [Fact]
    public async Task A_read_is_not_signed()
    {
        using var server = new WireServer();
        using var key = PlayerKey.LoadOrCreate(_dir)!;
        using var client = new OnlineClient(server.Url);
        await client.Send(HttpMethod.Get, "/api/v1/boards/1?top=10", null, null);
        // A read passes no key, so none of the identifying headers may appear, not only the
        // signature.
        Assert.DoesNotContain(server.Received[0].Headers.Keys, h => h.StartsWith("X-Gorivo", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_key_is_the_same_at_every_start_readable_by_its_owner_only_and_never_logged()
    {
        var lines = new List<string>();
        void Take(string line) { lock (lines) lines.Add(line); }
        Log.LineWritten += Take;
        try
        {
            string first, second;
            // This first call finds no file and creates the key; the second one has to read it
            // back from disk.
            using (var key = PlayerKey.LoadOrCreate(_dir)!) first = key.PublicKey;
            using (var key = PlayerKey.LoadOrCreate(_dir)!) second = key.PublicKey;
            Assert.Equal(first, second);

            string path = PlayerKey.PathIn(_dir);
            // Unix file modes do not exist on Windows, so the check that only the owner can read
            // and write is skipped there.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            using var ec = ECDsa.Create();
            ec.ImportPkcs8PrivateKey(File.ReadAllBytes(path), out _);
            // The private key is looked for in two encodings, the bare EC key and the whole file.
            // Only the beginning of each is searched for, so a log line holding a cut-off copy is
            // caught as well.
            string secret = Convert.ToBase64String(ec.ExportECPrivateKey());
            string pkcs8 = Convert.ToBase64String(File.ReadAllBytes(path));
            lock (lines)
                Assert.DoesNotContain(lines, l => l.Contains(secret[..16], StringComparison.Ordinal) || l.Contains(pkcs8[..24], StringComparison.Ordinal));
        }
        finally
        {
            // Done in finally because the event is static: a failed assertion must not leave the
            // handler attached for other tests.
            Log.LineWritten -= Take;
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a key at all")]
    public void A_key_file_that_is_not_a_key_is_moved_aside_and_a_new_key_made(string content)
    {
        // The directory must exist before the bad file can be written, as LoadOrCreate has not run
        // yet.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PlayerKey.PathIn(_dir), content);
        using var key = PlayerKey.LoadOrCreate(_dir);
        Assert.NotNull(key);
        // The unusable file is renamed, not deleted, so exactly one refused copy remains beside
        // the new key.
        Assert.Single(Directory.GetFiles(_dir, PlayerKey.FileName + ".refused-*"));
        using var again = PlayerKey.LoadOrCreate(_dir)!;
        // The replacement must have been saved: a second load returns the same key and does not
        // make yet another.
        Assert.Equal(key.PublicKey, again.PublicKey);
    }
}
