using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quorvin.Soak;

/// <summary>The server under test as a process of its own, so it can be killed (SIGKILL) and started again on its data.</summary>
public sealed class ServerProcess(string serviceDll, string dataDir, IReadOnlyList<string> extraArgs, TextWriter log) : IAsyncDisposable
{
    private Process? _process;

    public int Port { get; } = FreePort();
    public int ApiPort { get; } = FreePort();
    public Uri AccountUrl => new($"http://127.0.0.1:{Port}");
    public Uri ApiUrl => new($"http://127.0.0.1:{ApiPort}");
    public Uri WebSocketUrl => new($"ws://127.0.0.1:{Port}/ws");

    /// <summary>True while the process runs; false when it ended without being killed by us.</summary>
    public bool Alive => _process is { HasExited: false };

    public int? ExitCode => _process is { HasExited: true } p ? p.ExitCode : null;

    public async Task StartAsync()
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
                 {
                     serviceDll, "--data-dir", dataDir, "--port", Port.ToString(), "--api-port", ApiPort.ToString(),
                     "--time-scale", "0.05", "--password-iterations", "1000", "--sign-ups-per-address", "100000",
                     "--drain-seconds", "0", "--log-level", "Warning",
                 })
            psi.ArgumentList.Add(a);
        foreach (var a in extraArgs) psi.ArgumentList.Add(a);
        _process = Process.Start(psi) ?? throw new InvalidOperationException("the server did not start");
        var errors = 0;
        void Keep(string? line)
        {
            // The server's own warnings and errors are kept for the report; a crash prints its stack here.
            if (line is null) return;
            if (line.Contains("fail", StringComparison.OrdinalIgnoreCase) || line.Contains("crit", StringComparison.OrdinalIgnoreCase)
                || line.Contains("Unhandled", StringComparison.Ordinal))
            {
                if (Interlocked.Increment(ref errors) <= 20) lock (log) log.WriteLine("  server: " + line);
                Interlocked.Increment(ref ErrorLines);
            }
        }
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            if (_process.HasExited) throw new InvalidOperationException("the server exited at start with " + _process.ExitCode);
            try
            {
                using var r = await http.GetAsync(new Uri(ApiUrl, "/readyz"));
                if (r.IsSuccessStatusCode) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            await Task.Delay(100);
        }
        throw new TimeoutException("the server was not ready within 60 s");
    }

    /// <summary>Lines the server logged at error level or worse (or a crash's stack).</summary>
    public int ErrorLines;

    /// <summary>kill -9: no shutdown code runs, no table is closed.</summary>
    public async Task KillAsync()
    {
        if (_process is null || _process.HasExited) return;
        _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (_process is { HasExited: false } p)
        {
            // A clean stop (SIGTERM) for the last run.
            Process.Start("kill", ["-TERM", p.Id.ToString()])?.WaitForExit();
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try { await p.WaitForExitAsync(wait.Token); }
            catch (OperationCanceledException) { p.Kill(true); }
        }
        _process?.Dispose();
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
