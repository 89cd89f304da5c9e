using System.Diagnostics;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quorvin.Server.Hosting;

namespace Quorvin.Benchmarks.Server;

/// <summary>
/// N signed-in sessions on loopback. <see cref="PingOne"/>: one PING round trip while the other sessions stay
/// connected; <see cref="PingBurst"/>: every session pings at once, each waiting for its own answer. The burst
/// also records every single round trip and prints their p50/p99 at the end.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class SessionLoadBenchmark
{
    [Params(200, 2000)]
    public int Sessions { get; set; }

    private ServerHandle _server = null!;
    private readonly List<(ClientWebSocket Ws, byte[] Ping)> _clients = new();
    private readonly List<double> _latenciesMs = new();
    private int _next;

    [GlobalSetup]
    public async Task SetupAsync()
    {
        _server = await QuorvinServer.StartAsync(new ServerOptions
        {
            Port = 0, ApiPort = 0, PasswordIterations = 1, BotDelay = null, ServerProbeInterval = null,
            SignUpsPerAddress = int.MaxValue,
        }, _ => { });
        using var http = new HttpClient();
        var tasks = Enumerable.Range(0, Sessions).Select(i => BenchSessions.ConnectAsync(_server, http, "load" + i + "u" + Environment.ProcessId));
        foreach (var chunk in tasks.Chunk(100)) _clients.AddRange(await Task.WhenAll(chunk));
    }

    [Benchmark]
    public async Task PingOne()
    {
        var (ws, ping) = _clients[_next++ % _clients.Count];
        await BenchSessions.RoundTripAsync(ws, ping);
    }

    [Benchmark]
    public async Task PingBurst()
    {
        var times = await Task.WhenAll(_clients.Select(c => BenchSessions.RoundTripAsync(c.Ws, c.Ping)));
        lock (_latenciesMs) _latenciesMs.AddRange(times);
    }

    [GlobalCleanup]
    public async Task CleanupAsync()
    {
        if (BenchSessions.Percentiles(_latenciesMs) is { } summary)
            Console.WriteLine($"// PingBurst with {Sessions} sessions: {summary}");
        foreach (var (ws, _) in _clients) ws.Abort();
        await _server.DisposeAsync();
    }
}
