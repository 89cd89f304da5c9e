using System.Text.Json;

namespace Quorvin;

/// <summary>
/// The session client: endpoints, the WebSocket session opened with the sign-in token, the listener registry by
/// command code, dispatch, sends and the session-lost flow. Socket events are posted to the client's scheduler
/// and run on the UI thread in its next frame.
/// </summary>
public sealed class NetManager : IViewSession
{
    public const string MsgSessionExpired =
        "Bạn đã bị mất kết nối hoặc phiên đăng nhập đã hết hạn, vui lòng kiểm tra kết nối và đăng nhập lại !";
    public const string MsgNoNetwork = "Bạn đã bị mất kết nối, vui lòng kiểm tra kết nối và đăng nhập lại !";
    public const string MsgOtherDevice = "Tài khoản đã đăng nhập trên thiết bị khác !";

    /// <summary>The client's session client (of the current scope); the application root creates it at start-up.</summary>
    public static NetManager Instance
    {
        get => ClientScope.Current.Net ??= new NetManager();
        set => ClientScope.Current.Net = value;
    }

    private readonly IWebSocketFactory _sockets;
    private readonly Func<bool> _networkReachable;
    private readonly Dictionary<int, List<Action<SocketMsg>>> _handles = new();

    public NetManager(IWebSocketFactory? sockets = null, Ui.Scheduler? scheduler = null, Func<bool>? networkReachable = null)
    {
        _sockets = sockets ?? new ClientWebSocketFactory();
        Scheduler = scheduler ?? ClientScope.Current.Scheduler;
        _networkReachable = networkReachable ?? (() => Platform.NetworkReachable());
    }

    /// <summary>Where socket events and HTTP replies are handed to the UI thread.</summary>
    public Ui.Scheduler Scheduler { get; }

    /// <summary>Screens, dialogs and the loading overlay; attached by the application root.</summary>
    public IScreenHost Screens { get; set; } = new RecordingScreenHost();

    /// <summary>Session flags held by the application root (isDisconnect, IsLogOut).</summary>
    public SessionFlags Flags { get; set; } = new();

    /// <summary>The sign-in screen's re-sign-in, run when the player presses OK in the session-lost dialog.</summary>
    public Action? ReSignIn { get; set; }

    /// <summary>Unlocks the latency monitor when a connection opens.</summary>
    public event Action? ConnectionOpened;

    /// <summary>Current server time for the pong log line.</summary>
    public Func<DateTime> ServerNow { get; set; } = () => DateTime.Now;

    /// <summary>Hand every sent envelope to <see cref="NetworkLog"/> too.</summary>
    public bool ShowLog { get; set; }

    /// <summary>
    /// Network-log hook: code, JSON of the payload, direction ("received" or "sent"). Null (the default) skips
    /// writing the payload's JSON at all.
    /// </summary>
    public Action<int, string, string>? NetworkLog { get; set; }

    public string _httpUrl { get; private set; } = "";
    public string _wsUrl { get; private set; } = "";
    public string _loginUrl { get; private set; } = "";
    public string? _token { get; private set; }

    /// <summary>The session header (opaque; echoed in every sent envelope); null when none is held.</summary>
    public Dictionary<string, object?>? _header { get; private set; }

    public IWebSocketClient? socket { get; private set; }

    /// <summary>Applies an environment's addresses, then the override file when asked to.</summary>
    public GameConfigOverride? Configure(Env env, NetSettings settings, IAssetFolder? assets = null)
    {
        var a = settings.Addresses(env);
        SetAddresses(a.WsUrl, a.HttpUrl, a.LoginUrl);
        if (!settings.LoadStreamMingAssetConfig) return null;
        var o = GameConfigOverride.Load(assets ?? Platform.Assets);
        if (o.HttpUrl is not null) _httpUrl = o.HttpUrl;
        if (o.WsUrl is not null) _wsUrl = o.WsUrl;
        if (o.LoginUrl is not null) _loginUrl = o.LoginUrl;
        return o;
    }

    /// <summary>Points the client at a server chosen at run time (e.g. an embedded one on a free port).</summary>
    public void SetAddresses(string wsUrl, string httpUrl, string loginUrl)
    {
        _wsUrl = wsUrl;
        _httpUrl = httpUrl;
        _loginUrl = loginUrl;
    }

    // ---- listeners ----

    public void AddListener(int code, Action<SocketMsg> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!_handles.TryGetValue(code, out var list)) _handles[code] = list = [];
        list.Add(listener);
    }

    public void RemoveListener(int code) => _handles.Remove(code);

    /// <summary>Removes the last occurrence of the listener (same target and method).</summary>
    public void RemoveListener(int code, Action<SocketMsg> listener)
    {
        if (!_handles.TryGetValue(code, out var list)) return;
        var i = list.FindLastIndex(l => l.Equals(listener));
        if (i < 0) return;
        list.RemoveAt(i);
        if (list.Count == 0) _handles.Remove(code);
    }

    public int ListenerCount(int code) => _handles.TryGetValue(code, out var l) ? l.Count : 0;

    // ---- session ----

    /// <summary>Opens the session with the sign-in token. A previous connection is replaced, not closed.</summary>
    public void Init(string token)
    {
        _token = token;
        var ws = _sockets.Create(_wsUrl + "?token=" + Uri.EscapeDataString(token));
        socket = ws;
        ws.Opened += () => Scheduler.Post(() => { if (socket == ws) OnOpened(); });
        ws.Error += e => Scheduler.Post(() => { if (socket == ws) OnError(e); });
        ws.Closed += (_, _) => Scheduler.Post(() => { if (socket == ws) _header = null; });
        ws.TextReceived += text => Scheduler.Post(() => { if (socket == ws) Receive(text); });
        RemoveListener(Commands.LOGIN_OTHER_DEVICE, OnLoginOtherDevice);
        AddListener(Commands.LOGIN_OTHER_DEVICE, OnLoginOtherDevice);
        ws.Connect();
    }

    public void Send(int code, object? data = null)
    {
        if (_header is null)
        {
            SessionLost(MsgSessionExpired, hideLoading: false, reSignInOnlyOnLogin: false);
            return;
        }
        if (socket is null) return;
        socket.Send(Utils.Message(_header, data, code));
        if (ShowLog) NetworkLog?.Invoke(code, Utils.ToJson(data), "sent");
    }

    public void Clear()
    {
        socket?.Close();
        _header = null;
        _token = null;
    }

    /// <summary>Signing out: the server is asked to revoke the session's token, then the session is closed.</summary>
    public void Logout()
    {
        if (_token is { } token) _ = HttpApi.Instance.SIGNOUT(token, null, null);
        Clear();
    }

    /// <summary>Application exit.</summary>
    public void Shutdown() => socket?.Close();

    /// <summary>Fixed simulation step: the no-network check.</summary>
    public void FixedUpdate()
    {
        if (_networkReachable()) return;
        var top = Screens.TopScreen;
        if (top is null || top == CoreScreens.Login) return;
        SessionLost(MsgNoNetwork, hideLoading: false, reSignInOnlyOnLogin: false);
    }

    /// <summary>Dispatches one received frame (normally called from the pump).</summary>
    public void Receive(string frame)
    {
        SocketMsg msg;
        try
        {
            msg = SocketMsg.Parse(frame);
        }
        catch (JsonException e)
        {
            CoreLog.Error("SOCKET: dropped unreadable frame: " + e.Message);
            return;
        }
        if (_header is null && msg.Header is not null) _header = msg.Header;
        if (_handles.TryGetValue(msg.Command, out var list))
        {
            // A listener may add or remove listeners of this code while it runs.
            foreach (var listener in list.ToArray())
            {
                try
                {
                    listener(msg);
                }
                catch (Exception e)
                {
                    CoreLog.Error($"SOCKET: listener of {msg.Command} failed: {e}");
                    return;
                }
            }
        }
        NetworkLog?.Invoke(msg.Command, Utils.ToJson(msg.Data), "received");
    }

    private void OnOpened()
    {
        ConnectionOpened?.Invoke();
        CoreLog.Info("Session connected");
    }

    private void OnError(Exception? e)
    {
        if (e is not null) CoreLog.Error("SOCKET: " + e.Message);
        var top = Screens.TopScreen;
        if (top is null || top == CoreScreens.Login)
        {
            Screens.HideLoading();
            Flags.isDisconnect = true;
            return;
        }
        SessionLost(MsgSessionExpired, hideLoading: true, reSignInOnlyOnLogin: true);
    }

    private void SessionLost(string text, bool hideLoading, bool reSignInOnlyOnLogin)
    {
        if (hideLoading) Screens.HideLoading();
        Clear();
        Screens.CloseAll();
        Screens.Load(CoreScreens.Login);
        Flags.isDisconnect = true;
        Screens.Confirm(text, () =>
        {
            if (!reSignInOnlyOnLogin || Screens.TopScreen == CoreScreens.Login) ReSignIn?.Invoke();
        }, null, showCancel: false);
    }

    private void OnLoginOtherDevice(SocketMsg _)
    {
        Screens.HideLoading();
        Flags.IsLogOut = true;
        Clear();
        Screens.CloseAll();
        Screens.Load(CoreScreens.Login);
        Screens.Confirm(MsgOtherDevice, null, null, showCancel: false);
    }
}

/// <summary>The session flags every screen reads.</summary>
public sealed class SessionFlags
{
    /// <summary>The session was lost; cleared by the re-sign-in.</summary>
    public bool isDisconnect { get; set; }

    /// <summary>Signed out or signed in elsewhere; never cleared during the run.</summary>
    public bool IsLogOut { get; set; }
}
