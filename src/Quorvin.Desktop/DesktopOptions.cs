using System.Globalization;

namespace Quorvin.Desktop;

/// <summary>What the command line asked for. Unknown switches are kept for the start-up code that knows them.</summary>
public sealed record DesktopOptions
{
    public const string Usage =
        "quorvin [--showcase | --widgets] [--screenshot FILE [--after SECONDS]] [--data-dir DIR] [--size WxH]";

    public string? ScreenshotPath { get; init; }
    public double ScreenshotAfterSeconds { get; init; } = 2;
    public string? DataDir { get; init; }
    public bool Showcase { get; init; }

    /// <summary>Open the widget gallery (every widget in its states) instead.</summary>
    public bool Widgets { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Switches this parser does not know, with their values, in order (for other start-up options).</summary>
    public IReadOnlyDictionary<string, string?> Extra { get; init; } = new Dictionary<string, string?>();

    /// <summary>Parses the arguments; a message instead when they are wrong.</summary>
    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        var extra = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--showcase": o = o with { Showcase = true }; break;
                case "--widgets": o = o with { Widgets = true }; break;
                case "--screenshot":
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file)) return (null, "--screenshot needs a file name");
                    o = o with { ScreenshotPath = Path.GetFullPath(file) };
                    break;
                case "--after":
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || s > 3600)
                        return (null, "--after needs a number of seconds between 0 and 3600");
                    o = o with { ScreenshotAfterSeconds = s };
                    break;
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) return (null, "--data-dir needs a folder");
                    o = o with { DataDir = Path.GetFullPath(dir) };
                    break;
                case "--size":
                    var parts = (Value() ?? "").Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h)
                        || w < 320 || h < 180 || w > 7680 || h > 4320)
                        return (null, "--size needs WIDTHxHEIGHT, for example 1280x720");
                    o = o with { Width = w, Height = h };
                    break;
                case "--help" or "-h": return (null, Usage);
                default:
                    if (!a.StartsWith("--", StringComparison.Ordinal)) { extra[a] = null; break; }
                    extra[a] = Value();
                    break;
            }
        }
        return (o with { Extra = extra }, null);
    }
}
