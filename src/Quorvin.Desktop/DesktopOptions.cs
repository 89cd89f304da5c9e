/*
 * Turns the command-line arguments into one DesktopOptions record, or into a message for the user
 * when that cannot be done. Static fields declare the switches, Build hangs them on a root
 * command, and the usage text is rendered once from that same command, so help and parsing cannot
 * drift apart. Parse lets the library match the arguments, then checks the values itself and
 * copies them into the record step by step. Switches the window code needs become typed
 * properties; the others travel as text in Extra, where ServerChoice and GameScene look them up by
 * name.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;

namespace Quorvin.Desktop;

/// <summary>
/// What the command line asked for. Every switch is declared once in <see cref="DesktopCommandLine"/>; the
/// switches read by other start-up code (server choice, demos, screen drivers) are kept in <see cref="Extra"/>
/// under their names, a plain argument (the replay link) under itself.
/// </summary>
public sealed record DesktopOptions
{
    /// <summary>The usage text <c>--help</c> prints: every switch with its meaning.</summary>
    public static string Usage => DesktopCommandLine.Usage;

    /// <summary>
    /// Null means no screenshot. Parse stores a full path, resolved against the working directory
    /// at start-up.
    /// </summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Counted on the clock that DesktopApp.Run starts, not from process start; it has no effect
    /// while ScreenshotPath is null.
    /// </summary>
    public double ScreenshotAfterSeconds { get; init; } = 2;
    /// <summary>
    /// Null selects the standard folders. A value also changes behaviour in
    /// DesktopApp.InstallPlatform: the keyring is not allowed and files from the old place are not
    /// moved.
    /// </summary>
    public string? DataDir { get; init; }
    public bool Showcase { get; init; }

    /// <summary>Echo the log (kept in a file under the data folder) on standard error as well.</summary>
    public bool Verbose { get; init; }

    /// <summary>Open the widget gallery (every widget in its states) instead.</summary>
    public bool Widgets { get; init; }
    /// <summary>
    /// The size limits are enforced in Parse only, so a record built directly in code is not
    /// checked.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>The start-up switches given, with their values (null when a switch takes none or none was given).</summary>
    public IReadOnlyDictionary<string, string?> Extra { get; init; } = new Dictionary<string, string?>();

    /// <summary>Parses the arguments; a message instead when they are wrong (<see cref="Usage"/> itself for --help).</summary>
    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args) => DesktopCommandLine.Parse(args);
}

/// <summary>The desktop app's switches, their parsing and the usage text built from them.</summary>
public static class DesktopCommandLine
{
    /// <summary>
    /// Each switch is a single shared instance: it is added to the root command and later used as
    /// the key for finding its result, so an equal copy would not do.
    /// </summary>
    private static readonly Option<string?> Server = Text("--server", "URL",
        "play on a remote server (http(s):// or ws(s)://) instead of the embedded one");
    private static readonly Option<string?> Api = Text("--api", "URL", "the remote server's HTTP API (default: the next port)");
    private static readonly Option<string?> DataDir = Text("--data-dir", "DIR",
        "keep preferences, the saved password and the embedded server's data in DIR");
    private static readonly Option<string?> Demo = Text("--demo", "DIR",
        "scripted tour of a whole round, one screenshot per stage into DIR, then exit (data in a temporary folder unless --data-dir)");
    private static readonly Option<string?> Screenshot = Text("--screenshot", "FILE", "save the frame shown after --after seconds and exit");
    private static readonly Option<string?> After = Text("--after", "SECONDS", "when --screenshot takes its picture (default 2)");
    /// <summary>
    /// The value may be left out: a bare "--goto" still lands in Extra, with null, and GameScene
    /// then uses "login".
    /// </summary>
    private static readonly Option<string?> Goto = Optional("--goto", "STEP",
        "drive the game to one screen: login, signup, character, lobby, area, create, table");
    private static readonly Option<string?> Size = Text("--size", "WxH", "initial window size (default 1280x720)");
    private static readonly Option<bool> Showcase = Flag("--showcase", "the screens showcase, without a server");
    private static readonly Option<bool> Widgets = Flag("--widgets", "every widget in its states, without a server");
    private static readonly Option<bool> Verbose = Flag("--verbose", "also print the log (kept in logs/quorvin.log under the data folder) on the console");
    private static readonly Option<string?> TableDemo = Optional("--table-demo", "NAME", "a table screen with made-up players");
    private static readonly Option<string?> ChatDemo = Optional("--chat-demo", "NAME", "the chat panel with made-up lines");
    private static readonly Option<string?> SocialDemo = Optional("--social-demo", "NAME", "friends and mail with made-up data");
    private static readonly Option<string?> HistoryDemo = Optional("--history-demo", "NAME", "the match history with made-up deals");
    private static readonly Option<string?> CaptureDemo = Optional("--capture-demo", "STEP", "the capture preview and gallery");
    private static readonly Option<string?> CoachDemo = Optional("--coach-demo", "NAME",
        "the coach: board, hint, finish, profile or settings");
    private static readonly Argument<string?> Link = new("link")
    {
        Description = "a replay link, e.g. \"https://host/replay?id=123-alice\"",
        Arity = ArgumentArity.ZeroOrOne,
    };

    /// <summary>The switches other start-up code reads from <see cref="DesktopOptions.Extra"/>.</summary>
    private static readonly Option<string?>[] Passed = [Server, Api, Demo, Goto, TableDemo, ChatDemo, SocialDemo, HistoryDemo, CaptureDemo, CoachDemo];

    /// <summary>
    /// Static initialisers run in textual order, so this must stay below the switches and Link that
    /// Build reads, and above Usage, which needs Root.
    /// </summary>
    private static readonly RootCommand Root = Build();

    public static string Usage { get; } = WriteUsage();

    private static RootCommand Build()
    {
        var root = new RootCommand("Quorvin — Mậu Binh: the game window with its embedded server.");
        // RootCommand brings its own version switch, which is dropped here. ToList takes a copy
        // first, because removing from a list while enumerating it throws.
        foreach (var o in root.Options.Where(o => o.Name == "--version").ToList()) root.Options.Remove(o);
        // A new switch must be listed here to be recognised and shown in the usage, and in Passed
        // too if start-up code is to find it in Extra.
        foreach (var o in new Option[] { Server, Api, DataDir, Demo, Screenshot, After, Goto, Size, Showcase, Widgets, Verbose,
                     TableDemo, ChatDemo, SocialDemo, HistoryDemo, CaptureDemo, CoachDemo })
            root.Options.Add(o);
        root.Arguments.Add(Link);
        return root;
    }

    private static string WriteUsage()
    {
        // Runs the library's own help action with its output sent to a string, so nothing reaches
        // the console here.
        var w = new StringWriter();
        Root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = w });
        return w.ToString().TrimEnd();
    }

    /// <summary>
    /// Exactly one value is required, so a bare "--size" becomes a parse error and is refused
    /// before the checks on values.
    /// </summary>
    private static Option<string?> Text(string name, string value, string description) =>
        new(name) { Description = description, HelpName = value, Arity = ArgumentArity.ExactlyOne };

    private static Option<string?> Optional(string name, string value, string description) =>
        new(name) { Description = description, HelpName = value, Arity = ArgumentArity.ZeroOrOne };

    /// <summary>
    /// The bare switch reads as true, an absent one as false.
    /// </summary>
    private static Option<bool> Flag(string name, string description) => new(name) { Description = description };

    /// <summary>
    /// Exactly one half of the result is non-null. Help comes back through Error as well, as the
    /// plain Usage text with no reason in front.
    /// </summary>
    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var r = Root.Parse(args);
        // An unknown switch lands in the link's place; name it rather than the value after it.
        if (r.GetValue(Link) is { } stray && stray.StartsWith('-')) return (null, Refuse($"Unknown switch '{stray}'."));
        // Only the first error is reported, since one mistake can cause several.
        if (r.Errors.Count > 0) return (null, Refuse(r.Errors[0].Message));
        if (r.Action is HelpAction) return (null, Usage);

        var o = new DesktopOptions { Showcase = r.GetValue(Showcase), Widgets = r.GetValue(Widgets), Verbose = r.GetValue(Verbose) };
        if (Given(r, Screenshot, out var file))
        {
            if (string.IsNullOrWhiteSpace(file)) return (null, "--screenshot needs a file name");
            o = o with { ScreenshotPath = Path.GetFullPath(file) };
        }
        if (Given(r, After, out var after))
        {
            // The invariant culture makes "1.5" mean the same under every system locale.
            if (!double.TryParse(after, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || s > 3600)
                return (null, "--after needs a number of seconds between 0 and 3600");
            o = o with { ScreenshotAfterSeconds = s };
        }
        if (Given(r, DataDir, out var dir))
        {
            if (string.IsNullOrWhiteSpace(dir)) return (null, "--data-dir needs a folder");
            o = o with { DataDir = Path.GetFullPath(dir) };
        }
        if (Given(r, Size, out var size))
        {
            // The split is on a lower-case x: "1280x720" gives two parts, while "1280X720" gives
            // one and is refused. Both limits are inclusive, from 320x180 to 7680x4320.
            var parts = (size ?? "").Split('x');
            if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h)
                || w < 320 || h < 180 || w > 7680 || h > 4320)
                return (null, "--size needs WIDTHxHEIGHT, for example 1280x720");
            o = o with { Width = w, Height = h };
        }
        // Keys keep their dashes, as in "--server". A switch that was not given has no key, which
        // differs from a key with a null value.
        var extra = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var option in Passed)
            if (Given(r, option, out var v)) extra[option.Name] = v;
        // The link is itself the key. It cannot begin with a dash, as that was refused above, so
        // GameScene can pick it out as the first key without "--".
        if (r.GetValue(Link) is { } link) extra[link] = null;
        return (o with { Extra = extra }, null);
    }

    /// <summary>
    /// Tells a switch the user typed from one that is absent or only filled in by the library
    /// (Implicit). True with a null value means it was typed without one.
    /// </summary>
    private static bool Given(ParseResult r, Option<string?> option, out string? value)
    {
        value = null;
        if (r.GetResult(option) is not { Implicit: false }) return false;
        value = r.GetValue(option);
        return true;
    }

    /// <summary>
    /// Used when the arguments do not match the switches at all; a bad value for a known switch
    /// gets its short message without the usage.
    /// </summary>
    private static string Refuse(string why) => why + Environment.NewLine + Environment.NewLine + Usage;
}
