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
/// sockets: sign-up on one node, sign-in on the other, a private line across, kill -9 of a node, and the player back
/// on the survivor with his coins and a ledger that still sums to zero.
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
        // The test runs from tests/Quorvin.EndToEnd.Tests/bin/<configuration>/net10.0.
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = here.Parent!.Name;
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Quorvin.sln"))) root = root.Parent;
        var dll = Path.Combine(root!.FullName, "src", "Quorvin.Service", "bin", configuration, "net10.0", "quorvin-server.dll");
        Assert.True(File.Exists(dll), "build the solution first: " + dll);
        return dll;
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task<Node> StartNodeAsync()
    {
        var (port, api) = (FreePort(), FreePort());
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        foreach (var a in new[] { ServerDll(), "--postgres", _db, "--cluster",
                     "--silo-port", FreePort().ToString(), "--gateway-port", FreePort().ToString(),
                     "--port", port.ToString(), "--api-port", api.ToString(), "--no-bots", "--password-iterations", "1000",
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
                if (r.IsSuccessStatusCode) return node;
            }
            catch (HttpRequestException) { }
            await Task.Delay(200);
        }
        string text;
        lock (log) text = log.ToString();
        throw new InvalidOperationException("node did not become ready: " + text);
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
}
