using System.Diagnostics;

namespace Quorvin.Desktop.Tests;

/// <summary>
/// An X display for window tests: the session's own when DISPLAY is set, else one private Xvfb for the whole test
/// process (started on first use, stopped when the process exits). Sharing it matters: test classes run in
/// parallel, and a display owned by one class would vanish under another's window when that class finished.
/// <see cref="Display"/> is null when neither is possible; tests then skip.
/// </summary>
public sealed class DisplayFixture
{
    private static readonly Lazy<(string? Display, string? Problem)> Shared = new(Open);

    public string? Display => Shared.Value.Display;
    public string? Problem => Shared.Value.Problem;

    private static (string?, string?) Open()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return (existing, null);
        if (!OperatingSystem.IsLinux()) return (null, "no DISPLAY and not on Linux");
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb is null) return (null, "no DISPLAY and Xvfb is not installed");

        // -displayfd lets the server pick a free display itself and report its number on our stdout, so two
        // starts can never settle on the same number.
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result?.Trim(), out var n))
        {
            if (!p.HasExited) p.Kill();
            return (null, "Xvfb could not start");
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { p.Kill(); p.WaitForExit(5000); } catch (InvalidOperationException) { }
        };
        return ($":{n}", null);
    }
}
