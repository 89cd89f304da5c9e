namespace Quorvin;

/// <summary>Preferences held in memory only: tests and runs without a data folder.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    public bool HasKey(string key) { lock (_lock) return _values.ContainsKey(key); }

    public string? GetString(string key)
    {
        lock (_lock)
            return _values.TryGetValue(key, out var v) ? PreferenceValue.AsString(v) : null;
    }

    public int? GetInt(string key)
    {
        lock (_lock)
            return _values.TryGetValue(key, out var v) ? PreferenceValue.AsInt(v) : null;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_lock) _values[key] = value;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) _values[key] = value;
    }
}
