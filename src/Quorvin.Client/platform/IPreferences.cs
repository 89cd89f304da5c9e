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
