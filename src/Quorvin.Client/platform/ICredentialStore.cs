namespace Quorvin;

/// <summary>Protected storage for secrets (the saved password). Never holds them in the clear on disk.</summary>
public interface ICredentialStore
{
    /// <summary>A short name for logs and diagnostics ("keyring", "encrypted-file", "memory").</summary>
    string Kind { get; }

    /// <summary>The stored secret, or null when there is none or it can no longer be read.</summary>
    string? Get(string key);

    /// <summary>Stores the secret; false when the store refused it (the old value is then unchanged).</summary>
    bool Set(string key, string secret);
}

public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    public string Kind => "memory";

    public string? Get(string key) { lock (_lock) return _values.GetValueOrDefault(key); }

    public bool Set(string key, string secret)
    {
        lock (_lock) _values[key] = secret;
        return true;
    }
}

public static class CredentialStores
{
    /// <summary>The OS keyring when one answers, else an encrypted owner-only file in <paramref name="dataDir"/>.</summary>
    public static ICredentialStore Create(string dataDir, bool allowKeyring = true)
    {
        if (allowKeyring && SecretToolCredentialStore.TryCreate() is { } keyring) return keyring;
        return new EncryptedFileCredentialStore(dataDir);
    }
}
