namespace Quorvin;

/// <summary>The desktop platforms, for the folder conventions each one has.</summary>
public enum DesktopOs { Linux, Windows, MacOS }

/// <summary>
/// Where the client keeps its files, by the platform's conventions: settings (preferences, the saved password)
/// under the config folder, the embedded server's data and the log under the data folder, throw-away files under
/// the cache folder, captured screenshots in the player's pictures folder. An explicit folder (--data-dir) holds
/// all four, for tests and portable installs.
/// </summary>
public sealed record AppFolders(string Config, string Data, string Cache, string Pictures)
{
    public const string PreferencesFileName = "preferences.json";

    public string PreferencesFile => Path.Combine(Config, PreferencesFileName);

    /// <summary>The embedded server's store.</summary>
    public string ServerData => Path.Combine(Data, "server");

    public static DesktopOs CurrentOs =>
        OperatingSystem.IsWindows() ? DesktopOs.Windows : OperatingSystem.IsMacOS() ? DesktopOs.MacOS : DesktopOs.Linux;

    /// <param name="explicitDir">The --data-dir folder, when given.</param>
    /// <param name="env">Reads an environment variable (tests pass a table).</param>
    /// <param name="fileText">Reads a text file or null (the XDG user-dirs file; tests pass a table).</param>
    public static AppFolders Resolve(string? explicitDir, Func<string, string?>? env = null, DesktopOs? os = null,
        Func<string, string?>? fileText = null)
    {
        if (!string.IsNullOrWhiteSpace(explicitDir))
        {
            var dir = Path.GetFullPath(explicitDir);
            return new AppFolders(dir, dir, Path.Combine(dir, "cache"), Path.Combine(dir, "pictures"));
        }
        env ??= Environment.GetEnvironmentVariable;
        fileText ??= ReadIfExists;
        var home = Rooted(env("HOME")) ?? Rooted(env("USERPROFILE")) ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        switch (os ?? CurrentOs)
        {
            case DesktopOs.Windows:
            {
                var roaming = Rooted(env("APPDATA")) ?? Path.Combine(home, "AppData", "Roaming");
                var local = Rooted(env("LOCALAPPDATA")) ?? Path.Combine(home, "AppData", "Local");
                return new AppFolders(Path.Combine(roaming, "Quorvin"), Path.Combine(local, "Quorvin"),
                    Path.Combine(local, "Quorvin", "Cache"), Path.Combine(home, "Pictures", "Quorvin"));
            }
            case DesktopOs.MacOS:
            {
                var support = Path.Combine(home, "Library", "Application Support", "Quorvin");
                return new AppFolders(support, support, Path.Combine(home, "Library", "Caches", "Quorvin"),
                    Path.Combine(home, "Pictures", "Quorvin"));
            }
            default:
                return new AppFolders(
                    Path.Combine(Rooted(env("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config"), "quorvin"),
                    Path.Combine(Rooted(env("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share"), "quorvin"),
                    Path.Combine(Rooted(env("XDG_CACHE_HOME")) ?? Path.Combine(home, ".cache"), "quorvin"),
                    Path.Combine(XdgPictures(env, fileText, home), "Quorvin"));
        }
    }

    /// <summary>
    /// Where earlier versions kept everything: the config folder (or, on Windows, the roaming one). Only what now
    /// lives elsewhere is looked for there.
    /// </summary>
    public static string OldPlace(Func<string, string?>? env = null, DesktopOs? os = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if ((os ?? CurrentOs) == DesktopOs.Windows) return Resolve(null, env, DesktopOs.Windows, _ => null).Config;
        var home = Rooted(env("HOME")) ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(Rooted(env("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config"), "quorvin");
    }

    /// <summary>$XDG_PICTURES_DIR, else its line in ~/.config/user-dirs.dirs, else ~/Pictures.</summary>
    private static string XdgPictures(Func<string, string?> env, Func<string, string?> fileText, string home)
    {
        if (Rooted(env("XDG_PICTURES_DIR")) is { } set) return set;
        var configHome = Rooted(env("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config");
        var dirs = fileText(Path.Combine(configHome, "user-dirs.dirs"));
        foreach (var raw in (dirs ?? "").Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            var value = line["XDG_PICTURES_DIR=".Length..].Trim('"');
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
            // "$HOME/" alone means the pictures folder is switched off; fall back to ~/Pictures then.
            if (Rooted(value) is { } path && Path.TrimEndingDirectorySeparator(path) != Path.TrimEndingDirectorySeparator(home))
                return path;
        }
        return Path.Combine(home, "Pictures");
    }

    private static string? Rooted(string? path) => !string.IsNullOrWhiteSpace(path) && Path.IsPathRooted(path) ? path : null;

    private static string? ReadIfExists(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
