using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Gorivo.online;

/// <summary>
/// The headers that prove a write comes from the holder of the player's key: the key, the time, a nonce never
/// used before and the signature over the method, path, time, nonce and the body's hash.
/// </summary>
public static class RequestSigning
{
    public const string KeyHeader = "X-Gorivo-Key";
    public const string TimeHeader = "X-Gorivo-Time";
    public const string NonceHeader = "X-Gorivo-Nonce";
    public const string SignatureHeader = "X-Gorivo-Signature";

    /// <summary>What is signed, as the server builds it again from the request.</summary>
    public static byte[] Payload(string method, string pathAndQuery, long unixSeconds, string nonce, ReadOnlySpan<byte> body)
    {
        string text = "GORIVO1\n" + method + "\n" + pathAndQuery + "\n"
            + unixSeconds.ToString(CultureInfo.InvariantCulture) + "\n" + nonce + "\n"
            + Convert.ToHexStringLower(SHA256.HashData(body));
        return Encoding.UTF8.GetBytes(text);
    }

    /// <summary>32 lowercase hex digits from 16 random bytes.</summary>
    public static string NewNonce() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>The four headers of a signed write, in the order they are added.</summary>
    public static KeyValuePair<string, string>[] Headers(PlayerKey key, string method, string pathAndQuery, ReadOnlySpan<byte> body, long unixSeconds, string nonce)
    {
        var signature = key.Sign(Payload(method, pathAndQuery, unixSeconds, nonce, body));
        return
        [
            new(KeyHeader, key.PublicKey),
            new(TimeHeader, unixSeconds.ToString(CultureInfo.InvariantCulture)),
            new(NonceHeader, nonce),
            new(SignatureHeader, Convert.ToBase64String(signature)),
        ];
    }
}
