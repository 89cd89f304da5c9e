/*
 * Keeps named secrets in a JSON map of name to Base64 text, with the encryption key in a second
 * file of the same folder. Nothing is cached: Get and Set reread both files under one lock, and
 * Set rewrites the whole map. Set creates the key on first use, while Get only reads it and
 * returns null without one.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Quorvin;

/// <summary>
/// Secrets encrypted with AES-256-GCM under a random key of their own. Both the key file and the secrets file are
/// readable by the owner only (0600) and written atomically. The secret's key name is bound as associated data, so a
/// value copied under another name does not decrypt. A value that fails to decrypt reads as missing.
/// </summary>
public sealed class EncryptedFileCredentialStore : ICredentialStore
{
    public const string KeyFileName = "credentials.key";
    public const string DataFileName = "credentials.json";
    private const int NonceSize = 12, TagSize = 16, KeySize = 32;

    private readonly string _keyPath;
    private readonly string _dataPath;
    /// <summary>
    /// Held for the whole of Get and Set, because Set reads, changes and rewrites the map; two
    /// interleaved calls on this instance could otherwise lose an entry.
    /// </summary>
    private readonly Lock _lock = new();

    public EncryptedFileCredentialStore(string dir)
    {
        var full = Path.GetFullPath(dir);
        _keyPath = Path.Combine(full, KeyFileName);
        _dataPath = Path.Combine(full, DataFileName);
    }

    public string Kind => "encrypted-file";

    public string? Get(string key)
    {
        lock (_lock)
        {
            var entries = ReadEntries();
            if (!entries.TryGetValue(key, out var b64)) return null;
            var key32 = ReadKey();
            if (key32 is null) return null;
            try
            {
                var blob = Convert.FromBase64String(b64);
                // A blob is nonce (12 bytes), tag (16), then ciphertext. Anything under 28 bytes
                // would make the slices below throw an exception the catch does not cover; exactly
                // 28 is valid and holds an empty secret.
                if (blob.Length < NonceSize + TagSize) return null;
                var nonce = blob.AsSpan(0, NonceSize);
                var tag = blob.AsSpan(NonceSize, TagSize);
                var cipher = blob.AsSpan(NonceSize + TagSize);
                var plain = new byte[cipher.Length];
                using var gcm = new AesGcm(key32, TagSize);
                // Decrypt checks the tag against the ciphertext and the name, and throws
                // CryptographicException on a mismatch, which the catch turns into null.
                gcm.Decrypt(nonce, cipher, tag, plain, Encoding.UTF8.GetBytes(key));
                return Encoding.UTF8.GetString(plain);
            }
            catch (Exception e) when (e is FormatException or CryptographicException)
            {
                return null;
            }
        }
    }

    public bool Set(string key, string secret)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(secret);
        lock (_lock)
        {
            try
            {
                // The key must be settled before ReadEntries runs, since CreateKey deletes the
                // data file; entries read earlier would be written back though the new key cannot
                // decrypt them.
                var key32 = ReadKey() ?? CreateKey();
                var plain = Encoding.UTF8.GetBytes(secret);
                // GCM ciphertext is as long as its plaintext, so a 5-byte secret gives a 33-byte
                // blob, stored as 44 Base64 characters.
                var blob = new byte[NonceSize + TagSize + plain.Length];
                // Each Set draws a fresh nonce, even for an unchanged secret, because GCM loses
                // its protection when a nonce repeats under the same key.
                RandomNumberGenerator.Fill(blob.AsSpan(0, NonceSize));
                using (var gcm = new AesGcm(key32, TagSize))
                    gcm.Encrypt(blob.AsSpan(0, NonceSize), plain, blob.AsSpan(NonceSize + TagSize),
                        blob.AsSpan(NonceSize, TagSize), Encoding.UTF8.GetBytes(key));
                var entries = ReadEntries();
                entries[key] = Convert.ToBase64String(blob);
                AtomicFile.Write(_dataPath, JsonSerializer.SerializeToUtf8Bytes(entries), ownerOnly: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
            {
                Logged.Error($"Credential store write failed: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>
    /// Returns a new dictionary on each call, so Set can change it freely. A missing file,
    /// malformed JSON or a JSON null gives an empty map.
    /// </summary>
    private Dictionary<string, string> ReadEntries()
    {
        try
        {
            if (!File.Exists(_dataPath)) return new(StringComparer.Ordinal);
            var d = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(_dataPath));
            return d is null ? new(StringComparer.Ordinal) : new(d, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return new(StringComparer.Ordinal);
        }
    }

    private byte[]? ReadKey()
    {
        try
        {
            if (!File.Exists(_keyPath)) return null;
            var k = File.ReadAllBytes(_keyPath);
            // Only a file of exactly 32 bytes counts as a key; any other length reads as no key.
            return k.Length == KeySize ? k : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private byte[] CreateKey()
    {
        var k = RandomNumberGenerator.GetBytes(KeySize);
        AtomicFile.Write(_keyPath, k, ownerOnly: true);
        // Secrets under an older key can no longer be read: drop them rather than keep garbage.
        if (File.Exists(_dataPath)) File.Delete(_dataPath);
        return k;
    }
}
