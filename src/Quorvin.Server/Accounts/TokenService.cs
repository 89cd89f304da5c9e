using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Quorvin.Server.Accounts;

/// <summary>
/// Session tokens: 128 random bits, handed out at sign-in and presented on the WebSocket. Only their SHA-256 is kept,
/// so a memory dump does not give working tokens. A new sign-in of the account revokes its older tokens.
/// </summary>
public sealed class TokenService(TimeProvider time, TimeSpan lifetime)
{
    private sealed record Entry(long AccountId, DateTimeOffset Expires);

    private readonly ConcurrentDictionary<string, Entry> _byHash = new();
    private readonly ConcurrentDictionary<long, string> _currentByAccount = new();

    public string Issue(long accountId)
    {
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        var hash = HashOf(token);
        _byHash[hash] = new Entry(accountId, time.GetUtcNow() + lifetime);
        if (_currentByAccount.TryGetValue(accountId, out var old)) _byHash.TryRemove(old, out _);
        _currentByAccount[accountId] = hash;
        return token;
    }

    /// <summary>The account of a valid token, or null when unknown, revoked or expired.</summary>
    public long? Validate(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128) return null;
        var hash = HashOf(token);
        if (!_byHash.TryGetValue(hash, out var e)) return null;
        if (e.Expires <= time.GetUtcNow())
        {
            _byHash.TryRemove(hash, out _);
            return null;
        }
        return e.AccountId;
    }

    public void RevokeAll(long accountId)
    {
        if (_currentByAccount.TryRemove(accountId, out var hash)) _byHash.TryRemove(hash, out _);
    }

    private static string HashOf(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
