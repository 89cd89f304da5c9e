namespace Quorvin;

/// <summary>Key names of the values kept on the device between runs.</summary>
public static class KeySave
{
    public const string ALLWAY_LOGIN = "away_login";
    public const string USERNAME_SAVE = "usernamesave";
    public const string PASSWORK_SAVE = "passworksave";

    /// <summary>Reserved: nothing reads or writes it.</summary>
    public const string DATA_LOGIN = "data_login";

    /// <summary>The sound setting: 1 on, -1 off (an integer, unlike the others).</summary>
    public const string SOUND = "SOUND";
}

/// <summary>
/// The client's front to local settings. Text values live in the preferences file; the saved password goes to
/// the protected credential store instead, so it is never written in the clear.
/// </summary>
public static class SaveData
{
    public static bool IsProtected(string key) => key == KeySave.PASSWORK_SAVE;

    /// <summary>Stores the text under the key, replacing any earlier value.</summary>
    public static void Save(string key, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        text ??= "";
        if (IsProtected(key))
        {
            if (!Platform.Credentials.Set(key, text))
                Logged.Warning("Saved password could not be stored in the credential store.");
            return;
        }
        Platform.Preferences.SetString(key, text);
    }

    /// <summary>The stored text, or the empty text when the key was never stored.</summary>
    public static string GetData(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return (IsProtected(key) ? Platform.Credentials.Get(key) : Platform.Preferences.GetString(key)) ?? "";
    }

    public static bool HasKey(string key) =>
        IsProtected(key) ? Platform.Credentials.Get(key) is not null : Platform.Preferences.HasKey(key);

    public static int? GetInt(string key) => Platform.Preferences.GetInt(key);

    public static void SaveInt(string key, int value) => Platform.Preferences.SetInt(key, value);
}
