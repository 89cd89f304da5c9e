namespace Quorvin;

/// <summary>Where the client keeps its own files: the preferences, the credential files, downloaded data.</summary>
public static class AppPaths
{
    public const string PreferencesFileName = "preferences.json";

    /// <summary>
    /// The explicit folder when given, else $XDG_CONFIG_HOME/quorvin, else ~/.config/quorvin (the platform's
    /// application-data folder on Windows).
    /// </summary>
    public static string DataDir(string? explicitDir, Func<string, string?>? env = null)
    {
        if (!string.IsNullOrWhiteSpace(explicitDir)) return Path.GetFullPath(explicitDir);
        env ??= Environment.GetEnvironmentVariable;
        var xdg = env("XDG_CONFIG_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "quorvin");
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Quorvin");
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".config", "quorvin");
    }
}
