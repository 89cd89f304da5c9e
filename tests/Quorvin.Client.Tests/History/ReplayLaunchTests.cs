/*
 * Starts the client from a launch link and checks which request goes out, what comes on screen and
 * which toast the player sees. LaunchFixture builds the client on a headless host with a fake HTTP
 * handler; a test queues a reply or a failure, sets off the download with Start or GetMainRepplay,
 * then calls Settle so that a frame delivers the outcome. Two further tests do without that
 * fixture: one clicks the lobby's history tile in a signed-in client, the other drives only the
 * replay screen to check its screenshot button.
 */
using System.Net;
using Quorvin.Mb;
using Quorvin.Tests.Lobby;
using Quorvin.Tests.Net;
using Quorvin.Tests.Platform;
using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin.Tests.History;

/// <summary>The whole client started from a launch address, with its HTTP calls answered by the test.</summary>
public sealed class LaunchFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the scope is open before
    /// AccountSettings.Current is assigned and the client is built; Dispose closes it last, after
    /// the client.
    /// </summary>
    private readonly ClientScope _scope = ClientScope.Open();
    public FakeHttpHandler Http { get; } = new();
    public HeadlessHost Host { get; } = new();
    public ClientBoot Boot { get; }

    public LaunchFixture(string? launch)
    {
        AccountSettings.Current = new AccountSettings { Api = new FakeAccountApi() };
        Boot = ClientBoot.Create(Host, new GameManagerOptions
        {
            Net = new NetSettings { LoadStreamMingAssetConfig = false },
            Sockets = new FakeSockets(),
            Http = Http,
            NetworkReachable = () => true,
            LaunchAddress = launch,
        }, ViewTemplates.Discover(), headless: true);
        // Set before Start, since a launch link is followed from there. The three hosts differ so
        // that the expected URLs show which one was used: the replay downloads go to login.test.
        Boot.Root.Net.SetAddresses("ws://game.test/ws", "http://api.test", "http://login.test");
    }

    public ReplayLauncher Launcher => (ReplayLauncher)Boot.Root.Replays;

    /// <summary>Waits for the download and runs the frame that delivers its reply.</summary>
    public void Settle()
    {
        // Wait blocks without running frames and returns false after 60 seconds, which fails the
        // assertion instead of hanging the run. With no download pending only the frame below is
        // run.
        if (Launcher.Pending is { } pending) Assert.True(pending.Wait(TimeSpan.FromSeconds(60)), "the replay download");
        Host.Step();
    }

    public string? Top => Boot.Views.Current?.VName;
    public string LastToast => Boot.Ui.Toasts.curentmsg;

    public void Dispose()
    {
        Boot.Dispose();
        _scope.Dispose();
    }

    /// <summary>
    /// Wraps a deal in the response envelope the client parses; a null battle gives an envelope
    /// without data, for both refused and empty replies.
    /// </summary>
    public static string Reply(MbBattle? battle, bool success = true, string? message = null) =>
        WireJson.Serialize(new ResponseMsg { Success = success, Message = message, Data = battle });
}

public sealed class ReplayLaunchTests
{
    private static MbBattle Deal() => ReplayFixture.Deal();

    /// <summary>
    /// In the id form the part before the hyphen goes into the request and the part after it names
    /// the watched player: 123-alice asks for 123 and watches alice. In the u form the same name
    /// serves for both.
    /// </summary>
    [Theory]
    [InlineData("https://x/replay?id=123-alice", "http://login.test/api/public/log-game?id=123", "alice")]
    [InlineData("https://x/replay?u=me", "http://login.test/api/public/last-game?username=me", "me")]
    // The desktop's URL handler hands over the game's own scheme the same way.
    [InlineData("quorvin://replay?id=123-alice", "http://login.test/api/public/log-game?id=123", "alice")]
    [InlineData("quorvin://replay?u=me", "http://login.test/api/public/last-game?username=me", "me")]
    // Launch links are outside input: whatever they hold stays one query value.
    [InlineData("https://x/replay?id=9&admin=1-p2", "http://login.test/api/public/log-game?id=9%26admin%3D1", "p2")]
    [InlineData("https://x/replay?u=al ice", "http://login.test/api/public/last-game?username=al%20ice", "al ice")]
    public void LaunchLinkDownloadsTheDealAndOpensTheReplay(string link, string url, string watched)
    {
        using var f = new LaunchFixture(link);
        // Queued before Start, because the launch link sets off the download with no further call
        // from the test.
        f.Http.Reply(LaunchFixture.Reply(Deal()));
        f.Boot.Start();
        f.Settle();

        var (request, _) = Assert.Single(f.Http.Requests);
        Assert.Equal(HttpMethod.Get, request.Method);
        // AbsoluteUri keeps the escapes, so %26, %3D and %20 can be compared as sent; the watched
        // name below is compared unescaped, as "al ice".
        Assert.Equal(url, request.RequestUri!.AbsoluteUri);
        Assert.Equal("application/json", request.Content!.Headers.ContentType!.MediaType);
        // Nobody has signed in at this point, so there is no token to send; the signed-in case
        // further down expects one.
        Assert.False(request.Headers.Contains("token"));

        Assert.Equal(Quorvin.Views.Replay, f.Top);
        var replay = f.Boot.Views.Get<MbReplayController>(Quorvin.Views.Replay)!;
        Assert.Equal(watched, replay.mPlayer.UserName);
        Assert.Equal("42", replay.lbTabble.Value);
    }

    /// <summary>
    /// A message from the server is shown as it stands; without one the toast falls back to
    /// MsgNoDeal, also when the reply reports success but holds no deal.
    /// </summary>
    [Theory]
    [InlineData(false, "Không tìm thấy ván đấu!", "Không tìm thấy ván đấu!")]
    [InlineData(false, null, ReplayRules.MsgNoDeal)]
    [InlineData(true, null, ReplayRules.MsgNoDeal)]
    public void FailedOrEmptyDownloadOpensNothing(bool success, string? message, string toast)
    {
        using var f = new LaunchFixture("https://x/replay?id=5-bob");
        f.Http.Reply(LaunchFixture.Reply(null, success, message));
        f.Boot.Start();
        f.Settle();
        Assert.Null(f.Top);
        Assert.Equal(toast, f.LastToast);
        Assert.False(f.Boot.Views.loadding.IsShowing);
    }

    [Fact]
    public void NoResponseIsToldToThePlayer()
    {
        using var f = new LaunchFixture("https://x/replay?id=5-bob");
        f.Http.Fail();
        f.Boot.Start();
        f.Settle();
        Assert.Null(f.Top);
        Assert.Equal(HttpApi.MsgNoResponse, f.LastToast);
    }

    [Fact]
    public void ReplayOfADealIsWatchedFromTheSignedInPlayerAndCarriesTheToken()
    {
        // No launch address, so nothing is fetched at Start and the player and token can be set
        // before the replay is asked for by hand.
        using var f = new LaunchFixture(null);
        f.Boot.Start();
        f.Boot.Root.Player = new Player { UserName = "me" };
        f.Boot.Root.Net.Init("tok-1");
        f.Http.Reply(LaunchFixture.Reply(Deal()));
        f.Boot.Root.GetMainRepplay("77");
        f.Settle();
        Assert.Equal("tok-1", Assert.Single(f.Http.Requests).Request.Headers.GetValues("token").Single());
        var replay = f.Boot.Views.Get<MbReplayController>(Quorvin.Views.Replay)!;
        Assert.Equal("me", replay.mPlayer.UserName);
        Assert.Equal("me", replay.LocalUser);
        // The deal records "me" at position 2; index 0 here shows that the table was turned
        // towards the signed-in player.
        Assert.Equal("me", replay.room.Members[0]!.UserName);
    }

    [Fact]
    public void LobbyHistoryTileOpensTheHistoryScreen()
    {
        var f = new ClientFixture().Start();
        try
        {
            f.SignInToLobby();
            f.Host.Click("UIRoot/UILobby/" + LobbyMenuPath());
            Assert.Equal(LichSuScreen.Name, f.Top);
            Assert.Equal(Commands.NH_LICHSU_DAU, f.Sent[^1].Command);
        }
        finally { f.Dispose(); }
    }

    /// <summary>
    /// Puts the requested quality into the last byte, so the test can read from the picture which
    /// quality the screen asked for.
    /// </summary>
    private sealed class FixedCapture : IScreenCapture
    {
        public byte[]? CapturePng() => [1];
        public byte[]? CaptureJpeg(int quality) => [0xFF, 0xD8, (byte)quality];
    }

    [Fact]
    public void ScreenshotOpensThePicturePreviewWithTheCapture()
    {
        using var scope = ClientScope.Open();
        scope.Platform.Screen = new FixedCapture();
        // A probe screen stands in for the picture preview and keeps the data it was opened with
        // in LastData.
        var (ui, _) = Quorvin.Tests.ScreenManager.TestUi.Make((Quorvin.Views.Replay, MbReplayController.Build),
            (Quorvin.Views.CatureImage, Quorvin.Tests.ScreenManager.ProbeScreen.Template(ViewType.Dialog)));
        using (ui)
        {
            ui.Views.Load(Quorvin.Views.Replay, new LogBattle { _battle = Deal(), _username = "me" }, null);
            ui.Headless.Click("UIRoot/UIReplay/TopBar/btnCapture");
            ScreenshotHandler.instance.OnPostRender();   // the frame loop, once the frame is drawn
            var preview = ui.Views.Get<Quorvin.Tests.ScreenManager.ProbeScreen>(Quorvin.Views.CatureImage)!;
            // The last byte is the JPEG quality passed to the capture, 90; a PNG capture would
            // have given the single byte 1.
            Assert.Equal(new byte[] { 0xFF, 0xD8, 90 }, preview.LastData);
        }
    }

    /// <summary>
    /// Finds the tile in the template and joins the names from it upwards, so the click survives a
    /// move of the tile within the lobby. The loop stops at the node without a parent and leaves
    /// its name out, as the caller supplies the "UIRoot/UILobby/" prefix.
    /// </summary>
    private static string LobbyMenuPath()
    {
        var node = ViewTemplates.Discover().LoadView(Quorvin.Views.Lobby)!.FindDeep("btnLichSu")!;
        var path = new List<string>();
        for (var n = node; n.Parent is not null; n = n.Parent) path.Insert(0, n.Name);
        return string.Join('/', path);
    }
}
