/*
 * Builds one ServiceSettings from the command line, the environment and a JSON file. Load first
 * settles which file to read, then ReadFile parses it and checks its top-level keys. Load next
 * walks SettingsTable.All in table order, picks one source per setting and passes its values to
 * the setting's Apply. Both methods add to the same problem list, and the exception is thrown only
 * at the end, so one failed start reports bad values from different sources together.
 */
using Microsoft.Extensions.Configuration;

namespace Quorvin.Service.Settings;

/// <summary>The settings could not be loaded; <see cref="Problems"/> says where, one line each.</summary>
public sealed class SettingsException(IReadOnlyList<string> problems) : Exception(string.Join(Environment.NewLine, problems))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}

/// <summary>
/// Merges the settings file, then the environment, then the command line: for each setting the last layer that
/// names it wins whole (a list on the command line replaces the file's list, it does not add to it).
/// </summary>
public static class SettingsLoader
{
    /// <param name="commandLine">Values given as switches, by setting name.</param>
    /// <param name="env">Reads one environment variable (tests pass a table).</param>
    public static ServiceSettings Load(IReadOnlyDictionary<string, IReadOnlyList<string>> commandLine, Func<string, string?> env)
    {
        var problems = new List<string>();
        var settings = new ServiceSettings();

        // The last config switch wins if it is repeated. An empty path counts as no path: the
        // default file is then tried and may be absent, while a file named explicitly must exist.
        var path = commandLine.TryGetValue(SettingsTable.Config.Name, out var c) ? c[^1] : env(SettingsTable.Config.Variable);
        var required = !string.IsNullOrEmpty(path);
        path = required ? Path.GetFullPath(path!) : SettingsTable.DefaultConfigFile;
        var file = ReadFile(path, required, problems);
        if (file is not null) settings.ConfigFile = path;

        foreach (var setting in SettingsTable.All)
        {
            string source;
            IReadOnlyList<string>? values;
            // An empty variable still counts as given: it turns a flag on, and it makes a list
            // empty, which hides the file's list.
            if (commandLine.TryGetValue(setting.Name, out var given))
                (source, values) = (setting.Switch, given);
            else if (env(setting.Variable) is { } fromEnv)
                (source, values) = (setting.Variable, setting.Kind == SettingKind.List ? SplitList(fromEnv) : [fromEnv]);
            else if (file is not null && FromFile(file, setting) is { } fromFile)
                (source, values) = ($"{path}: \"{setting.Name}\"", fromFile);
            else
                continue;

            settings.Sources[setting.Name] = source;
            // A single-value setting with several values is applied once for each, so the last one
            // stays.
            foreach (var value in values)
            {
                try { setting.Apply(settings, value); }
                catch (SettingException e)
                {
                    // The value of a secret setting is kept out of the text, because the problems
                    // become the exception's message.
                    problems.Add(setting.Secret ? $"{source}: {e.Message}" : $"{source}: \"{value}\" {e.Message}");
                }
            }
        }
        if (problems.Count > 0) throw new SettingsException(problems);
        return settings;
    }

    private static IConfiguration? ReadFile(string path, bool required, List<string> problems)
    {
        if (!File.Exists(path))
        {
            if (required) problems.Add($"{path}: no such settings file");
            return null;
        }
        IConfiguration file;
        try
        {
            file = new ConfigurationBuilder().AddJsonFile(path, optional: false, reloadOnChange: false).Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // The configuration library wraps a JSON error in outer exceptions; the innermost one
            // says what is wrong in the text.
            problems.Add($"{path}: {e.GetBaseException().Message}");
            return null;
        }
        // Configuration keys ignore case, so this check must too. The key "config" is reported as
        // unknown, because SettingsTable.Config is not part of All.
        var known = SettingsTable.All.Select(s => s.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var key in file.GetChildren().Select(k => k.Key).Where(k => !known.Contains(k)))
            problems.Add($"{path}: unknown setting \"{key}\"");
        return file;
    }

    /// <summary>
    /// Returns null when the file gives no usable value, which makes Load skip the setting. A list
    /// may be a JSON array or one comma-separated text: "a, b,,c" gives a, b and c.
    /// </summary>
    private static IReadOnlyList<string>? FromFile(IConfiguration file, Setting setting)
    {
        var section = file.GetSection(setting.Name);
        if (section.Value is { } single) return setting.Kind == SettingKind.List ? SplitList(single) : [single];
        var items = section.GetChildren().Select(i => i.Value).OfType<string>().ToList();
        return items.Count > 0 ? items : null;
    }

    private static List<string> SplitList(string text) =>
        text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToList();
}
