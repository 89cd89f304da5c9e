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
        for (var i = 0; i < Watchers; i++) _watchers.Add(await ConnectAsync(http, "watch" + i + "u" + Environment.ProcessId));
    }

    private async Task<(ClientWebSocket, byte[])> ConnectAsync(HttpClient http, string user)
    {
        await http.PostAsJsonAsync(new Uri(_server.ApiUrl, "/api/account/signup"),
            new { Data = new { UserName = user, Password = "abc123x", Mobile = "0912345678" } });
        var signIn = await http.PostAsJsonAsync(new Uri(_server.AccountUrl, "/api/account/signin"),
            new { Data = new { UserName = user, Password = "abc123x" } });
        var token = ResponseMsg.Parse(await signIn.Content.ReadAsStringAsync()).DataText();
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri(_server.WebSocketUrl + "?token=" + token), CancellationToken.None);
        Dictionary<string, object?>? header = null;
        while (header is null) header = (await ReceiveAsync(ws)).Header;
        await ReceiveAsync(ws); // JOIN_GAME
        return (ws, Encoding.UTF8.GetBytes(Utils.Message(header, null, Commands.PING)));
    }

    private static async Task<SocketMsg> ReceiveAsync(ClientWebSocket ws)
    {
        var buffer = new byte[8192];
        using var ms = new MemoryStream();
        WebSocketReceiveResult r;
        do
        {
            r = await ws.ReceiveAsync(buffer, CancellationToken.None);
            ms.Write(buffer, 0, r.Count);
        } while (!r.EndOfMessage);
        return SocketMsg.Parse(Encoding.UTF8.GetString(ms.ToArray()));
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
                var start = Stopwatch.GetTimestamp();
                await w.Ws.SendAsync(w.Ping, WebSocketMessageType.Text, true, CancellationToken.None);
                while ((await ReceiveAsync(w.Ws)).Command != Commands.PING) { }
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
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
        if (_pingsMs.Count > 0)
        {
            var sorted = _pingsMs.Order().ToArray();
            double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
            Console.WriteLine($"// PING of {Watchers} other sessions during {SignUps} parallel sign-ups: {sorted.Length} round trips, p50 {P(0.50):F2} ms, p99 {P(0.99):F2} ms, max {sorted[^1]:F2} ms");
        }
        foreach (var (ws, _) in _watchers) ws.Abort();
        await _server.DisposeAsync();
    }
}
