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
