using System.Security.Cryptography;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Storage;

namespace Gorivo.online;

/// <summary>
/// The player's signing key: an ECDSA P-256 pair made on first online use, its private half kept in the data
/// directory readable by its owner only. The server knows a player by the public half, so the file is the
/// player's identity: it is never logged, never sent, and "forget me" deletes it.
/// </summary>
public sealed class PlayerKey : IDisposable
{
    public const string FileName = "online.key";
    // a PKCS#8 P-256 key is about 140 bytes; anything much larger is not ours
    private const long MaxFileBytes = 4096;

    private readonly ECDsa _key;

    private PlayerKey(ECDsa key)
    {
        _key = key;
        PublicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The public half as the server is told it: base64 of its SubjectPublicKeyInfo.</summary>
    public string PublicKey { get; }

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, FileName);

    /// <summary>
    /// The key kept in <paramref name="dataDirectory"/>, made and written there when there is none. A file that is
    /// not a key this game wrote is moved aside, not overwritten: it may be someone's identity. Null when no key can
    /// be kept (a read-only directory): a key that is not kept would make the player a stranger at the next start.
    /// </summary>
    public static PlayerKey? LoadOrCreate(string dataDirectory)
    {
        string path = PathIn(dataDirectory);
        try
        {
            if (File.Exists(path) || OutsideFile.IsPipe(path))
            {
                var bytes = OutsideFile.ReadAllBytes(path, MaxFileBytes);
                try
                {
                    var key = ECDsa.Create();
                    key.ImportPkcs8PrivateKey(bytes, out _);
                    if (key.KeySize == 256) return new PlayerKey(key);
                    key.Dispose();
                }
                catch (CryptographicException)
                {
                }
                finally
                {
                    CryptographicOperations.ZeroMemory(bytes);
                }
                string aside = $"{path}.refused-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
                File.Move(path, aside, overwrite: false);
                Log.Info($"online: {path} is not a key this game wrote; moved aside to {Path.GetFileName(aside)} and a new one made");
            }
            var made = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            Write(path, made);
            return new PlayerKey(made);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            Log.Info($"online: cannot keep the player's key in {dataDirectory} ({e.Message}); nothing is sent");
            return null;
        }
    }

    private static void Write(string path, ECDsa key)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temporary = path + ".new";
        if (File.Exists(temporary)) File.Delete(temporary);
        var bytes = key.ExportPkcs8PrivateKey();
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            // made readable by its owner only from the start, never widened for a moment
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var file = new FileStream(temporary, options))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(bytes);
        }
    }

    /// <summary>Deletes the kept key: the next online use is a new player.</summary>
    public static void Delete(string dataDirectory)
    {
        try
        {
            File.Delete(PathIn(dataDirectory));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"online: cannot delete the player's key ({e.Message})");
        }
    }

    /// <summary>The signature of <paramref name="data"/> in the fixed 64-byte form, over its SHA-256.</summary>
    public byte[] Sign(ReadOnlySpan<byte> data)
        => _key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    public void Dispose() => _key.Dispose();
}
