using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Dapper;
using Gorivo.Server.common;
using Gorivo.Server.data;
using Microsoft.AspNetCore.Http.Features;

namespace Gorivo.Server.signing;

/// <summary>A write whose signature checked out: the signer's key, the body it signed and the player the key belongs to.</summary>
public sealed record SignedRequest(string KeyId, string PublicKey, byte[] Body, string? PlayerId);

/// <summary>
/// Checks the signature every write carries. A player has no password: the game keeps a private key and signs each
/// write with it, over the method, the path, a time and a nonce, and the body's hash. A request that lacks a header,
/// does not verify, is older or newer than the window or repeats a nonce is refused before it does anything. The
/// nonces live in the database, so a request replayed against a second API process is refused there too.
/// </summary>
public sealed class RequestSigning(Database db, ServerSettings settings) : IDisposable
{
    public const string KeyHeader = "X-Gorivo-Key", TimeHeader = "X-Gorivo-Time", NonceHeader = "X-Gorivo-Nonce", SignatureHeader = "X-Gorivo-Signature";
    public const int WindowSeconds = 300;
    private const string P256 = "1.2.840.10045.3.1.7";

    private readonly PartitionedRateLimiter<string> _perPlayer = PartitionedRateLimiter.Create<string, string>(key =>
        RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = settings.WritesPerMinutePerPlayer,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        }));
    private long _writes;

    /// <summary>The text a request's signature is made over; the game builds the same bytes.</summary>
    public static byte[] SignedText(string method, string pathAndQuery, long time, string nonce, ReadOnlySpan<byte> body)
        => Encoding.UTF8.GetBytes($"GORIVO1\n{method}\n{pathAndQuery}\n{time.ToString(CultureInfo.InvariantCulture)}\n{nonce}\n{Convert.ToHexStringLower(SHA256.HashData(body))}");

    /// <summary>Reads and checks a signed write of at most <paramref name="limit"/> bytes; throws <see cref="ApiException"/> to refuse it.</summary>
    public async Task<SignedRequest> ReadAsync(HttpContext http, int limit, bool needPlayer)
    {
        var h = http.Request.Headers;
        string? key = h[KeyHeader], timeText = h[TimeHeader], nonce = h[NonceHeader], signature = h[SignatureHeader];
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(timeText) || string.IsNullOrEmpty(nonce) || string.IsNullOrEmpty(signature))
            throw Refuse("unsigned", "the request is not signed");

        var body = await BodyReader.ReadAsync(http, limit, settings.BodyTimeout).ConfigureAwait(false);

        if (!long.TryParse(timeText, NumberStyles.None, CultureInfo.InvariantCulture, out long time))
            throw Refuse("bad-signature", "the request's time is not a number");
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        if (Math.Abs(now - time) > WindowSeconds)
            throw Refuse("stale", "the request's time is too far from the server's: check the computer's clock");
        if (!IsNonce(nonce)) throw Refuse("bad-signature", "the request's nonce is not 32 lowercase hex digits");

        if (key.Length > 256 || signature.Length > 128) throw Refuse("bad-signature", "the request's signature does not verify");
        byte[] spki, sig;
        try
        {
            spki = Convert.FromBase64String(key);
            sig = Convert.FromBase64String(signature);
        }
        catch (FormatException)
        {
            throw Refuse("bad-signature", "the request's key or signature is not base64");
        }
        string target = http.Features.Get<IHttpRequestFeature>()?.RawTarget is { Length: > 0 } raw ? raw : http.Request.Path + http.Request.QueryString;
        if (!Verifies(spki, sig, SignedText(http.Request.Method, target, time, nonce, body)))
            throw Refuse("bad-signature", "the request's signature does not verify");

        string keyId = Convert.ToHexStringLower(SHA256.HashData(spki));
        using (var lease = _perPlayer.AttemptAcquire(keyId))
        {
            if (!lease.IsAcquired)
                throw new ApiException(StatusCodes.Status429TooManyRequests, "rate-limited", "too many requests: try again in a minute", retryAfterSeconds: 60);
        }

        await using var w = await db.WriteAsync(http.RequestAborted).ConfigureAwait(false);
        var c = w.Connection;
        int fresh = await c.ExecuteAsync("INSERT INTO nonces (key_id, nonce, seen) VALUES (@keyId, @nonce, @now) ON CONFLICT DO NOTHING",
            new { keyId, nonce, now }).ConfigureAwait(false);
        if (fresh == 0) throw Refuse("replayed", "the request was sent before");
        // nonces older than the window can never be accepted again, so they need not be kept
        if (Interlocked.Increment(ref _writes) % 256 == 0)
            await c.ExecuteAsync("DELETE FROM nonces WHERE seen < @before", new { before = now - 2 * WindowSeconds }).ConfigureAwait(false);

        string? player = await c.ExecuteScalarAsync<string?>("SELECT id FROM players WHERE key_id = @keyId", new { keyId }).ConfigureAwait(false);
        if (needPlayer && player is null) throw Refuse("unknown-player", "this key has no player: register a name first");
        return new SignedRequest(keyId, key, body, player);
    }

    private static bool IsNonce(string nonce)
    {
        if (nonce.Length != 32) return false;
        foreach (char ch in nonce)
            if (!char.IsAsciiDigit(ch) && ch is < 'a' or > 'f') return false;
        return true;
    }

    private static bool Verifies(byte[] spki, byte[] signature, byte[] text)
    {
        try
        {
            using var ecdsa = ECDsa.Create();
            ecdsa.ImportSubjectPublicKeyInfo(spki, out int read);
            if (read != spki.Length || ecdsa.ExportParameters(false).Curve.Oid?.Value != P256) return false;
            return signature.Length == 64 && ecdsa.VerifyData(text, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    private static ApiException Refuse(string code, string message) => new(StatusCodes.Status401Unauthorized, code, message);

    public void Dispose() => _perPlayer.Dispose();
}
