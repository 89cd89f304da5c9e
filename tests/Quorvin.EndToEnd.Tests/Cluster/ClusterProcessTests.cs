using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using Npgsql;
using Quorvin.Server.Tests.Support;

namespace Quorvin.EndToEnd.Tests.Cluster;

/// <summary>
/// Two server processes, each a cluster node, sharing one PostgreSQL database started by the test run, over real
/// sockets: sign-up on one node, sign-in on the other, a private line across, a table opened on one node and played
/// from both, kill -9 of a node, and the players back on the survivor with their coins and a ledger that still sums
/// to zero.
/// </summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterProcessTests : IAsyncLifetime
{
    private sealed record Node(Process Process, int Port, int ApiPort)
    {
        public Uri Accounts => new($"http://127.0.0.1:{Port}");
        public Uri Api => new($"http://127.0.0.1:{ApiPort}");
        public Uri Ws => new($"ws://127.0.0.1:{Port}/ws");
    }

    private readonly List<Node> _nodes = [];
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private string _db = "";

    public async Task InitializeAsync()
    {
        _db = await (await PostgresInstance.GetAsync()).CreateDatabaseAsync("cluster");
        // One after the other: the first creates the schema, the second joins an existing cluster.
        for (var i = 0; i < 2; i++) _nodes.Add(await StartNodeAsync());
    }

    public async Task DisposeAsync()
    {
        foreach (var n in _nodes)
        {
            try { n.Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            await n.Process.WaitForExitAsync();
            n.Process.Dispose();
        }
        _http.Dispose();
    }

    private static string ServerDll()
    {
        // The test runs from tests/<test project>/bin/<configuration>/net10.0.
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = here.Parent!.Name;
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Quorvin.sln"))) root = root.Parent;
        var dll = Path.Combine(root!.FullName, "src", "Quorvin.Service", "bin", configuration, "net10.0", "quorvin-server.dll");
        Assert.True(File.Exists(dll), "build the solution first: " + dll);
        return dll;
    }

    private static int FreePort() => TestPorts.Free();

    /// <summary>
    /// Starts a node on free ports. Other tests take free ports too, so one may be gone by the time the process binds
    /// it: then the node is started again on other ports.
    /// </summary>
    private async Task<Node> StartNodeAsync()
    {
        for (var attempt = 1; ; attempt++)
        {
            var (node, log) = await TryStartNodeAsync();
            if (node is not null) return node;
            if (attempt >= 3 || !log.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException("node did not become ready: " + log);
        }
    }

    private async Task<(Node? Node, string Log)> TryStartNodeAsync()
    {
        var (port, api) = (FreePort(), FreePort());
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        foreach (var a in new[] { ServerDll(), "--postgres", _db, "--cluster",
                     "--silo-port", FreePort().ToString(), "--gateway-port", FreePort().ToString(),
                     "--port", port.ToString(), "--api-port", api.ToString(), "--no-bots", "--password-iterations", "1000",
                     // Rounds' result steps go by quickly; the arranging window ends when both have submitted.
                     "--time-scale", "0.1",
                     "--log-level", "Warning" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var log = new StringBuilder();
        p.OutputDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var node = new Node(p, port, api);
        var deadline = DateTime.UtcNow.AddSeconds(120);
        while (DateTime.UtcNow < deadline && !p.HasExited)
        {
            try
            {
                using var r = await _http.GetAsync(new Uri(node.Api, "/readyz"));
                if (r.IsSuccessStatusCode) return (node, "");
            }
            catch (HttpRequestException) { }
            await Task.Delay(200);
        }
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        await p.WaitForExitAsync();
        p.Dispose();
        lock (log) return (null, log.ToString());
    }

    private async Task<ResponseMsg> PostAsync(Uri baseUrl, string path, object data)
    {
        var body = new StringContent(WireJson.Serialize(new Dictionary<string, object?> { ["Data"] = data }), Encoding.UTF8, "application/json");
        using var r = await _http.PostAsync(new Uri(baseUrl, path), body);
        return ResponseMsg.Parse(await r.Content.ReadAsStringAsync());
    }

    private async Task<TestClient> SignInAsync(Node node, string user)
    {
        var r = await PostAsync(node.Accounts, "/api/account/signin",
            new { UserName = user, Password = "abc123x", Version = "1", LastIP = "", Platform = "android" });
        Assert.True(r.Success, r.Message);
        var c = await TestClient.ConnectAsync(node.Ws, r.DataText()!, user);
        await c.WaitForAsync(Commands.JOIN_GAME, seconds: 30);
        return c;
    }

    private async Task SignUpAsync(Node node, string user)
    {
        var r = await PostAsync(node.Api, "/api/account/signup",
            new { UserName = user, Password = "abc123x", Mobile = "0912345678", birthday = "null", source = "mb" });
        Assert.True(r.Success, r.Message);
    }

    private async Task<long> ScalarAsync(string sql, params (string Name, object Value)[] args)
    {
        await using var c = new NpgsqlConnection(_db);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync() ?? 0L);
    }

    private Task<long> BalanceAsync(long accountId) =>
        ScalarAsync("SELECT COALESCE(SUM(balance), 0) FROM wallets WHERE id = @w", ("w", Quorvin.Server.Storage.Wallets.Player(accountId)));

    /// <summary>The owner starts a round as soon as the table takes one (the last may still be showing its results).</summary>
    private static async Task StartRoundAsync(TestClient owner, TestClient other)
    {
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (true)
        {
            var r = await owner.AskAsync(Commands.ROOM_PLAY, null, 30);
            if (r.Success) break;
            Assert.True(DateTime.UtcNow < deadline, "no round started: " + r.Message);
            await Task.Delay(250);
        }
        Assert.True((await other.WaitForAsync(Commands.ROOM_PLAY, m => m.Success, 30)).Success);
    }

    private async Task<long> LedgerTotalAsync()
    {
        await using var c = new NpgsqlConnection(_db);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT COALESCE(SUM(balance), 0) FROM wallets", c);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }

    [Fact]
    public async Task Players_on_two_nodes_talk_and_a_killed_nodes_player_resumes_on_the_other_with_his_coins()
    {
        var (a, b) = (_nodes[0], _nodes[1]);
        var name1 = "node" + Guid.NewGuid().ToString("N")[..8];
        var name2 = "node" + Guid.NewGuid().ToString("N")[..8];
        await SignUpAsync(a, name1);
        await SignUpAsync(b, name2);
        await using var one = await SignInAsync(b, name1);
        await using var two = await SignInAsync(a, name2);
        var me1 = (await one.WaitForAsync(Commands.PLAYER, seconds: 30)).To<Player>()!;
        var id1 = me1._id;

        Assert.True((await two.AskAsync(Commands.CHAT_MESSAGE_PRIVATE_SEND, new { Message = "Xin chào", To = id1 }, 30)).Success);
        Assert.Equal("Xin chào", (await one.WaitForAsync(Commands.CHAT_MESSAGE_PRIVATE_SEND, seconds: 30)).To<PrivateMessage>()!.Message);

        // kill -9 of the node holding player one's session.
        b.Process.Kill(entireProcessTree: true);
        await b.Process.WaitForExitAsync();

        await using var back = await SignInAsync(a, name1);
        var again = (await back.WaitForAsync(Commands.PLAYER, seconds: 30)).To<Player>()!;
        Assert.Equal((id1, me1.Zen), (again._id, again.Zen));
        var history = (await back.AskAsync(Commands.CHAT_MESSAGE_PRIVATE, new { target = (await two.WaitForAsync(Commands.PLAYER, seconds: 30)).To<Player>()!._id, page = 0, pageSize = 10 }, 30))
            .To<ListMsgPrivateChat>()!;
        Assert.Equal(["Xin chào"], history.chats!.Select(m => m.Message));
        Assert.Equal(0, await LedgerTotalAsync());
    }

    [Fact]
    public async Task A_table_opened_on_one_node_is_played_from_the_other_and_its_nodes_kill_loses_no_coin()
    {
        var (a, b) = (_nodes[0], _nodes[1]);
        var ownerName = "tab" + Guid.NewGuid().ToString("N")[..8];
        var guestName = "tab" + Guid.NewGuid().ToString("N")[..8];
        await SignUpAsync(b, ownerName);
        await SignUpAsync(a, guestName);
        var ownerToken = (await PostAsync(a.Accounts, "/api/account/signin",
            new { UserName = ownerName, Password = "abc123x", Version = "1", LastIP = "", Platform = "android" })).DataText()!;
        var owner = await TestClient.ConnectAsync(a.Ws, ownerToken, ownerName);
        await owner.WaitForAsync(Commands.JOIN_GAME, seconds: 30);
        await using var guest = await SignInAsync(b, guestName);
        var ownerId = (await owner.WaitForAsync(Commands.PLAYER, seconds: 30)).To<Player>()!._id;
        var guestId = (await guest.WaitForAsync(Commands.PLAYER, seconds: 30)).To<Player>()!._id;

        // Opened on node a (its grain and actor live there), listed and joined from node b.
        var made = await owner.AskAsync(Commands.ROOM_NEW, new RoomConfig { Area = 0, Cost = 5000, RaisingChick = true }, 30);
        Assert.True(made.Success, made.Message);
        var room = made.To<Room>()!;
        Assert.Contains((await guest.AskAsync(Events.ROOMS, 0, 30)).To<List<Room>>()!, r => r.Id == room.Id);
        var joined = await guest.AskAsync(Commands.ROOM_CHANGE, new { RoomId = room.Id, IsFastJoin = false }, 30);
        Assert.True(joined.Success, joined.Message);

        // A whole round, submitted from both nodes and settled.
        await StartRoundAsync(owner, guest);
        await owner.SendAsync(Commands.ROOM_ON_SORT_UI);
        await guest.SendAsync(Commands.ROOM_ON_SORT_UI);
        await guest.WaitForAsync(Commands.ROOM_GAME_RESULT, seconds: 60);
        await owner.WaitForAsync(Commands.ROOM_GAME_RESULT, seconds: 60);
        // Its record is stored by the table's node once the money is booked.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (await ScalarAsync("SELECT COUNT(*) FROM game_deals WHERE room_id = @r", ("r", room.Id!)) == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the deal was never settled");
            await Task.Delay(200);
        }

        // The next round is dealt (each pays into the pot) and node a dies under it.
        await StartRoundAsync(owner, guest);
        var pot = Quorvin.Server.Storage.Wallets.Pot(room.Id!);
        var inPot = await ScalarAsync("SELECT COALESCE(SUM(balance), 0) FROM wallets WHERE id = @w", ("w", pot));
        Assert.True(inPot > 0);
        var owed = (Owner: await BalanceAsync(ownerId), Guest: await BalanceAsync(guestId));
        a.Process.Kill(entireProcessTree: true);
        await a.Process.WaitForExitAsync();
        await owner.DisposeAsync();

        // The guest's node tells him, once the cluster has declared node a dead and the pot is paid back.
        await guest.WaitForAsync(Commands.ROOM_DELETE, seconds: 90);
        Assert.Contains(room.Id!, (await guest.WaitForAsync(Commands.NOFICATION_ALL, seconds: 30)).DataText());
        Assert.Equal(0, await ScalarAsync("SELECT COALESCE(SUM(balance), 0) FROM wallets WHERE id = @w", ("w", pot)));
        // The owner comes back on node b with the token node a gave him: his coins, and word of what happened.
        await using var back = await TestClient.ConnectAsync(b.Ws, ownerToken, ownerName);
        var again = (await back.WaitForAsync(Commands.PLAYER, seconds: 30)).To<Player>()!;
        Assert.Contains(room.Id!, (await back.WaitForAsync(Commands.NOFICATION_ALL, seconds: 30)).DataText());
        var refunded = (Owner: await BalanceAsync(ownerId), Guest: await BalanceAsync(guestId));
        Assert.Equal(refunded.Owner + refunded.Guest, owed.Owner + owed.Guest + inPot);
        Assert.Equal(refunded.Owner, again.Zen);
        Assert.Equal(0, await LedgerTotalAsync());
        // Both are free to play again on the live node.
        Assert.True((await back.AskAsync(Commands.ROOM_NEW, new RoomConfig { Area = 0, Cost = 5000 }, 30)).Success);
        Assert.True((await guest.AskAsync(Commands.ROOM_CHANGE, new { IsFastJoin = true, RoomConfig = new RoomConfig { Area = 0, Cost = 5000 } }, 30)).Success);
    }

    [Fact]
    public async Task A_node_stopping_cleanly_lets_its_tables_round_finish_for_a_player_of_the_other_node()
    {
        var (a, b) = (_nodes[0], _nodes[1]);
        var ownerName = "drn" + Guid.NewGuid().ToString("N")[..8];
        var guestName = "drn" + Guid.NewGuid().ToString("N")[..8];
        await SignUpAsync(a, ownerName);
        await SignUpAsync(b, guestName);
        await using var owner = await SignInAsync(a, ownerName);
        await using var guest = await SignInAsync(b, guestName);
        var made = await owner.AskAsync(Commands.ROOM_NEW, new RoomConfig { Area = 0, Cost = 5000, RaisingChick = true }, 30);
        Assert.True(made.Success, made.Message);
        var room = made.To<Room>()!;
        Assert.True((await guest.AskAsync(Commands.ROOM_CHANGE, new { RoomId = room.Id, IsFastJoin = false }, 30)).Success);
        await StartRoundAsync(owner, guest);

        // SIGTERM: node a drains. Its round goes on to the end, played from both nodes, before the table closes.
        using (var term = Process.Start("kill", ["-TERM", a.Process.Id.ToString()])) await term.WaitForExitAsync();
        await owner.SendAsync(Commands.ROOM_ON_SORT_UI);
        await guest.SendAsync(Commands.ROOM_ON_SORT_UI);
        await guest.WaitForAsync(Commands.ROOM_GAME_RESULT, seconds: 60);
        // The table closes once its round is over, well before the drain's 30 s and the host's stop limit are up
        // (and while the web server still holds the sessions).
        await guest.WaitForAsync(Commands.ROOM_DELETE, seconds: 30);
        Assert.Equal(1, await ScalarAsync("SELECT COUNT(*) FROM game_deals WHERE room_id = @r", ("r", room.Id!)));
        using (var stopped = new CancellationTokenSource(TimeSpan.FromSeconds(90))) await a.Process.WaitForExitAsync(stopped.Token);

        // Nothing stayed in the pot, the ledger balances, and the guest plays on at a table of the live node.
        Assert.Equal(0, await ScalarAsync("SELECT COALESCE(SUM(balance), 0) FROM wallets WHERE id = @w",
            ("w", Quorvin.Server.Storage.Wallets.Pot(room.Id!))));
        Assert.Equal(0, await LedgerTotalAsync());
        Assert.True((await guest.AskAsync(Commands.ROOM_CHANGE, new { IsFastJoin = true, RoomConfig = new RoomConfig { Area = 0, Cost = 5000 } }, 30)).Success);
    }
}
