using System.Net.WebSockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quorvin.Benchmarks.Server;
using Quorvin.Server.Game;
using Quorvin.Server.Hosting;

namespace Quorvin.Benchmarks.Cluster;

/// <summary>
/// A whole round at a table of one player and three bots, over a real loopback WebSocket: start, deal, the player's
/// submission, the bots' arrangements, settlement and bookings on PostgreSQL, the nine result steps and the reset,
/// until the table takes the next start. Once through a single node (the baseline), once with the player's session
/// on one node of a three-node cluster and the table hosted on another. Every pause of the round is zero (bots act
/// at once, result steps and the reset without delay), so what is timed is the work and the messages.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 40)]
public class ClusterBotRoundBenchmark
{
    private ServerHandle _one = null!;
    private List<ServerHandle> _cluster = [];
    private BenchPlayer _alone = null!, _remote = null!, _opener = null!;

    private static void Fast(ServerOptions o)
    {
        // Bots sit down once a player has waited this long: time for the second player to join the opener's table
        // first. Seated bots stay for every later round, so this is not part of what is timed.
        o.BotDelay = TimeSpan.FromSeconds(2);
        // He plays his cards as dealt against expert bots and loses most rounds: enough Xu for every iteration.
        o.StartingCoins = 1_000_000_000_000;
        o.Game = new GameOptions
        {
            StepDelaySeconds = new double[9], ResetDelay = TimeSpan.Zero, BotMinDelay = TimeSpan.Zero, BotMaxDelay = TimeSpan.Zero,
        };
    }

    [GlobalSetup]
    public async Task SetupAsync()
    {
        _one = await BenchCluster.OneNodeAsync(Fast);
        _cluster = await BenchCluster.ThreeNodesAsync(Fast);
        using var http = new HttpClient();
        var tag = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);

        _alone = await BenchPlayer.ConnectAsync(_one, http, "roundone" + tag);
        await _alone.OpenTableAsync();

        // The table opens on node 0 (a table lives on the node that opens it); the measured player sits down from
        // node 1 and the opener leaves, so the player owns a table hosted on another node than his session.
        _opener = await BenchPlayer.ConnectAsync(_cluster[0], http, "roundhost" + tag);
        var room = await _opener.OpenTableAsync();
        _remote = await BenchPlayer.ConnectAsync(_cluster[1], http, "roundcl" + tag);
        await _remote.JoinAsync(room);
        await _opener.LeaveAsync();

        // Both tables must play whole rounds before anything is timed.
        await RoundOneNode();
        await RoundCluster();
    }

    [Benchmark(Baseline = true)]
    public Task RoundOneNode() => _alone.PlayRoundAsync();

    [Benchmark]
    public Task RoundCluster() => _remote.PlayRoundAsync();

    [GlobalCleanup]
    public async Task CleanupAsync()
    {
        foreach (var p in new[] { _alone, _remote, _opener }) p.Abort();
        await _one.DisposeAsync();
        foreach (var n in _cluster) await n.DisposeAsync();
    }
}

/// <summary>A signed-in player of the benchmarks who opens or joins a table and plays rounds as its owner.</summary>
internal sealed class BenchPlayer
{
    private readonly ClientWebSocket _ws;
    private readonly Dictionary<string, object?> _header;

    private BenchPlayer(ClientWebSocket ws, Dictionary<string, object?> header) => (_ws, _header) = (ws, header);

    public static async Task<BenchPlayer> ConnectAsync(ServerHandle server, HttpClient http, string user)
    {
        var (ws, ping) = await BenchSessions.ConnectAsync(server, http, user);
        return new BenchPlayer(ws, SocketMsg.Parse(Encoding.UTF8.GetString(ping)).Header!);
    }

    private Task SendAsync(int command, object? data = null) =>
        _ws.SendAsync(Encoding.UTF8.GetBytes(Utils.Message(_header, data, command)), WebSocketMessageType.Text, true, CancellationToken.None);

    private async Task<SocketMsg> WaitForAsync(int command, Func<SocketMsg, bool>? match = null)
    {
        while (true)
        {
            var m = await BenchSessions.ReceiveAsync(_ws);
            if (m.Command == command && (match?.Invoke(m) ?? true)) return m;
        }
    }

    public async Task<string> OpenTableAsync()
    {
        await SendAsync(Commands.ROOM_NEW, new RoomConfig { Area = 0, Cost = 5000 });
        var made = await WaitForAsync(Commands.ROOM_NEW);
        if (!made.Success) throw new InvalidOperationException("no table: " + made.Message);
        return made.To<Room>()!.Id!;
    }

    public async Task JoinAsync(string roomId)
    {
        await SendAsync(Commands.ROOM_CHANGE, new { RoomId = roomId, IsFastJoin = false });
        var joined = await WaitForAsync(Commands.ROOM_CHANGE);
        if (!joined.Success) throw new InvalidOperationException("not seated: " + joined.Message);
    }

    public Task LeaveAsync() => SendAsync(Commands.ROOM_LEAVE);

    /// <summary>Starts (again while the table still refuses: bots not seated yet, or the last deal not reset), submits, waits for the last result step.</summary>
    public async Task PlayRoundAsync()
    {
        for (var tries = 0; ; tries++)
        {
            await SendAsync(Commands.ROOM_PLAY);
            var started = await WaitForAsync(Commands.ROOM_PLAY);
            if (started.Success) break;
            if (tries > 20_000) throw new InvalidOperationException("the table never started a round: " + started.Message);
            if (tries > 10) await Task.Delay(1);
        }
        await SendAsync(Commands.ROOM_ON_SORT_UI);
        await WaitForAsync(Commands.ROOM_GAME_RESULT, m => m.To<Mb.MbBattle>() is { CurrentResult: 8 });
    }

    public void Abort() => _ws.Abort();
}
