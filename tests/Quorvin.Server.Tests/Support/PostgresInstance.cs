using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Quorvin.Server.Tests.Support;

/// <summary>
/// A throwaway PostgreSQL server for the test run: initdb into a temporary folder, a free loopback port, trust
/// authentication on loopback only, durability switched off (the data dies with the run anyway), stopped and deleted
/// when the test process ends. One instance serves the whole run; every store gets a database of its own.
/// The binaries come from QUORVIN_PG_BIN, /usr/lib/postgresql/*/bin, pg_config --bindir or PATH. PostgreSQL refuses
/// to run as root, so under root the server runs as the "postgres" (or "nobody") user, which owns the folder.
/// </summary>
public sealed class PostgresInstance
{
    private static readonly Lazy<Task<PostgresInstance>> Shared = new(StartAsync);
    private static int _databases;

    public int Port { get; }

    /// <summary>Connection string of the server's maintenance database.</summary>
    public string AdminConnectionString { get; }

    private PostgresInstance(int port)
    {
        Port = port;
        AdminConnectionString = ConnectionString("postgres");
        _migrated = new Lazy<Task<string>>(MigrateTemplateAsync);
    }

    private readonly Lazy<Task<string>> _migrated;

    /// <summary>The run's server, started on first use.</summary>
    public static Task<PostgresInstance> GetAsync() => Shared.Value;

    public string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1", Port = Port, Username = "quorvin", Database = database, MaxPoolSize = 20,
        Timeout = 60, CommandTimeout = 120,
    }.ConnectionString;

    /// <summary>Creates an empty database and returns its connection string.</summary>
    public async Task<string> CreateDatabaseAsync(string prefix = "t") => ConnectionString(await CreateAsync(prefix, template: null));

    /// <summary>
    /// Creates a database holding the game's schema, copied from one the store migrated once for the run: a copy
    /// costs a third of running every migration again. Starting a store on it still runs its migration check.
    /// </summary>
    public async Task<string> CreateMigratedDatabaseAsync() => ConnectionString(await CreateAsync("t", await _migrated.Value));

    private async Task<string> CreateAsync(string prefix, string? template)
    {
        var name = $"{prefix}_{Environment.ProcessId}_{Interlocked.Increment(ref _databases)}";
        await using var c = new NpgsqlConnection(AdminConnectionString);
        await c.OpenAsync();
        var from = template is null ? "" : $" TEMPLATE \"{template}\"";
        await using var cmd = new NpgsqlCommand($"CREATE DATABASE \"{name}\"{from}", c);
        await cmd.ExecuteNonQueryAsync();
        return name;
    }

    private async Task<string> MigrateTemplateAsync()
    {
        var name = await CreateAsync("schema", template: null);
        // Disposing the store closes its connections: a database is copied only while nobody is connected to it.
        await using (var store = Quorvin.Server.Storage.PostgresGameStorage.Connect(ConnectionString(name)))
            await store.InitAsync();
        return name;
    }

    private static async Task<PostgresInstance> StartAsync()
    {
        var bin = FindBinaries() ?? throw new InvalidOperationException(
            "PostgreSQL server binaries (initdb, postgres) not found: install Debian's postgresql package (see .ci/run) or set QUORVIN_PG_BIN");
        var runAs = Environment.IsPrivilegedProcess ? (UserExists("postgres") ? "postgres" : "nobody") : null;
        foreach (var old in Directory.GetDirectories(Path.GetTempPath(), "quorvin-pg-*"))
            if (Directory.GetLastWriteTimeUtc(old) < DateTime.UtcNow.AddHours(-1)) DeleteStopped(old);
        var root = Path.Combine(Path.GetTempPath(), "quorvin-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(root);
        if (runAs is not null) await RunAsync("chown", [runAs, root], null);
        var data = Path.Combine(root, "data");
        await RunAsync(Path.Combine(bin, "initdb"), ["-D", data, "-U", "quorvin", "--auth=trust", "-E", "UTF8",
            "--locale=C", "--no-sync"], runAs);
        var port = FreePort();
        WatchForExit(bin, root, runAs);
        // pg_ctl returns once the server accepts connections (-w); the log stays in the folder for a failed start.
        await RunAsync(Path.Combine(bin, "pg_ctl"), ["-D", data, "-l", Path.Combine(root, "server.log"), "-w", "-t", "120",
            "-o", $"-p {port} -c listen_addresses=127.0.0.1 -c unix_socket_directories={root} -c fsync=off " +
                  "-c synchronous_commit=off -c full_page_writes=off -c max_connections=500", "start"], runAs);
        return new PostgresInstance(port);
    }

    /// <summary>
    /// A detached watcher stops the server and deletes its folder once this process is gone, whether it ended
    /// normally or was killed (an exit handler would not run then, and one waiting for a child may never finish).
    /// </summary>
    private static void WatchForExit(string bin, string root, string? runAs)
    {
        var stop = $"'{Path.Combine(bin, "pg_ctl")}' -D '{Path.Combine(root, "data")}' -m immediate -w stop";
        if (runAs is not null) stop = $"runuser -u {runAs} -- {stop}";
        var script = $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 0.5; done; {stop} >/dev/null 2>&1; rm -rf '{root}'";
        var psi = new ProcessStartInfo("setsid", ["sh", "-c", script])
        {
            UseShellExecute = false, WorkingDirectory = "/",
            RedirectStandardInput = true, RedirectStandardOutput = false, RedirectStandardError = false,
        };
        Process.Start(psi)?.Dispose();
    }

    /// <summary>Removes a server folder whose server is not running (this run's, or one a killed run left behind).</summary>
    private static void DeleteStopped(string root)
    {
        if (File.Exists(Path.Combine(root, "data", "postmaster.pid"))) return;
        try { Directory.Delete(root, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string? FindBinaries()
    {
        static bool Has(string? dir) => dir is not null && File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl"));
        var env = Environment.GetEnvironmentVariable("QUORVIN_PG_BIN");
        if (Has(env)) return env;
        if (Directory.Exists("/usr/lib/postgresql"))
            foreach (var dir in Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0))
                if (Has(Path.Combine(dir, "bin"))) return Path.Combine(dir, "bin");
        try
        {
            var p = Process.Start(new ProcessStartInfo("pg_config", "--bindir") { RedirectStandardOutput = true, UseShellExecute = false });
            var dir = p?.StandardOutput.ReadToEnd().Trim();
            p?.WaitForExit();
            if (Has(dir)) return dir;
        }
        catch (System.ComponentModel.Win32Exception) { }
        return (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').FirstOrDefault(Has);
    }

    private static bool UserExists(string name) =>
        File.Exists("/etc/passwd") && File.ReadLines("/etc/passwd").Any(l => l.StartsWith(name + ":", StringComparison.Ordinal));

    private static int FreePort() => TestPorts.Free();

    private static async Task RunAsync(string file, IReadOnlyList<string> args, string? runAs)
    {
        var psi = runAs is null ? new ProcessStartInfo(file) : new ProcessStartInfo("runuser", ["-u", runAs, "--", file, .. args]);
        if (runAs is null) foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        // Started from a folder the server's user may enter (initdb and pg_ctl look at the working directory).
        psi.WorkingDirectory = "/";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + file);
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(file)} failed ({p.ExitCode}): {await error}{await output}");
    }
}
