namespace Quorvin;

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
