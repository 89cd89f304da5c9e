using System.Net.WebSockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quorvin.Benchmarks.Server;
using Quorvin.Server.Hosting;

namespace Quorvin.Benchmarks.Cluster;

/// <summary>
/// One PING round trip over a real loopback WebSocket: to a single node on PostgreSQL (the baseline) and to a
/// session on the second node of a three-node cluster on PostgreSQL. The PING is answered by the node holding the
/// session either way; the difference is what running as a silo of a cluster costs that node.
/// </summary>
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class ClusterPingBenchmark
{
    private ServerHandle _one = null!;
    private List<ServerHandle> _cluster = [];
    private ClientWebSocket _toOne = null!, _toCluster = null!;
    private byte[] _pingOne = [], _pingCluster = [];

    [GlobalSetup]
    public async Task SetupAsync()
    {
        _one = await BenchCluster.OneNodeAsync();
        _cluster = await BenchCluster.ThreeNodesAsync();
        using var http = new HttpClient();
        (_toOne, _pingOne) = await BenchSessions.ConnectAsync(_one, http, "pingone" + Environment.ProcessId);
        (_toCluster, _pingCluster) = await BenchSessions.ConnectAsync(_cluster[1], http, "pingcl" + Environment.ProcessId);
    }

    [Benchmark(Baseline = true)]
    public Task<double> PingOneNode() => BenchSessions.RoundTripAsync(_toOne, _pingOne);

    [Benchmark]
    public Task<double> PingClusterNode() => BenchSessions.RoundTripAsync(_toCluster, _pingCluster);

    [GlobalCleanup]
    public async Task CleanupAsync()
    {
        _toOne.Abort();
        _toCluster.Abort();
        await _one.DisposeAsync();
        foreach (var n in _cluster) await n.DisposeAsync();
    }
}
