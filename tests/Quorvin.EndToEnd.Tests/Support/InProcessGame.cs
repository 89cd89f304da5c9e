using System.Diagnostics;
using Quorvin.Server.Hosting;
using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin.EndToEnd.Tests.Support;

/// <summary>
/// Tests once had to share one client at a time here; each game now has a scope of its own. The name stays so that
/// a test still naming it compiles; it holds nothing back from running beside the others.
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcessCollection
{
    public const string Name = "In-process server and client";
}

/// <summary>
/// The reference server on free loopback ports (in memory, quick password hashing, no bots unless asked) and one
/// headless client wired exactly as the window wires it, talking to it over real sockets. The client lives in a
/// scope of its own, so these tests run in parallel.
/// </summary>
public sealed class InProcessGame : IAsyncDisposable
{
    private readonly FramePace _pace = new();

    private InProcessGame(ServerHandle server, HeadlessHost host, ClientBoot client)
    {
        Server = server;
        Host = host;
        Client = client;
        _pace.Watch(host.Scheduler);
    }

    public ServerHandle Server { get; }
    public HeadlessHost Host { get; }
    public ClientBoot Client { get; }
    public ViewManager Views => Client.Views;
    public string? Top => Views.Current?.VName;

    /// <summary>
    /// Starts the server and the client. Not an async method on purpose: the client's scope it opens must stay
    /// current for the calling test, and a scope opened inside an async method ends with it.
    /// </summary>
    public static Task<InProcessGame> StartAsync(Action<ServerOptions>? configure = null)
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
        var server = Task.Run(() => QuorvinServer.StartAsync(options, _ => { })).GetAwaiter().GetResult();
        var host = new HeadlessHost();
        var client = ClientBoot.Create(host, new GameManagerOptions
        {
            Net = new NetSettings { LoadStreamMingAssetConfig = false },
            NetworkReachable = () => true,
        }, headless: true);
        client.Root.Net.SetAddresses(Trim(server.WebSocketUrl), Trim(server.ApiUrl), Trim(server.AccountUrl));
        client.Start();
        host.Step();
        return Task.FromResult(new InProcessGame(server, host, client));
    }

    /// <summary>
    /// A real shuffle, re-drawn while anyone holds a special hand: a special counts by itself in the low areas and
    /// never opens the arranging board that round tests drive.
    /// </summary>
    public static List<Quorvin.Mb.Card>[] OrdinaryDeal(int players)
    {
        while (true)
        {
            var hands = Quorvin.Server.Game.Dealer.Deal(players);
            if (hands.All(h => Quorvin.Server.Game.Dealer.Recognise(h) == Quorvin.Mb.MbSpecialType.NONE)) return hands;
        }
    }

    /// <summary>Signs a new account up through the sign-up form, names its character and waits for the lobby.</summary>
    public void SignUpToLobby(string user, string displayName)
    {
        var login = Views.Get<LoginController>(Quorvin.Views.Login)!;
        login.OnChangeState(false);
        login.txtSiginUserName.Text = user;
        login.txtSigninPhone.Text = "0912345678";
        login.txtSiginPasswork.Text = "abc124";
        login.txtSigninRetypePass.Text = "abc124";
        login.Sigin();
        RunUntil(() => Top == Quorvin.Views.TaoNhanVat, "character creation");
        var character = Views.Get<TaoNhanVatController>(Quorvin.Views.TaoNhanVat)!;
        character.ipDisplayName.Text = displayName;
        character.drNam.Value = 1990 - 1945;
        character.SendData();
        RunUntil(() => Top == Quorvin.Views.Lobby, "the lobby");
    }

    /// <summary>From the lobby: enters area 0, creates a table with the form's defaults and waits for its screen.</summary>
    public MbController CreateTableInFirstArea()
    {
        Views.Get<LobbyController>(Quorvin.Views.Lobby)!.OpenArea(0);
        var area = Views.Get<AreaController>(Quorvin.Views.Area)!;
        RunUntil(() => area.Model.mListItemTotalCount >= RoomListModel.MinCells, "the room list");
        area.OpenCreate();
        area.createForm.Confirm();
        RunUntil(() => Top == Quorvin.Views.Mb, "the table screen");
        return (MbController)Views.Current!;
    }

    /// <summary>Base addresses without a trailing slash, since the client appends paths that start with one.</summary>
    public static string Trim(Uri uri) => uri.ToString().TrimEnd('/');

    /// <summary>
    /// Runs frames at the pace of <see cref="FramePace"/> until <paramref name="done"/> holds, waking for every
    /// envelope that arrives; fails after the time-out.
    /// </summary>
    public void RunUntil(Func<bool> done, string what, double timeoutSeconds = 45)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds)
                throw new TimeoutException($"Timed out waiting for {what}; screen on top: {Top ?? "none"}.");
            Host.Step(_pace.NextFrame());
            if (done()) return;
            _pace.Wait();
        }
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
    }
}
