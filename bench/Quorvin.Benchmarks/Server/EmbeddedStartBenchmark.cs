using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quorvin.Server.Hosting;

namespace Quorvin.Benchmarks.Server;

/// <summary>
/// Start-up of the server as the desktop app embeds it (<see cref="ServerOptions.Embedded"/>, the options
/// <c>Quorvin.Desktop</c> starts it with): SQLite in a data folder (migrated once in the setup, as on every start
/// after the first), the usual ports or free ones, then disposed. Cluster mode and PostgreSQL stay out of this path.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class EmbeddedStartBenchmark
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvin-start-bench-" + Environment.ProcessId);

    private ServerOptions Options() => ServerOptions.Embedded(_dir);

    [GlobalSetup]
    public async Task SetupAsync() => await (await QuorvinServer.StartAsync(Options(), _ => { })).DisposeAsync();

    [Benchmark]
    public async Task StartAndStop() => await (await QuorvinServer.StartAsync(Options(), _ => { })).DisposeAsync();

    [GlobalCleanup]
    public void Cleanup()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
