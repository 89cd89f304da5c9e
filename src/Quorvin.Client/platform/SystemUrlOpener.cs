using System.Diagnostics;

namespace Quorvin;

/// <summary>Hands the address to xdg-open (or open on macOS) as one argument, never through a shell.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private static readonly string[] Schemes = ["http", "https", "mailto", "tel"];

    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return Schemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase);
    }

    public bool Open(string url)
    {
        if (!IsAllowed(url)) return false;
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(url) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(url);
            }
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
