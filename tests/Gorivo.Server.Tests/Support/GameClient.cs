/*
 * Plays the game's part in the server tests: it owns a P-256 key pair and signs every write with
 * it. SendAsync turns a body into bytes and passes it through Signed, and RegisterAsync uses that
 * same path to create the player and keep its id. Tests that need a faulty request call Signed
 * themselves and alter the message before sending it.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Gorivo.Server.signing;

namespace Gorivo.Server.Tests.Support;

/// <summary>A game as the service sees it: a key pair of its own and signed writes, as the contract says.</summary>
public sealed class GameClient(HttpClient http) : IDisposable
{
    public ECDsa Key { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    public HttpClient Http { get; } = http;
    public string PublicKey => Convert.ToBase64String(Key.ExportSubjectPublicKeyInfo());
    /// <summary>
    /// Null until RegisterAsync has succeeded.
    /// </summary>
    public string? PlayerId { get; private set; }

    /// <summary>Shifts the time the client signs with, for a clock that is off.</summary>
    public long ClockOffsetSeconds { get; set; }

    /// <summary>
    /// 16 random bytes, written as 32 lowercase hex digits.
    /// </summary>
    public static string NewNonce() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public HttpRequestMessage Signed(HttpMethod method, string path, byte[] body, string? nonce = null, long? time = null)
    {
        // The offset belongs to the fallback only, as + binds tighter than ??. With an offset of
        // -100, a given time of 5000 is still signed as 5000.
        long t = time ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds() + ClockOffsetSeconds;
        string n = nonce ?? NewNonce();
        // The text covers the same time, nonce and body bytes that are sent below, so the server
        // can rebuild it. This format is r then s at 32 bytes each, always 64 bytes for P-256.
        var sig = Key.SignData(RequestSigning.SignedText(method.Method, path, t, n, body), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        var m = new HttpRequestMessage(method, path) { Content = new ByteArrayContent(body) };
        m.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        m.Headers.Add(RequestSigning.KeyHeader, PublicKey);
        m.Headers.Add(RequestSigning.TimeHeader, t.ToString(System.Globalization.CultureInfo.InvariantCulture));
        m.Headers.Add(RequestSigning.NonceHeader, n);
        m.Headers.Add(RequestSigning.SignatureHeader, Convert.ToBase64String(sig));
        return m;
    }

    public static byte[] Json(object body) => JsonSerializer.SerializeToUtf8Bytes(body);

    /// <summary>
    /// A null body is signed and sent as zero bytes, a byte array goes out untouched, and anything
    /// else is serialized to JSON.
    /// </summary>
    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, object? body)
        => Http.SendAsync(Signed(method, path, body is null ? [] : body as byte[] ?? Json(body)));

    /// <summary>Registers a name (unique per test run) and remembers the player's id.</summary>
    public async Task<string> RegisterAsync(string? name = null)
    {
        using var r = await SendAsync(HttpMethod.Post, "/api/v1/players", new { name = name ?? UniqueName() });
        if (!r.IsSuccessStatusCode) throw new InvalidOperationException($"register: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        var doc = await r.Content.ReadFromJsonAsync<JsonElement>();
        PlayerId = doc.GetProperty("playerId").GetString();
        return PlayerId!;
    }

    /// <summary>
    /// The stem plus 10 random hex digits, so tests sharing a database do not collide on names.
    /// </summary>
    public static string UniqueName(string stem = "p") => stem + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(5));

    /// <summary>
    /// Returns a pair that tests can compare in one assertion. If the body is not JSON, or has no
    /// string code, the first 80 characters of the text stand in for the code, so a failed
    /// assertion shows what the server really sent.
    /// </summary>
    public static async Task<(int status, string code)> ErrorOf(HttpResponseMessage r)
    {
        string text = await r.Content.ReadAsStringAsync();
        string code = "";
        try
        {
            code = JsonDocument.Parse(text).RootElement.GetProperty("code").GetString() ?? "";
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            code = "(not json: " + (text.Length > 80 ? text[..80] : text) + ")";
        }
        return ((int)r.StatusCode, code);
    }

    public void Dispose() => Key.Dispose();

    public static string Text(byte[] b) => Encoding.UTF8.GetString(b);
}
