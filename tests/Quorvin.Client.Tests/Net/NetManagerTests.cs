/*
 * Follows a NetManager session from Init through dispatch and sending to the ways it can end. The
 * tests raise events on fake sockets, run the scheduler, then read the session fields, the sent
 * frames and the recorded screens. Two values carry the session: Init stores the token, and the
 * first envelope with a header supplies the header that later sends echo. Losing the session
 * outside the sign-in screen leads to that screen with a single confirmation. The last tests cover
 * how addresses are chosen by environment or by an override file.
 */
namespace Quorvin.Tests.Net;

public class NetManagerTests
{
    private readonly NetFixture _f = new();
    private NetManager Net => _f.Net;

    [Fact]
    public void Init_opens_the_socket_with_the_token_and_waits_for_the_pump()
    {
        var opened = 0;
        Net.ConnectionOpened += () => opened++;
        Net.Init("a b&c");
        var s = _f.Sockets.Last;
        // The token is escaped for the query, with the space as %20 and the ampersand as %26, so
        // it cannot split into two parameters. The _token field keeps the raw text.
        Assert.Equal("ws://host:5555/ws?token=a%20b%26c", s.Url);
        Assert.True(s.Connected);
        s.RaiseOpened();
        // The socket has reported open, but the event is only queued until the pump runs.
        Assert.Equal(0, opened);
        Net.Scheduler.RunPending();
        Assert.Equal(1, opened);
        Assert.Equal("a b&c", Net._token);
    }

    [Fact]
    public void Dispatch_ignores_key_case_and_reaches_every_listener_in_order()
    {
        var s = _f.Open();
        var calls = new List<string>();
        Net.AddListener(Commands.CHARATER_CREATE, m => calls.Add("create:" + m.Success));
        Net.AddListener(Commands.ROOM_UPDATE_OTHER_INFO, m => calls.Add("other:" + m.To<Player>()!.UserName));
        // The keys are lower case both in the envelope and in the payload. Both constants
        // registered above stand for code 10003, so one frame reaches both listeners in the order
        // they were added.
        _f.Feed(s, """{"command":10003,"success":true,"data":{"username":"bob"}}""");
        Assert.Equal(["create:True", "other:bob"], calls);
    }

    [Fact]
    public void Removing_by_listener_takes_the_last_occurrence_and_by_code_takes_all()
    {
        var s = _f.Open();
        var a = 0; var b = 0;
        Action<SocketMsg> la = _ => a++, lb = _ => b++;
        Net.AddListener(7, la);
        Net.AddListener(7, lb);
        Net.AddListener(7, la);
        _f.Feed(s, """{"Command":7}""");
        // The listener la was registered twice and so runs twice per frame.
        Assert.Equal((2, 1), (a, b));

        // One of la's two entries goes, so the next frame adds one to each counter and (2, 1)
        // becomes (3, 2).
        Net.RemoveListener(7, la);
        _f.Feed(s, """{"Command":7}""");
        Assert.Equal((3, 2), (a, b));

        Net.RemoveListener(7);
        // Removing a code again, or a listener from a code that has none, does nothing and does
        // not throw.
        Net.RemoveListener(7);
        Net.RemoveListener(8, la);
        _f.Feed(s, """{"Command":7}""");
        Assert.Equal((3, 2), (a, b));
        Assert.Equal(0, Net.ListenerCount(7));
    }

    [Fact]
    public void First_header_wins_and_is_echoed_unchanged()
    {
        var s = _f.Open();
        _f.Feed(s, """{"Command":1}""");
        // An envelope without a header leaves the field null; the first one that carries a header
        // fills it.
        Assert.Null(Net._header);
        _f.Feed(s, """{"Command":10000,"Header":{"sid":"first","n":[1,2]}}""");
        _f.Feed(s, """{"Command":10001,"Header":{"sid":"second"}}""");
        Net.Send(Commands.ROOM_LEAVE);
        // Comparing raw text shows that nested values and key order survive the echo, and that the
        // later "second" header did not replace the first.
        Assert.Contains("\"Header\":{\"sid\":\"first\",\"n\":[1,2]}", s.Sent[^1]);
        Assert.Equal(Commands.ROOM_LEAVE, s.LastSent().Command);
        Assert.Null(s.LastSent().Data);
    }

    [Fact]
    public void Send_without_header_sends_nothing_and_runs_the_session_lost_flow_once()
    {
        // Open stops before any envelope arrives, so the socket is connected but there is no
        // header yet.
        var s = _f.Open();
        _f.Screens.Load(CoreScreens.Lobby);
        Net.Send(Commands.PING);
        Assert.Empty(s.Sent);
        Assert.True(s.CloseCalled);
        Assert.Null(Net._token);
        Assert.Equal([CoreScreens.Login], _f.Screens.Stack);
        Assert.True(Net.Flags.isDisconnect);
        var confirm = Assert.Single(_f.Screens.Confirms);
        Assert.Equal(NetManager.MsgSessionExpired, confirm.Text);
        Assert.False(confirm.ShowCancel);
        // The sign-in screen is on top by now, which is the condition for the button to start a
        // new sign-in.
        confirm.Ok!();
        Assert.Equal(1, _f.ReSignIns);
    }

    [Fact]
    public void Server_close_drops_the_header_silently_and_the_next_send_runs_the_flow()
    {
        var s = _f.Established();
        _f.Screens.Load(CoreScreens.Lobby);
        // A close from the server clears the header without showing anything. The loss surfaces at
        // the next Send, which finds no header and runs the flow.
        s.RaiseClosed();
        Net.Scheduler.RunPending();
        Assert.Null(Net._header);
        Assert.Empty(_f.Screens.Confirms);
        Assert.Equal(CoreScreens.Lobby, _f.Screens.TopScreen);

        Net.Send(Commands.ROOM_LEAVE);
        Assert.Empty(s.Sent);
        Assert.Equal(NetManager.MsgSessionExpired, Assert.Single(_f.Screens.Confirms).Text);
    }

    [Fact]
    public void Second_init_replaces_the_connection_and_only_it_delivers()
    {
        var first = _f.Open("t1");
        var got = new List<string?>();
        Net.AddListener(42, m => got.Add(m.Message));
        var second = _f.Open("t2");
        // Init leaves the earlier socket open, so the manager has to ignore what that socket still
        // raises: the text, the error and the close below must have no effect.
        Assert.False(first.CloseCalled);
        _f.Feed(first, """{"Command":42,"Message":"old"}""");
        first.RaiseError();
        first.RaiseClosed();
        Net.Scheduler.RunPending();
        _f.Feed(second, """{"Command":42,"Message":"new","Header":{"h":1}}""");
        Assert.Equal(["new"], got);
        Assert.NotNull(Net._header);
        Assert.Empty(_f.Screens.Confirms);
        // NetManager adds its own listener for this code; a count of one after two Inits shows
        // that it is not doubled.
        Assert.Equal(1, Net.ListenerCount(Commands.LOGIN_OTHER_DEVICE));
    }

    [Fact]
    public void Listener_exception_loses_only_its_envelope()
    {
        var s = _f.Open();
        var logged = new List<int>();
        Net.NetworkLog = (code, _, dir) => logged.Add(code);
        var later = 0;
        // The exception stops the rest of this dispatch: the second listener is skipped, and so is
        // the log entry, which is written after the listeners. The next frame is handled normally.
        Net.AddListener(9, m => { if (m.Message == "boom") throw new InvalidOperationException(); });
        Net.AddListener(9, _ => later++);
        _f.Feed(s, """{"Command":9,"Message":"boom"}""");
        Assert.Equal(0, later);
        Assert.Empty(logged);
        _f.Feed(s, """{"Command":9,"Message":"fine"}""");
        Assert.Equal(1, later);
        Assert.Equal([9], logged);
    }

    /// <summary>
    /// The rows are text that is not JSON, a code of the wrong type, and a repeated key. The last
    /// one uses the listener's own code, so accepting it would make the count 2 instead of 1.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("""{"Command":"x"}""")]
    [InlineData("""{"Command":9,"Command":9}""")]
    public void Unreadable_frames_are_dropped_and_the_session_stays(string frame)
    {
        var s = _f.Established();
        var n = 0;
        Net.AddListener(9, _ => n++);
        _f.Feed(s, frame);
        _f.Feed(s, """{"Command":9}""");
        Assert.Equal(1, n);
        Assert.NotNull(Net._header);
        Assert.Empty(_f.Screens.Confirms);
    }

    [Fact]
    public void Connection_error_on_the_sign_in_screen_only_hides_the_overlay()
    {
        var s = _f.Open();
        _f.Screens.Load(CoreScreens.Login);
        s.RaiseError(new IOException("reset"));
        Net.Scheduler.RunPending();
        Assert.Equal(1, _f.Screens.LoadingHidden);
        Assert.True(Net.Flags.isDisconnect);
        Assert.Empty(_f.Screens.Confirms);
        // The token survives here, unlike in the session-lost flow, which clears it.
        Assert.Equal("tok", Net._token);
    }

    [Fact]
    public void Connection_error_elsewhere_runs_the_flow_and_re_signs_in_only_from_the_sign_in_screen()
    {
        var s = _f.Established();
        _f.Screens.Load(CoreScreens.Table);
        s.RaiseError();
        Net.Scheduler.RunPending();
        Assert.Equal(1, _f.Screens.LoadingHidden);
        Assert.Null(Net._header);
        var confirm = Assert.Single(_f.Screens.Confirms);
        // The button checks the top screen at the moment it is pressed, not when the dialog was
        // created. Pressed over the lobby it does nothing; pressed over the sign-in screen it
        // signs in again.
        _f.Screens.Load(CoreScreens.Lobby);
        confirm.Ok!();
        Assert.Equal(0, _f.ReSignIns);
        _f.Screens.Load(CoreScreens.Login);
        confirm.Ok!();
        Assert.Equal(1, _f.ReSignIns);
    }

    [Fact]
    public void No_network_runs_the_flow_once_then_stops_on_the_sign_in_screen()
    {
        _f.Established();
        _f.Reachable = false;
        _f.Screens.Load(CoreScreens.Login);
        Net.FixedUpdate();
        Assert.Empty(_f.Screens.Confirms);
        _f.Screens.Load(CoreScreens.Lobby);
        // The first call runs the flow, which puts the sign-in screen on top. The second call
        // finds that screen and stays quiet, so there is one confirmation and not one per tick.
        Net.FixedUpdate();
        Net.FixedUpdate();
        Assert.Equal(NetManager.MsgNoNetwork, Assert.Single(_f.Screens.Confirms).Text);
    }

    [Fact]
    public void Signed_in_elsewhere_ends_the_session_without_a_re_sign_in()
    {
        var s = _f.Established();
        _f.Screens.Load(CoreScreens.Lobby);
        _f.Feed(s, """{"Command":5}""");
        Assert.True(Net.Flags.IsLogOut);
        Assert.Null(Net._token);
        Assert.True(s.CloseCalled);
        Assert.Equal([CoreScreens.Login], _f.Screens.Stack);
        var confirm = Assert.Single(_f.Screens.Confirms);
        Assert.Equal(NetManager.MsgOtherDevice, confirm.Text);
        Assert.False(confirm.ShowCancel);
        // Without an Ok action the dialog cannot start a new sign-in, which would take the session
        // back from the other device.
        Assert.Null(confirm.Ok);
    }

    [Fact]
    public void Sent_envelopes_reach_the_network_log_only_when_asked()
    {
        var s = _f.Established();
        var log = new List<(int, string, string)>();
        Net.NetworkLog = (c, t, d) => log.Add((c, t, d));
        // ShowLog is still off, and sent envelopes are logged only while it is on. Received ones
        // are logged without it, as the listener exception test shows.
        Net.Send(Events.MB_SWAP, new { Source = 1, Target = 2 });
        Assert.Empty(log);
        Net.ShowLog = true;
        Net.Send(Events.ROOMS, 2);
        Assert.Equal((Events.ROOMS, "2", "sent"), Assert.Single(log));
        Assert.Equal(2L, s.LastSent().To<long>());
    }

    [Fact]
    public void Override_file_applies_keys_in_order_until_one_is_missing()
    {
        var assets = new MemoryAssetFolder().Add("game.config.json",
            """{"_httpUrl":"http://o:1","_wsUrl":"ws://o:2/ws","_loginUrl":"http://o:2","Version_code":"1.2","Version":"v1.2","Ping_time":"2.5"}"""u8.ToArray());
        // With default settings Configure reads the override file, whose addresses win over those
        // of the environment. The ping time is given as text and parsed to 2.5.
        var o = Net.Configure(Env.DevServer, new NetSettings(), assets)!;
        Assert.Equal(("http://o:1", "ws://o:2/ws", "http://o:2"), (Net._httpUrl, Net._wsUrl, Net._loginUrl));
        Assert.Equal(("1.2", "v1.2", 2.5f), (o.VersionCode, o.VersionText, o.PingTime));

        // Reading stops at the first missing key. _wsUrl is absent here, so _loginUrl is not
        // applied although it is present.
        var partial = GameConfigOverride.Parse("""{"_httpUrl":"http://p","_loginUrl":"http://l"}""");
        Assert.Equal("http://p", partial.HttpUrl);
        Assert.Null(partial.LoginUrl);
        // Ping_time is read last, so an unparsable value leaves it null and keeps all that was
        // read before it. Text that is not JSON gives an override with no values.
        var badPing = GameConfigOverride.Parse("""{"_httpUrl":"a","_wsUrl":"b","_loginUrl":"c","Version_code":"d","Version":"e","Ping_time":"fast"}""");
        Assert.Equal("e", badPing.VersionText);
        Assert.Null(badPing.PingTime);
        Assert.Null(GameConfigOverride.Parse("{not json").HttpUrl);
    }

    /// <summary>
    /// In each row the WebSocket and login addresses share a port, or both omit it as in
    /// Production, while the HTTP API has a port of its own.
    /// </summary>
    [Theory]
    [InlineData(Env.DevServer, "http://h:5556", "ws://h:5555/ws", "http://h:5555")]
    [InlineData(Env.DevClient, "http://h:8091", "ws://h:8090/ws", "http://h:8090")]
    [InlineData(Env.Production, "http://h:8080", "ws://h/ws", "http://h")]
    [InlineData(Env.Live, "http://h:8090", "ws://h:8080/ws", "http://h:8080")]
    public void Environments_fix_scheme_port_and_path(Env env, string http, string ws, string login)
    {
        // Turning the override file off makes Configure return null and leaves the environment's
        // own addresses in force.
        var s = new NetSettings { DevServerHost = "h", DevClientHost = "h", ProductionHost = "h", LiveHost = "h", LoadStreamMingAssetConfig = false };
        Assert.Null(Net.Configure(env, s));
        Assert.Equal((http, ws, login), (Net._httpUrl, Net._wsUrl, Net._loginUrl));
    }
}
