using System.Diagnostics;

namespace Quorvin;

/// <summary>
/// The desktop keyring through libsecret's <c>secret-tool</c>. The secret travels on standard input, never on the
/// command line; arguments are passed as a list, never through a shell.
/// </summary>
public sealed class SecretToolCredentialStore : ICredentialStore
{
    private const string Service = "quorvin";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);
    private readonly string _tool;

    private SecretToolCredentialStore(string tool) => _tool = tool;

    public string Kind => "keyring";

    /// <summary>A store when secret-tool exists and a keyring answers (no D-Bus session means none).</summary>
    public static SecretToolCredentialStore? TryCreate()
    {
        var tool = FindOnPath("secret-tool");
        if (tool is null) return null;
        // Looking up a key that is not there exits 1 with nothing on stderr; a missing keyring complains.
        var r = Run(tool, ["lookup", "service", Service, "key", "__probe"], null);
        if (r is null || (r.Value.Code != 0 && r.Value.Err.Length > 0)) return null;
        return new SecretToolCredentialStore(tool);
    }

    public string? Get(string key)
    {
        var r = Run(_tool, ["lookup", "service", Service, "key", key], null);
        return r is { Code: 0 } ? r.Value.Out : null;
    }

    public bool Set(string key, string secret)
    {
        var r = Run(_tool, ["store", "--label=Quorvin " + key, "service", Service, "key", key], secret);
        return r is { Code: 0 };
    }

    private static (int Code, string Out, string Err)? Run(string tool, string[] args, string? stdin)
    {
        try
        {
            var psi = new ProcessStartInfo(tool)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p is null) return null;
            if (stdin is not null) p.StandardInput.Write(stdin);
            p.StandardInput.Close();
            var outTask = p.StandardOutput.ReadToEndAsync();
            var errTask = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(Timeout))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return (p.ExitCode, outTask.Result, errTask.Result);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    internal static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
