namespace Quorvin;

/// <summary>Key-value preferences kept on the device between runs: text and integers by key.</summary>
public interface IPreferences
{
    bool HasKey(string key);
    string? GetString(string key);
    int? GetInt(string key);
    void SetString(string key, string value);
    void SetInt(string key, int value);
}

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

internal static class PreferenceValue
{
    public static string AsString(object v) => v switch
    {
        string s => s,
        int i => i.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    public static int? AsInt(object v) => v switch
    {
        int i => i,
        string s when int.TryParse(s, System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var n) => n,
        _ => null,
    };
}
