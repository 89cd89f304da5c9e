/*
 * Runs the built server as a child process and judges it purely by its log output, its HTTP probe
 * and its exit code. A background reader parses each output line into a shared list under a lock,
 * and completes a task once an event carries the API address. The test body waits for that
 * address, probes the server, signals it, then waits for the process and the reader before it
 * inspects the list.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Quorvin.Server.Tests.Service;

/// <summary>The quorvin-server program itself: JSON log lines on standard output, SIGTERM drains and exits 0.</summary>
public sealed class ServiceProcessTests
{
    /// <summary>
    /// Returns 0 once the signal is sent and -1 on failure. Process.Kill can't stand in for it: on
    /// Linux that sends SIGKILL, which a process cannot catch, so no drain would run.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private const int SigTerm = 15;

    [Fact]
    public async Task Json_logs_are_one_event_per_line_and_sigterm_drains_to_exit_code_0()
    {
        if (!OperatingSystem.IsLinux()) return;
        var program = Path.Combine(AppContext.BaseDirectory, "quorvin-server.dll");
        // The host that runs the tests also runs the server's dll, which is why the dll path must
        // come first in the argument list.
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system pick free ports, so the real address is known only from the log.
        foreach (var a in new[] { program, "--memory", "--port", "0", "--api-port", "0", "--no-bots" }) start.ArgumentList.Add(a);
        start.Environment["QUORVIN_LOG_FORMAT"] = "json";
        var settings = Path.Combine(Path.GetTempPath(), "quorvin-service-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(settings, "{\"drain-seconds\": 5}");
        start.Environment["QUORVIN_CONFIG"] = settings;

        using var process = Process.Start(start)!;
        var lines = new List<JsonElement>();
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // ReadLineAsync returns null once the child closes its output, which ends the loop. A line
        // that isn't one complete JSON value makes Parse throw, and that failure surfaces where
        // the reader is awaited.
        var reader = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                var e = JsonDocument.Parse(line).RootElement.Clone();
                lock (lines) lines.Add(e);
                if (e.GetProperty("Category").GetString() == "Quorvin.Service" && e.GetProperty("State").TryGetProperty("Api", out var api))
                    listening.TrySetResult(api.GetString()!);
            }
        });
        try
        {
            var api = new Uri(await listening.Task.WaitAsync(TimeSpan.FromSeconds(60)));
            using var http = new HttpClient();
            Assert.Contains("\"ready\"", await http.GetStringAsync(new Uri(api, "/readyz")));

            Assert.Equal(0, Kill(process.Id, SigTerm));
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            // The process can exit before its last lines are read. After this wait nothing writes
            // to the list, so the checks below read it without the lock.
            await reader.WaitAsync(TimeSpan.FromSeconds(10));
        }
        finally
        {
            // The process is still alive here only if a step above failed; killing it keeps a
            // failed run from leaving a server behind.
            if (!process.HasExited) process.Kill();
            File.Delete(settings);
        }

        Assert.Equal(0, process.ExitCode);
        Assert.All(lines, e =>
        {
            foreach (var field in new[] { "Timestamp", "LogLevel", "Category", "Message" })
                Assert.True(e.TryGetProperty(field, out _), field + " missing in " + e);
        });
        var drained = lines.Single(e => e.GetProperty("Message").GetString()!.StartsWith("Drained", StringComparison.Ordinal));
        Assert.Equal(0, drained.GetProperty("State").GetProperty("Dropped").GetInt32());
        Assert.Contains(lines, e => e.GetProperty("Message").GetString() == "Stopped");
    }
}
