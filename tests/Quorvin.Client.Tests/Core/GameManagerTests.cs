/*
 * Tests the application root, GameManager, on fakes: its start, the listeners it registers, the
 * replies it handles, the version check, launch links, the server clock and the sound setting.
 * RootFixture builds the root; SignIn starts it and returns the socket that Feed needs, so it
 * comes first. Frames are handled on the scheduler and not at the moment they arrive, which is why
 * Feed runs the pending work before it returns. The frames name their commands by raw number, so
 * these must stay in step with Commands.
 */
using Quorvin.Tests.Net;

namespace Quorvin.Tests.Core;

/// <summary>An application root on fakes, signed in, with the server's first envelopes at hand.</summary>
public sealed class RootFixture
{
    public FakeSockets Sockets { get; } = new();
    public FakeHttpHandler Http { get; } = new();
    public RecordingScreenHost Screens { get; } = new();
    public RecordingReplayLauncher Replays { get; } = new();
    public ManualDeviceClock Clock { get; } = new(new DateTime(2025, 3, 1, 12, 0, 0));
    public LoggingAnalytics Analytics { get; } = new();
    public GameManager Root { get; }

    /// <summary>
    /// Only builds the root. Nothing is started or signed in until a test calls Start or SignIn,
    /// which leaves room to set the service hooks before Start runs.
    /// </summary>
    public RootFixture(Env env = Env.DevServer, string? launch = null, string version = "1.0.0")
    {
        // The asset configuration is switched off, so no override file plays a part; the test for
        // that file builds its own root. The scheduler belongs to this fixture alone, and its work
        // waits until a test runs it.
        Root = new GameManager(new GameManagerOptions
        {
            Env = env,
            BuildVersion = version,
            Net = new NetSettings { LoadStreamMingAssetConfig = false },
            Sockets = Sockets,
            Http = Http,
            Clock = Clock,
            Scheduler = new Quorvin.Ui.Scheduler(),
            Screens = Screens,
            Replays = Replays,
            Analytics = Analytics,
            NetworkReachable = () => true,
            LaunchAddress = launch,
        });
    }

    /// <summary>
    /// Starts the root, opens a session and returns its socket, for feeding frames and reading what
    /// was sent. The socket is read only after Init, which begins the connection, and the last
    /// RunPending lets the root handle the opening before the test goes on.
    /// </summary>
    public FakeSocket SignIn()
    {
        Root.Start();
        // The push set-up answers on the UI thread too: let it land first, so later posts are the session's.
        Assert.True(Root.Net.Scheduler.RunUntil(() => Analytics.CollectionEnabled, TimeSpan.FromSeconds(30)), "the push set-up");
        Root.Net.Init("tok");
        Sockets.Last.RaiseOpened();
        Root.Net.Scheduler.RunPending();
        return Sockets.Last;
    }

    /// <summary>
    /// On return, the work that the frame queued has been run, so its effects can be checked at
    /// once. Answers that come later from another thread, such as an HTTP reply, still need a wait
    /// of their own.
    /// </summary>
    public void Feed(FakeSocket s, string frame)
    {
        s.RaiseText(frame);
        Root.Net.Scheduler.RunPending();
    }

    /// <summary>
    /// The invite test relies on AllowInvitePlay being true here, since it expects the first
    /// successful toggle to turn it off.
    /// </summary>
    public const string FirstPlayer = """{"Command":10000,"Success":true,"Header":{"sid":"x"},"Data":{"UserName":"alice1","DisplayName":"alice1","Zen":1000,"AllowInvitePlay":true}}""";
}

/// <summary>
/// Notes the user name at each Load, or null when there is no player, so the list reads as a
/// history of refreshes.
/// </summary>
public sealed class FakeHeader : IPlayerHeader
{
    public List<string?> Loads { get; } = [];
    public void Load(Player? player) => Loads.Add(player?.UserName);
}

public class GameManagerTests
{
    [Fact]
    public void Start_opens_the_sign_in_screen_and_registers_run_long_listeners_in_order()
    {
        var f = new RootFixture();
        var order = new List<string>();
        // Each hook records how many listeners exist at the moment it is called. The zeros
        // expected below prove that both services start before the root registers for these
        // commands, which a plain record of the calls couldn't show.
        f.Root.NotificationServiceStart = () => order.Add("notify:" + f.Root.Net.ListenerCount(Commands.JOIN_GAME));
        f.Root.TransactionLogServiceStart = () => order.Add("log:" + f.Root.Net.ListenerCount(Commands.SERVER_PONG));
        f.Root.Start();
        Assert.Equal([CoreScreens.Login], f.Screens.Stack);
        Assert.Equal(["notify:0", "log:0"], order);
        // Exactly one listener per command: with a second one, each reply would be handled twice.
        foreach (var code in new[] { Commands.PLAYER, Commands.JOIN_GAME, Commands.PLAYER_PROFILE_FRIEND,
                     Commands.ROOM_RECONECT_JOIN_ROOM, Commands.ROOM_CHANGE, Commands.ROOM_SHARE_CHICK,
                     Commands.PLAYER_TOGGLE_INVITE, Commands.SERVER_PONG })
            Assert.Equal(1, f.Root.Net.ListenerCount(code));
    }

    [Fact]
    public void First_profile_in_the_lobby_runs_the_welcome_once_and_every_profile_refreshes_headers()
    {
        var f = new RootFixture();
        var s = f.SignIn();
        var welcomes = 0;
        f.Root.LobbyWelcome = () => welcomes++;
        var header = new FakeHeader();
        f.Root.AddHeader(header);
        // Added twice on purpose. The single null below shows that a header is loaded at once on
        // being added, even without a player, and that the repeat is ignored.
        f.Root.AddHeader(header);
        Assert.Equal([null], header.Loads);
        // The lobby has to be on screen before the first profile arrives, since the welcome
        // belongs to a profile received there.
        f.Screens.Load(CoreScreens.Lobby);

        f.Feed(s, RootFixture.FirstPlayer);
        f.Feed(s, """{"Command":10000,"Success":true,"Data":{"UserName":"alice1","Zen":5}}""");
        f.Feed(s, """{"Command":10000,"Success":false,"Data":{"UserName":"mallory"}}""");
        Assert.Equal(1, welcomes);
        Assert.Equal(5, f.Root.Player!.Zen);
        // One load from adding the header and one for each successful profile. The failed frame
        // with another name adds nothing and leaves the player as it was.
        Assert.Equal([null, "alice1", "alice1"], header.Loads);

        f.Root.RemoveHeader(header);
        f.Feed(s, RootFixture.FirstPlayer);
        // Still three: a removed header no longer hears of new profiles.
        Assert.Equal(3, header.Loads.Count);
    }

    [Fact]
    public void Game_joined_hides_the_overlay_starts_mail_and_asks_for_conversations()
    {
        var f = new RootFixture();
        var s = f.SignIn();
        var mail = 0;
        f.Root.MailServiceStart = () => mail++;
        f.Feed(s, RootFixture.FirstPlayer);
        f.Feed(s, """{"Command":10001,"Success":true}""");
        Assert.Equal(1, f.Screens.LoadingHidden);
        Assert.Equal(1, mail);
        Assert.Equal(Commands.CHAT_MESSAGE_FRIEND, s.LastSent().Command);
        // With the default DevServer environment, joining sets off no version request, unlike the
        // live case below.
        Assert.Empty(f.Http.Requests);
    }

    /// <summary>
    /// The versions are compared for equality, not for order: 0.9 is lower than the client's 1.0.0
    /// and still counts as outdated.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", false)]
    [InlineData("1.0.1", true)]
    [InlineData("0.9", true)]
    public void Live_version_check_ends_the_session_on_any_other_version(string server, bool outdated)
    {
        var f = new RootFixture(Env.Live, version: "1.0.0");
        var s = f.SignIn();
        // The answer is prepared before the join frame is fed, because that frame sets off the
        // request.
        f.Http.Reply($$"""{"Success":true,"Data":"{{server}}"}""");
        f.Feed(s, RootFixture.FirstPlayer);
        f.Screens.Load(CoreScreens.Lobby);
        f.Feed(s, """{"Command":10001,"Success":true}""");
        // The HTTP reply is posted from outside the scheduler, so the RunPending inside Feed may
        // come too early. The test waits for the post first and then runs it.
        Assert.True(f.Root.Net.Scheduler.WaitForPost(TimeSpan.FromSeconds(30)), "the version reply");
        f.Root.Net.Scheduler.RunPending();
        Assert.Equal("http://live.quorvin.example:8080/api/public/version?platform=ios", f.Http.Requests.Single().Request.RequestUri!.ToString());
        if (!outdated)
        {
            Assert.Empty(f.Screens.Confirms);
            return;
        }
        var c = Assert.Single(f.Screens.Confirms);
        Assert.Equal(GameManager.MsgOutdated, c.Text);
        Assert.True(c.ShowCancel);
        // Choosing cancel doesn't let the player carry on: the token is cleared, the socket closed
        // and the sign-in screen is the only one left.
        c.Cancel!();
        Assert.Null(f.Root.Net._token);
        Assert.True(s.CloseCalled);
        Assert.Equal([CoreScreens.Login], f.Screens.Stack);
    }

    [Fact]
    public void Reconnect_room_opens_the_table_unless_it_is_on_top()
    {
        var f = new RootFixture();
        var s = f.SignIn();
        f.Feed(s, RootFixture.FirstPlayer);
        f.Feed(s, """{"Command":20023,"Success":true,"Data":{"Id":"77"}}""");
        Assert.True(f.Root.EnteredByReconnect);
        var (name, data) = f.Screens.Loaded[^1];
        Assert.Equal((CoreScreens.Table, "77"), (name, ((Room)data!).Id));
        var loads = f.Screens.Loaded.Count;
        // Room 78 arrives while the table is on top, so nothing may be loaded; an unchanged load
        // count proves it.
        f.Feed(s, """{"Command":20023,"Success":true,"Data":{"Id":"78"}}""");
        Assert.Equal(loads, f.Screens.Loaded.Count);
    }

    [Fact]
    public void Room_change_refusal_and_empty_success_toast()
    {
        var f = new RootFixture();
        var s = f.SignIn();
        f.Feed(s, RootFixture.FirstPlayer);
        // Three outcomes in turn: a refusal shows the server's message, a success without a room
        // shows MsgNoTable, and a success with a room shows no toast. The overlay is hidden only
        // once over all three.
        f.Feed(s, """{"Command":20001,"Success":false,"Message":"Bàn đã đầy"}""");
        f.Feed(s, """{"Command":20001,"Success":true,"Data":null}""");
        f.Feed(s, """{"Command":20001,"Success":true,"Data":{"Id":"1"}}""");
        Assert.Equal(["Bàn đã đầy", GameManager.MsgNoTable], f.Screens.Toasts);
        Assert.Equal(1, f.Screens.LoadingHidden);
    }

    [Fact]
    public void Invite_toggle_flips_the_setting_only_on_success_and_pong_is_answered()
    {
        var f = new RootFixture();
        var s = f.SignIn();
        f.Feed(s, RootFixture.FirstPlayer);
        f.Feed(s, """{"Command":10006,"Success":false}""");
        Assert.True(f.Root.Player!.AllowInvitePlay);
        // The reply carries no new value, so the root flips its own copy. The failed reply before
        // it must leave the flag alone, or the two would cancel out.
        f.Feed(s, """{"Command":10006,"Success":true}""");
        Assert.False(f.Root.Player!.AllowInvitePlay);

        f.Feed(s, """{"Command":11111}""");
        var pong = s.LastSent();
        Assert.Equal((Commands.SERVER_PONG, (object?)null), (pong.Command, pong.Data));
    }

    [Fact]
    public void Profile_of_a_friend_opens_its_screen()
    {
        var f = new RootFixture();
        var s = f.SignIn();
        f.Feed(s, RootFixture.FirstPlayer);
        f.Feed(s, """{"Command":10007,"Success":true,"Data":{"UserName":"bob123"}}""");
        Assert.Equal(CoreScreens.ProfileFriend, f.Screens.TopScreen);
        // The reply alone opens the screen, and the profile it carries is handed over as the
        // screen's data.
        Assert.Equal("bob123", ((Player)f.Screens.Loaded[^1].Data!).UserName);
    }

    [Fact]
    public void DateNow_follows_the_device_clock_shifted_by_the_last_server_time()
    {
        var f = new RootFixture();
        Assert.Equal(f.Clock.Now, f.Root.DateNow);
        Assert.True(f.Root.SetServerTime(f.Clock.Now.AddSeconds(-5).ToString("O")));
        // The shift is device time minus server time in seconds: 12:00:00 against 11:59:55 gives
        // 5. DateNow subtracts it, so after three minutes on the device it reads 12:02:55.
        Assert.Equal(5, f.Root.TimeLech, 3);
        f.Clock.Advance(TimeSpan.FromMinutes(3));
        Assert.Equal(f.Clock.Now.AddSeconds(-5), f.Root.DateNow);
        // Text that can't be read as a date returns false and must leave the earlier shift in
        // force.
        Assert.False(f.Root.SetServerTime("not a date"));
        Assert.Equal(f.Clock.Now.AddSeconds(-5), f.Root.DateNow);
    }

    /// <summary>
    /// The text after the equals sign decides. Split at the dash, 123-alice gives a battle and a
    /// user; without a dash, alice asks for that user's last match. The three parts of a-b-c fit
    /// neither form, so nothing is opened, yet the root stays in replay mode without a sign-in
    /// screen.
    /// </summary>
    [Theory]
    [InlineData("https://example/replay?id=123-alice", "123", "alice", null)]
    [InlineData("https://example/replay?u=alice", null, null, "alice")]
    [InlineData("https://example/replay?x=a-b-c", null, null, null)]
    public void Launch_link_opens_a_replay_instead_of_the_sign_in_screen(string address, string? battle, string? user, string? last)
    {
        var f = new RootFixture(launch: address);
        f.Root.Start();
        Assert.True(f.Root.ReplayMode);
        Assert.Empty(f.Screens.Stack);
        // In replay mode the root doesn't register its session listeners either.
        Assert.Equal(0, f.Root.Net.ListenerCount(Commands.PLAYER));
        Assert.Equal(battle is null ? [] : [(battle, user)], f.Replays.Replays);
        Assert.Equal(last is null ? [] : [last], f.Replays.LastMatches);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("quorvin://open")]
    public void Launch_without_equals_sign_starts_normally(string? address)
    {
        var f = new RootFixture(launch: address);
        f.Root.Start();
        Assert.False(f.Root.ReplayMode);
        Assert.Equal(CoreScreens.Login, f.Screens.TopScreen);
    }

    [Fact]
    public void Override_file_sets_version_texts_and_ping_time()
    {
        var assets = new MemoryAssetFolder().Add("game.config.json",
            """{"_httpUrl":"http://a","_wsUrl":"ws://a/ws","_loginUrl":"http://a","Version_code":"2.0","Version":"Phiên bản 2.0","Ping_time":"1.5"}"""u8.ToArray());
        // No Net settings are passed, so the defaults apply and the file is read from Assets.
        // Ping_time is text in the file and must come out as the number 1.5.
        var root = new GameManager(new GameManagerOptions { Assets = assets, Sockets = new FakeSockets(), Http = new FakeHttpHandler() });
        Assert.Equal(("2.0", "Phiên bản 2.0", 1.5f), (root.Version, root.Ver, root.Ping.ping_time));
        Assert.Equal("ws://a/ws", root.Net._wsUrl);
    }

    [Fact]
    public void Push_set_up_continues_on_the_ui_thread()
    {
        var push = new LoggingPushMessaging();
        var analytics = new LoggingAnalytics();
        var root = new GameManager(new GameManagerOptions
        {
            Sockets = new FakeSockets(), Http = new FakeHttpHandler(), Push = push, Analytics = analytics, Scheduler = new Quorvin.Ui.Scheduler(),
            Net = new NetSettings { LoadStreamMingAssetConfig = false },
        });
        root.Start();
        Assert.True(root.Net.Scheduler.WaitForPost(TimeSpan.FromSeconds(30)), "the push set-up's answer");
        // WaitForPost only waits for the answer to be queued. That collection is still off here
        // proves that the rest of the set-up runs on the scheduler and not on the thread that
        // answered.
        Assert.False(analytics.CollectionEnabled);
        root.Net.Scheduler.RunPending();
        Assert.Equal(["dependencies", "subscribe allapp", "permission"], push.Log);
        Assert.True(analytics.CollectionEnabled);
        Assert.Equal((TimeSpan.FromSeconds(10), TimeSpan.FromMinutes(30)), (analytics.MinimumSessionDuration, analytics.SessionTimeout));
    }
}

public class SoundOptionTests
{
    [Fact]
    public void Sound_option_reads_and_writes_the_preference()
    {
        using var scope = ClientScope.Open();
        var prefs = new MemoryPreferences();
        // Put in place before the root is built, since its options carry no preferences and it
        // takes them from the current scope.
        scope.Platform.Preferences = prefs;
        var root = new GameManager(new GameManagerOptions { Sockets = new FakeSockets(), Http = new FakeHttpHandler() });
        Assert.True(root.SoundOption);
        // Nothing was stored before, so sound defaults to on and the default has been written out
        // as 1.
        Assert.Equal(1, prefs.GetInt("SOUND"));
        root.SoundOption = false;
        Assert.Equal(-1, prefs.GetInt("SOUND"));
        Assert.False(root.SoundOption);
        // Off is stored as -1, and a stored 0 still reads as on, so a plain test for a positive
        // value would break this.
        prefs.SetInt("SOUND", 0);
        Assert.True(root.SoundOption);
    }
}
