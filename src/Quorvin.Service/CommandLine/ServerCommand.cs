using System.CommandLine;
using System.CommandLine.Parsing;
using Quorvin.Service.Settings;

namespace Quorvin.Service.CommandLine;

/// <summary>
/// The service's command line, built from <see cref="SettingsTable"/>: one switch per setting, each described
/// with its default and its environment variable. An unknown switch or a stray argument is an error with the usage.
/// </summary>
public sealed class ServerCommand
{
    public const int UsageError = 2;

    private readonly RootCommand _root = new("Quorvin game server: the WebSocket session and account service on --port, "
        + "the HTTP API with /healthz, /readyz and /metrics on --api-port. Settings come from the settings file, then "
        + "the environment, then these switches.");
    private readonly List<(Setting Setting, Option Option)> _options = [];

    public ServerCommand()
    {
        // "--version" is a setting of its own (the version the clients are told), not the program's version.
        foreach (var builtIn in _root.Options.Where(o => o is VersionOption).ToList()) _root.Options.Remove(builtIn);
        foreach (var setting in SettingsTable.All.Prepend(SettingsTable.Config))
        {
            Option option = setting.Kind switch
            {
                SettingKind.Flag => new Option<bool>(setting.Switch) { Arity = ArgumentArity.ZeroOrOne },
                SettingKind.List => new Option<string[]>(setting.Switch) { AllowMultipleArgumentsPerToken = false },
                _ => new Option<string>(setting.Switch),
            };
            option.Description = Describe(setting);
            if (setting.Kind != SettingKind.Flag) option.HelpName = setting.ValueName;
            _root.Options.Add(option);
            _options.Add((setting, option));
        }
    }

    public RootCommand Root => _root;

    private static string Describe(Setting s)
    {
        var extra = s.Default is null ? s.Variable : $"default {s.Default}; {s.Variable}";
        return $"{s.Help} [{extra}]";
    }

    public ParseResult Parse(IReadOnlyList<string> args) => _root.Parse(args);

    /// <summary>The values given on the command line, by setting name (flags given bare read "true").</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> Values(ParseResult parse)
    {
        var values = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var (setting, option) in _options)
        {
            if (parse.GetResult(option) is not { Implicit: false } result) continue;
            values[setting.Name] = setting.Kind switch
            {
                SettingKind.Flag => [result.Tokens.Count == 0 ? "true" : result.Tokens[^1].Value],
                _ => result.Tokens.Select(t => t.Value).ToList(),
            };
        }
        return values;
    }

    /// <summary>Writes the usage (the same text as --help).</summary>
    public void WriteUsage(TextWriter to) =>
        _root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = to, Error = to });

    /// <summary>
    /// Parses <paramref name="args"/> and loads the settings. Returns the settings to run with, or the exit code
    /// when the run ends here (help shown: 0; a usage or settings error: 2, told on <paramref name="error"/>).
    /// </summary>
    public (ServiceSettings? Settings, int Exit) Load(IReadOnlyList<string> args, Func<string, string?> env,
        TextWriter output, TextWriter error)
    {
        var parse = Parse(args);
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors) error.WriteLine(e.Message);
            error.WriteLine();
            WriteUsage(error);
            return (null, UsageError);
        }
        if (parse.Action is not null)
        {
            // --help (the only action the root carries).
            parse.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return (null, 0);
        }
        try
        {
            return (SettingsLoader.Load(Values(parse), env), 0);
        }
        catch (SettingsException e)
        {
            foreach (var p in e.Problems) error.WriteLine(p);
            return (null, UsageError);
        }
    }
}
