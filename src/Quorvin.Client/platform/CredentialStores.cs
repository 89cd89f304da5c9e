namespace Quorvin;

public static class CredentialStores
{
    /// <summary>The OS keyring when one answers, else an encrypted owner-only file in <paramref name="dataDir"/>.</summary>
    public static ICredentialStore Create(string dataDir, bool allowKeyring = true)
    {
        if (allowKeyring && SecretToolCredentialStore.TryCreate() is { } keyring) return keyring;
        return new EncryptedFileCredentialStore(dataDir);
    }
}
