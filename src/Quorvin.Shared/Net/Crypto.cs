using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Quorvin;

/// <summary>
/// The request-body cipher: AES-256-CBC with PKCS#7 under a key derived by PBKDF2-HMAC-SHA1 (1000 iterations) from
/// the shared passphrase, salted with the passphrase itself. Output: Base64 of [IV length, int32 LE][IV][cipher].
/// The passphrase is a deployment setting shared with the server.
/// </summary>
public static class Crypto
{
    public const int Iterations = 1000;
    public const int IvLength = 16;

    /// <summary>Encrypts <paramref name="obj"/>'s JSON under <paramref name="sharedSecret"/> (the deployment's passphrase).</summary>
    public static string Encrypt(object? obj, string sharedSecret)
    {
        var plainText = obj is null ? "" : Utils.ToJson(obj);
        if (string.IsNullOrEmpty(plainText)) throw new ArgumentNullException(nameof(plainText));
        if (string.IsNullOrEmpty(sharedSecret)) throw new ArgumentNullException(nameof(sharedSecret));
        var key = DeriveKey(sharedSecret);
        try
        {
            using var aes = Aes.Create();
            aes.Key = key;
            var iv = RandomNumberGenerator.GetBytes(IvLength);
            var cipher = aes.EncryptCbc(new UTF8Encoding(false).GetBytes(plainText), iv, PaddingMode.PKCS7);
            var output = new byte[4 + iv.Length + cipher.Length];
            BitConverter.TryWriteBytes(output.AsSpan(0, 4), iv.Length);
            if (!BitConverter.IsLittleEndian) output.AsSpan(0, 4).Reverse();
            iv.CopyTo(output, 4);
            cipher.CopyTo(output, 4 + iv.Length);
            return Convert.ToBase64String(output);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    /// <exception cref="FormatException">Not Base64.</exception>
    /// <exception cref="InvalidDataException">The IV framing is wrong.</exception>
    /// <exception cref="CryptographicException">Wrong key or damaged cipher text.</exception>
    /// <exception cref="JsonException">The plain text is not JSON of <typeparamref name="T"/>.</exception>
    public static T? Decrypt<T>(string cipherText, string sharedSecret)
    {
        if (string.IsNullOrEmpty(cipherText)) throw new ArgumentNullException(nameof(cipherText));
        if (string.IsNullOrEmpty(sharedSecret)) throw new ArgumentNullException(nameof(sharedSecret));
        var bytes = Convert.FromBase64String(cipherText);
        var iv = ReadIv(bytes, out var offset);
        var key = DeriveKey(sharedSecret);
        try
        {
            using var aes = Aes.Create();
            aes.Key = key;
            var plain = aes.DecryptCbc(bytes.AsSpan(offset), iv, PaddingMode.PKCS7);
            return WireJson.Deserialize<T>(Encoding.UTF8.GetString(plain));
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    private static byte[] ReadIv(byte[] bytes, out int offset)
    {
        if (bytes.Length < 4) throw new InvalidDataException("Stream did not contain properly formatted byte array");
        var n = bytes[0] | bytes[1] << 8 | bytes[2] << 16 | bytes[3] << 24;
        // A negative or oversized length is as malformed as a short one.
        if (n < 0 || bytes.Length - 4 < n) throw new InvalidDataException("Did not read byte array properly");
        offset = 4 + n;
        return bytes.AsSpan(4, n).ToArray();
    }

    private static byte[] DeriveKey(string sharedSecret)
    {
        var secret = Encoding.ASCII.GetBytes(sharedSecret);
        return Rfc2898DeriveBytes.Pbkdf2(secret, secret, Iterations, HashAlgorithmName.SHA1, 32);
    }
}

public static partial class Utils
{
    /// <summary>The plain request body {"Data": value}.</summary>
    public static string ToRequestBody(object? value) => "{\"Data\":" + ToJson(value) + "}";

    /// <summary>
    /// The encrypted request body {"Data": cipher text}. Named apart from the plain builder: with one name, type
    /// inference would silently pick the encrypted form for every plain call.
    /// </summary>
    public static string ToEncryptedRequestBody<T>(T value, string sharedSecret) =>
        ToJson(new EncryptedRequestBody { Data = Crypto.Encrypt(value, sharedSecret) });
}
