/*
 * Turns a password into a self-describing string and checks passwords against such strings. Hash
 * uses the instance's iteration count, while Verify is static and takes the count, salt and hash
 * length from the stored string, so hashes made with different counts stay valid side by side.
 */
using System.Globalization;
using System.Security.Cryptography;

namespace Quorvin.Server.Accounts;

/// <summary>
/// Salted PBKDF2-HMAC-SHA256. The stored form is "pbkdf2-sha256$iterations$salt$hash" (Base64), so the iteration
/// count can be raised later without breaking stored accounts.
/// </summary>
public sealed class PasswordHasher(int iterations)
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public int Iterations { get; } = iterations > 0 ? iterations : throw new ArgumentOutOfRangeException(nameof(iterations));

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
        // Base64 never contains '$', so splitting on it gives back exactly four parts.
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        // Also turns away the two-part strings from Unusable before any hashing.
        if (parts.Length != 4 || parts[0] != Scheme) return false;
        // NumberStyles.None accepts digits only: "+1000" or " 1000" fails.
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iter) || iter <= 0) return false;
        byte[] salt, expected;
        try { salt = Convert.FromBase64String(parts[2]); expected = Convert.FromBase64String(parts[3]); }
        catch (FormatException) { return false; }
        var actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, iter, HashAlgorithmName.SHA256, expected.Length);
        // Compares without stopping at the first difference, so timing does not show how many
        // bytes matched.
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>A hash no password matches (bot accounts cannot sign in).</summary>
    public static string Unusable() => "locked$" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
}
