using System.Diagnostics;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quorvin.Server.Hosting;

namespace Quorvin.Benchmarks.Server;

/// <summary>
/// A burst of parallel sign-ups from one address with the real 600,000 PBKDF2 iterations, while other signed-in
/// sessions keep pinging. The benchmark times the burst; the PING round trips of the other sessions during the
/// bursts are printed as p50/p99 at the end (goal: p99 under 50 ms, the hashing runs on its own threads).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 4)]
public class SignUpBurstBenchmark
{
    [Params(200)]
    public int SignUps { get; set; }

    private const int Watchers = 50;
    private ServerHandle _server = null!;
    private readonly List<(ClientWebSocket Ws, byte[] Ping)> _watchers = new();
    private readonly List<double> _pingsMs = new();
    private int _round;

    [GlobalSetup]
    public async Task SetupAsync()
    {
        _server = await QuorvinServer.StartAsync(new ServerOptions
        {
            Port = 0, ApiPort = 0, BotDelay = null, ServerProbeInterval = null, SignUpsPerAddress = int.MaxValue,
        }, _ => { });
        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(5) };
        for (var i = 0; i < Watchers; i++) _watchers.Add(await BenchSessions.ConnectAsync(_server, http, "watch" + i + "u" + Environment.ProcessId));
    }

    [Benchmark]
    public async Task BurstOfSignUps()
    {
        var round = Interlocked.Increment(ref _round);
        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(5) };
        using var stop = new CancellationTokenSource();
        var pinging = _watchers.Select(w => Task.Run(async () =>
        {
            var mine = new List<double>();
            while (!stop.IsCancellationRequested)
            {
                mine.Add(await BenchSessions.RoundTripAsync(w.Ws, w.Ping));
                await Task.Delay(20);
            }
            return mine;
        })).ToList();
        await Task.WhenAll(Enumerable.Range(0, SignUps).Select(i => http.PostAsJsonAsync(new Uri(_server.ApiUrl, "/api/account/signup"),
            new { Data = new { UserName = $"burst{round}x{i}u{Environment.ProcessId}", Password = "abc123x", Mobile = "0912345678" } })));
        stop.Cancel();
        foreach (var times in await Task.WhenAll(pinging)) lock (_pingsMs) _pingsMs.AddRange(times);
    }

    [GlobalCleanup]
    public async Task CleanupAsync()
    {
        if (BenchSessions.Percentiles(_pingsMs) is { } summary)
            Console.WriteLine($"// PING of {Watchers} other sessions during {SignUps} parallel sign-ups: {summary}");
        foreach (var (ws, _) in _watchers) ws.Abort();
        await _server.DisposeAsync();
    }
}
