using System.Globalization;

namespace Quorvin;

/// <summary>What the application root is built from. Everything has a headless default.</summary>
public sealed class GameManagerOptions
{
    public Env Env { get; set; } = Env.DevServer;
    public bool showLog { get; set; }
    public string BuildVersion { get; set; } = "1.0.0";
    public NetSettings Net { get; set; } = new();
    public IWebSocketFactory? Sockets { get; set; }
    public HttpMessageHandler? Http { get; set; }
    public IDeviceClock? Clock { get; set; }
    /// <summary>Where the session's events and HTTP replies reach the UI thread; the current client scope's by default.</summary>
    public Quorvin.Ui.Scheduler? Scheduler { get; set; }
    public IAssetFolder? Assets { get; set; }
    /// <summary>Local preferences; installed as the platform's by <see cref="GameManager.Install"/>.</summary>
    public IPreferences? Preferences { get; set; }
    public Func<bool>? NetworkReachable { get; set; }
    public IScreenHost? Screens { get; set; }
    public IPushMessaging? Push { get; set; }
    public IAnalytics? Analytics { get; set; }
    public IReplayLauncher? Replays { get; set; }
    /// <summary>The address the application was launched with (the first command-line argument on the desktop).</summary>
    public string? LaunchAddress { get; set; }
}

/// <summary>
/// The application root: start-up order, the signed-in player, build version, environment, server-time offset,
/// session flags, the run-long listeners and the player headers on screen.
/// </summary>
public sealed class GameManager
{
    public const int TargetFrameRate = 24;
    public const string MsgOutdated = "Phiên bản trò chơi đã cũ, vui lòng cập nhật phiên bản mới nhất !";
    public const string MsgNoTable = "Không tìm thấy bàn chơi phù hợp.";
    public const string PushTopic = "allapp";

    /// <summary>The client's application root (of the current scope).</summary>
    public static GameManager Instance
    {
        get => ClientScope.Current.Root ?? throw new InvalidOperationException("The application root has not been created.");
        set => ClientScope.Current.Root = value;
    }

    public static bool HasInstance => ClientScope.Current.Root is not null;

    private readonly IDeviceClock _clock;
    private readonly IPushMessaging _push;
    private readonly IAnalytics _analytics;
    private readonly string? _launchAddress;
    private readonly IPreferences? _preferences;
    private readonly List<IPlayerHeader> headerFollows = [];

    public GameManager(GameManagerOptions? options = null)
    {
        var o = options ?? new GameManagerOptions();
        Env = o.Env;
        showLog = o.showLog;
        BuildVersion = o.BuildVersion;
        _clock = o.Clock ?? Platform.Clock;
        _push = o.Push ?? new LoggingPushMessaging();
        _analytics = o.Analytics ?? new LoggingAnalytics();
        _launchAddress = o.LaunchAddress;
        _preferences = o.Preferences;
        Replays = o.Replays ?? new RecordingReplayLauncher();

        // Wake: the core singletons, before any screen exists.
        Net = new NetManager(o.Sockets, o.Scheduler ?? ClientScope.Current.Scheduler, o.NetworkReachable)
        {
            Screens = o.Screens ?? (ViewManager.HasInstance ? new ViewManagerScreenHost() : new RecordingScreenHost()),
            ShowLog = showLog,
        };
        Net.ServerNow = () => DateNow;
        var overrides = Net.Configure(Env, o.Net, o.Assets);
        Http = new HttpApi(Net, o.Http);
        Ping = new PingController(Net);
        if (overrides?.VersionCode is { } code) BuildVersion = code;
        if (overrides?.VersionText is { } text) Ver = text;
        if (overrides?.PingTime is { } ping) Ping.ping_time = ping;
    }

    public NetManager Net { get; }
    public HttpApi Http { get; }
    public PingController Ping { get; }
    public IReplayLauncher Replays { get; set; }
    public IScreenHost Screens => Net.Screens;

    public Env Env { get; }
    public bool showLog { get; }
    public string BuildVersion { get; set; }

    /// <summary>The build version sent at sign-in and compared by the version check.</summary>
    public string Version
    {
        get => BuildVersion;
        set => BuildVersion = value;
    }

    /// <summary>Version text of the sign-in screen; only the override file sets it.</summary>
    public string? Ver { get; set; }

    /// <summary>The signed-in player's record; null when nobody is signed in.</summary>
    public Player? Player { get; set; }

    public bool isDisconnect
    {
        get => Net.Flags.isDisconnect;
        set => Net.Flags.isDisconnect = value;
    }

    public bool IsLogOut
    {
        get => Net.Flags.IsLogOut;
        set => Net.Flags.IsLogOut = value;
    }

    public bool RunInBackground => true;
    public bool KeepScreenOn => true;

    /// <summary>Set when the table screen is opened by a reconnection; the table screen reads and clears it.</summary>
    public bool EnteredByReconnect { get; set; }

    /// <summary>True once <see cref="Start"/> chose the web-link replay mode.</summary>
    public bool ReplayMode { get; private set; }

    // ---- hooks for run-long services and screens built elsewhere ----

    public Action? NotificationServiceStart { get; set; }
    public Action? TransactionLogServiceStart { get; set; }
    public Action? MailServiceStart { get; set; }
    /// <summary>The lobby's delayed welcome after the first profile of a session.</summary>
    public Action? LobbyWelcome { get; set; }

    // ---- server time ----

    public DateTime CurrentDateTime { get; private set; }
    public DateTime DateServer { get; private set; }
    public double TimeLech { get; private set; }

    /// <summary>The server's current time as best known; the device clock before any server time arrived.</summary>
    public DateTime DateNow => DateServer + (_clock.Now - CurrentDateTime);

    /// <summary>Records a server time just received.</summary>
    public void SetServerTime(DateTime server)
    {
        DateServer = server;
        CurrentDateTime = _clock.Now;
        TimeLech = (CurrentDateTime - DateServer).TotalSeconds;
    }

    /// <summary>Records the server time of a DATETIME_SERVER reply's text; false when the text is not a date-time.</summary>
    public bool SetServerTime(string? text)
    {
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)) return false;
        SetServerTime(t);
        return true;
    }

    // ---- sound ----

    /// <summary>The "SOUND" preference: on when 0 or more; created as 1 when missing.</summary>
    public bool SoundOption
    {
        get => SoundSettings.SoundOption;
        set => SoundSettings.SoundOption = value;
    }

    // ---- headers ----

    public IReadOnlyList<IPlayerHeader> Headers => headerFollows;

    public void AddHeader(IPlayerHeader header)
    {
        if (headerFollows.Contains(header)) return;
        headerFollows.Add(header);
        header.Load(Player);
    }

    public void RemoveHeader(IPlayerHeader header) => headerFollows.Remove(header);

    /// <summary>Reloads every header on screen with the held player record.</summary>
    public void RefreshHeaders()
    {
        foreach (var h in headerFollows.ToArray()) h.Load(Player);
    }

    // ---- replays ----

    public void ShowBattleReplay(string battleId, Player? player) => Replays.ShowBattleReplay(battleId, player);
    public void ShowBattleOne(string username) => Replays.ShowBattleOne(username);
    public void GetMainRepplay(string battleId) => ShowBattleReplay(battleId, null);
    public void ViewBattleCurrent(string username) => ShowBattleOne(username);

    // ---- start-up ----

    /// <summary>Makes this root and its session pieces the process-wide instances.</summary>
    public GameManager Install()
    {
        Instance = this;
        if (_preferences is not null) ClientScope.Current.Platform.Preferences = _preferences;
        NetManager.Instance = Net;
        HttpApi.Instance = Http;
        PingController.Instance = Ping;
        if (ViewManager.HasInstance)
        {
            ViewManager.Instance.Session = Net;
            ViewManager.Instance.InvitePlaySetting = () => Player?.AllowInvitePlay;
        }
        return this;
    }

    /// <summary>Runs after every core singleton has woken.</summary>
    public void Start()
    {
        _ = SetUpPushAndAnalyticsAsync();
        if (_launchAddress is not null && _launchAddress.Contains('='))
        {
            ReplayMode = true;
            OpenLaunchLink(_launchAddress);
            return;
        }
        Screens.Load(CoreScreens.Login);
        // In this order: the services' own run-long listeners come between the root's.
        new SessionListeners().On<Player>(Commands.PLAYER, OnPlayer).AddTo(Net);
        NotificationServiceStart?.Invoke();
        new SessionListeners()
            .On(Commands.JOIN_GAME, OnJoinGame)
            .On<Player>(Commands.PLAYER_PROFILE_FRIEND, OnProfileFriend)
            .On<Room>(Commands.ROOM_RECONECT_JOIN_ROOM, OnReconnectRoom)
            .On(Commands.ROOM_CHANGE, OnRoomChange)
            .On(Commands.ROOM_SHARE_CHICK, OnShareChick)
            .On(Commands.PLAYER_TOGGLE_INVITE, OnToggleInvite)
            .AddTo(Net);
        TransactionLogServiceStart?.Invoke();
        new SessionListeners().On(Commands.SERVER_PONG, OnServerPong).AddTo(Net);
    }

    /// <summary>One fixed simulation step: the no-network check and the latency probe.</summary>
    public void FixedUpdate(float dt)
    {
        Net.FixedUpdate();
        Ping.FixedUpdate(dt);
    }

    /// <summary>Application exit.</summary>
    public void Quit() => Net.Shutdown();

    private void OpenLaunchLink(string address)
    {
        var tail = address[(address.IndexOf('=') + 1)..];
        var parts = tail.Split('-');
        switch (parts.Length)
        {
            case 2:
                ShowBattleReplay(parts[0], new Player { UserName = parts[1] });
                break;
            case 1:
                ShowBattleOne(parts[0]);
                break;
        }
    }

    private async Task SetUpPushAndAnalyticsAsync()
    {
        bool available;
        try
        {
            available = await _push.CheckAndFixDependenciesAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            CoreLog.Error("Push messaging unavailable: " + e.Message);
            return;
        }
        Net.Scheduler.Post(() =>
        {
            if (!available)
            {
                CoreLog.Error("Push messaging dependencies are not available.");
                return;
            }
            _push.TokenReceived += _ => CoreLog.Error("");
            _push.MessageReceived += _ => CoreLog.Error("");
            _ = Ignore(_push.SubscribeAsync(PushTopic));
            _ = Ignore(_push.RequestPermissionAsync());
            _analytics.SetAnalyticsCollectionEnabled(true);
            _analytics.SetMinimumSessionDuration(TimeSpan.FromSeconds(10));
            _analytics.SetSessionTimeoutDuration(TimeSpan.FromMinutes(30));
        });
    }

    private static async Task Ignore(Task t)
    {
        try { await t.ConfigureAwait(false); }
        catch (Exception e) { CoreLog.Error("Push messaging: " + e.Message); }
    }

    // ---- run-long listeners ----

    private void OnPlayer(SocketMsg msg, Player? player)
    {
        // An unreadable record arrives failed (and is logged): the one held stays.
        if (!msg.Success) return;
        var first = Screens.TopScreen == CoreScreens.Lobby && Player is null;
        Player = player;
        if (first) LobbyWelcome?.Invoke();
        RefreshHeaders();
    }

    private void OnJoinGame(SocketMsg _)
    {
        Screens.HideLoading();
        MailServiceStart?.Invoke();
        Net.Send(Commands.CHAT_MESSAGE_FRIEND);
        if (Env == Env.Live) VersionCheck();
    }

    /// <summary>Asks the account service for the current version; any other text than ours ends the session.</summary>
    public void VersionCheck()
    {
        _ = Http.GetVersions(version =>
        {
            if (version == BuildVersion) return;
            Screens.Confirm(MsgOutdated, EndForUpdate, EndForUpdate, showCancel: true);
        }, null);
    }

    private void EndForUpdate()
    {
        Net.Clear();
        Screens.CloseAll();
        Screens.Load(CoreScreens.Login);
    }

    private void OnProfileFriend(SocketMsg msg, Player? player)
    {
        if (!msg.Success) return;
        Screens.Load(CoreScreens.ProfileFriend, player);
    }

    private void OnReconnectRoom(SocketMsg msg, Room? room)
    {
        // A record that could not be read (the envelope arrives failed and empty) opens no table.
        if (Screens.TopScreen == CoreScreens.Table || room is null) return;
        EnteredByReconnect = true;
        Screens.Load(CoreScreens.Table, room);
    }

    private void OnRoomChange(SocketMsg msg)
    {
        if (!msg.Success)
        {
            Screens.HideLoading();
            if (msg.Message is not null) Screens.Toast(msg.Message);
        }
        else if (msg.Data is null)
        {
            Screens.Toast(MsgNoTable);
        }
    }

    private void OnShareChick(SocketMsg msg)
    {
        if (msg.Message is not null) Screens.Toast(msg.Message);
        RefreshHeaders();
    }

    private void OnToggleInvite(SocketMsg msg)
    {
        Screens.HideLoading();
        if (msg.Success && Player is not null) Player.AllowInvitePlay = !Player.AllowInvitePlay;
    }

    private void OnServerPong(SocketMsg _)
    {
        Net.Send(Commands.SERVER_PONG);
    }
}

/// <summary>Drives the application root's fixed steps from the UI host's frame loop (its socket events come through the scheduler).</summary>
public sealed class CoreDriver(GameManager root) : Quorvin.Ui.Component
{
    public override void FixedUpdate(float dt) => root.FixedUpdate(dt);
}
