namespace Quorvin.Service.Settings;

/// <summary>How a setting takes its value: one text, on/off, or a list (repeat the switch, a JSON array, commas).</summary>
public enum SettingKind { Value, Flag, List }

/// <summary>A setting value that does not parse; the message names no secret.</summary>
public sealed class SettingException(string message) : Exception(message);

/// <summary>
/// One setting of the service. Its name gives everything else: the switch "--name", the environment variable
/// "QUORVIN_NAME" and the key "name" in the settings file.
/// </summary>
public sealed record Setting(string Name, SettingKind Kind, string Help, Action<ServiceSettings, string> Apply)
{
    /// <summary>The value's placeholder in the usage, e.g. PORT.</summary>
    public string ValueName { get; init; } = "VALUE";

    /// <summary>What applies when no layer sets it, for the usage.</summary>
    public string? Default { get; init; }

    /// <summary>A secret (a password, a connection string): never echoed in errors, logs or the settings dump.</summary>
    public bool Secret { get; init; }

    public string Switch => "--" + Name;
    public string Variable => "QUORVIN_" + Name.ToUpperInvariant().Replace('-', '_');
}
