namespace Quorvin;

/// <summary>
/// Preferences over one in-memory key/value map: the typed reads and writes, under one lock. A subclass decides
/// what else a change does (<see cref="Store"/>), e.g. writing it to a file.
/// </summary>
public abstract class DictionaryPreferences : IPreferences
{
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    protected readonly Lock Gate = new();

    public bool HasKey(string key) { lock (Gate) return Values.ContainsKey(key); }

    public string? GetString(string key)
    {
        lock (Gate)
            return Values.TryGetValue(key, out var v) ? PreferenceValue.AsString(v) : null;
    }

    public int? GetInt(string key)
    {
        lock (Gate)
            return Values.TryGetValue(key, out var v) ? PreferenceValue.AsInt(v) : null;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (Gate) Store(key, value);
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) Store(key, value);
    }

    /// <summary>Puts <paramref name="value"/> under <paramref name="key"/>; called with <see cref="Gate"/> held.</summary>
    protected virtual void Store(string key, object value) => Values[key] = value;
}
