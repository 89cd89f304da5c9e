using System.Diagnostics;
using System.Net.Http.Json;
using Quorvin.EndToEnd.Tests.Support;
using Quorvin.Server.Hosting;
using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin.EndToEnd.Tests.Table;

/// <summary>
/// One player at the table: a session client over a real socket and a headless table screen of its own, in a
/// client scope of its own. The peer's host makes that scope current for its frames, inputs and
/// <see cref="Do"/>, so several peers share one test without seeing each other's singletons.
/// </summary>
public sealed class TablePeer : IDisposable
{
    private readonly ClientUi _ui;

    private TablePeer(string name, NetManager net, ClientUi ui)
    {
        Name = name;
        Net = net;
        _ui = ui;
    }

    public string Name { get; }
    public NetManager Net { get; }
    public Player? Player { get; private set; }
    public ClientUi Ui => _ui;
    public HeadlessHost Host => _ui.Headless;
    public MbController? Table => _ui.Views.Get<MbController>(Views.Mb);
    public bool TableOpen => _ui.Views.Current is MbController;
    public List<SocketMsg> Received { get; } = new();

    public static async Task<TablePeer> SignInAsync(ServerHandle server, string name)
    {
        using var http = new HttpClient();
        var account = server.AccountUrl.ToString().TrimEnd('/');
        var up = await http.PostAsJsonAsync(account + "/api/account/signup",
            new { Data = new { UserName = name, Password = "abc124", Mobile = "0912345678", birthday = "null", source = "mb" } });
        Assert.True((await ReadAsync(up)).Success, "sign-up of " + name);
        var inReply = await ReadAsync(await http.PostAsJsonAsync(account + "/api/account/signin",
            new { Data = new { UserName = name, Password = "abc124", Version = "1.0.0", LastIP = "", Platform = "android" } }));
        Assert.True(inReply.Success, "sign-in of " + name);

        var templates = new ViewTemplates().Register(Views.Mb, MbController.Build);
        var ui = ClientUi.CreateHeadless(templates);
        // The session's events run in this client's frames, on its own scheduler.
        var net = new NetManager(null, ui.Scope.Scheduler, () => true);
        net.SetAddresses(Trim(server.WebSocketUrl), Trim(server.ApiUrl), Trim(server.AccountUrl));
        ui.Views.Session = new NetSession(net);
        var peer = new TablePeer(name, net, ui);
        ui.Scope.Player = () => peer.Player;
        net.AddListener(Commands.PLAYER, m => { if (m.Success) peer.Player = m.To<Player>(); });
        net.Init(inReply.DataText()!);
        return peer;
    }

    private static async Task<ResponseMsg> ReadAsync(HttpResponseMessage r) =>
        ResponseMsg.Parse(await r.Content.ReadAsStringAsync());

    private static string Trim(Uri uri) => uri.ToString().TrimEnd('/');

    /// <summary>One frame of this client (the session's envelopes run in it).</summary>
    public void Tick(float seconds) => Host.Step(seconds);

    /// <summary>Runs <paramref name="action"/> on this client, as its frames run.</summary>
    public void Do(Action<TablePeer> action) => Host.Invoke(() => action(this));

    /// <summary>Records every envelope of these codes.</summary>
    public void Watch(params int[] codes)
    {
        foreach (var c in codes) Net.AddListener(c, m => Received.Add(m));
    }

    public void OpenTable(Room room) => Do(p => p._ui.Views.Load(Views.Mb, room, null));

    public void Answer(bool yes) =>
        Do(p => p.Host.Click(yes ? "Overlay/Confirm/Panel/btnOk" : "Overlay/Confirm/Panel/btnCancel"));

    public bool Confirming => _ui.Views.confirm.IsShowing;

    public void Dispose()
    {
        Net.Clear();
        _ui.Dispose();
    }
}

/// <summary>The reference server in memory and a few players who talk to it over real sockets.</summary>
public sealed class TableWorld : IAsyncDisposable
{
    private readonly FramePace _pace = new();

    private TableWorld(ServerHandle server) => Server = server;

    public ServerHandle Server { get; }
    public List<TablePeer> Peers { get; } = new();

    public static async Task<TableWorld> StartAsync(Action<ServerOptions>? configure = null)
    {
        var options = new ServerOptions
        {
            Port = 0,
            ApiPort = 0,
            PasswordIterations = 1_000,
            // Every test client signs up from loopback.
            SignUpsPerAddress = 100_000,
            BotDelay = null,
            ServerProbeInterval = null,
        };
        configure?.Invoke(options);
        var server = await QuorvinServer.StartAsync(options, _ => { });
        return new TableWorld(server);
    }

    public async Task<TablePeer> JoinAsync(string name)
    {
        var peer = await TablePeer.SignInAsync(Server, name);
        _pace.Watch(peer.Host.Scheduler);
        Peers.Add(peer);
        RunUntil(() => peer.Player is not null, name + "'s record");
        return peer;
    }

    /// <summary>Runs every player's frames at the pace of <see cref="FramePace"/> until <paramref name="done"/> holds.</summary>
    public void RunUntil(Func<bool> done, string what, double timeoutSeconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var dt = _pace.NextFrame();
            foreach (var p in Peers) p.Tick(dt);
            if (done()) return;
            if (watch.Elapsed.TotalSeconds > timeoutSeconds) throw new TimeoutException("Timed out waiting for " + what + ".");
            _pace.Wait();
        }
    }

    /// <summary>Creates a table as <paramref name="owner"/> and opens it on his screen.</summary>
    public Room CreateTable(TablePeer owner, RoomConfig config)
    {
        Room? created = null;
        owner.Net.AddListener(Commands.ROOM_NEW, m => { if (m.Success) created = m.To<Room>(); });
        owner.Net.Send(Commands.ROOM_NEW, config);
        RunUntil(() => created is not null, "the new table");
        owner.OpenTable(created!);
        return created!;
    }

    /// <summary>Opens the table <paramref name="roomId"/> as <paramref name="peer"/> (seated or as a guest).</summary>
    public Room Enter(TablePeer peer, string roomId)
    {
        Room? room = null;
        void OnChange(SocketMsg m)
        {
            if (m.Success && m.To<Room>() is { } r && peer.Table is null) room = r;
        }
        peer.Net.AddListener(Commands.ROOM_CHANGE, OnChange);
        peer.Net.Send(Commands.ROOM_CHANGE, new { RoomId = roomId, IsFastJoin = false });
        RunUntil(() => room is not null, peer.Name + " entering table " + roomId);
        peer.Net.RemoveListener(Commands.ROOM_CHANGE, OnChange);
        peer.OpenTable(room!);
        return room!;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var p in Peers)
        {
            p.Do(x => x.Dispose());
        }
        await Server.DisposeAsync();
    }
}
