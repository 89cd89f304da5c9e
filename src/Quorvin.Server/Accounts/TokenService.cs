using System.Security.Cryptography;
using System.Text;
using Quorvin.Server.Storage;

namespace Quorvin.Server.Accounts;

/// <summary>
/// Session tokens: 128 random bits, handed out at sign-in and presented on the WebSocket. Only their SHA-256 is
/// stored (a copy of the database does not give working tokens), with the expiry, so a restart signs nobody out.
/// A new sign-in of the account replaces its older tokens; sign-out and a password change delete them.
/// </summary>
public sealed class TokenService(IGameStorage store, TimeProvider time, TimeSpan lifetime)
{
    public async Task<string> IssueAsync(long accountId, CancellationToken ct = default)
    {
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        await store.SaveTokenAsync(HashOf(token), accountId, time.GetUtcNow() + lifetime, replaceOthers: true, ct);
        return token;
    }

    /// <summary>The account of a valid token, or null when unknown, revoked or expired.</summary>
    public Task<long?> ValidateAsync(string? token, CancellationToken ct = default) =>
        IsWellFormed(token) ? store.FindTokenAsync(HashOf(token!), time.GetUtcNow(), ct) : Task.FromResult<long?>(null);

    /// <summary>Revokes one token (sign-out); the account it belonged to, or null when it was not valid.</summary>
    public Task<long?> RevokeAsync(string? token, CancellationToken ct = default) =>
        IsWellFormed(token) ? store.DeleteTokenAsync(HashOf(token!), ct) : Task.FromResult<long?>(null);

    public Task RevokeAllAsync(long accountId, CancellationToken ct = default) => store.DeleteTokensAsync(accountId, ct);

    private static bool IsWellFormed(string? token) => !string.IsNullOrEmpty(token) && token.Length <= 128;

    public static string HashOf(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
