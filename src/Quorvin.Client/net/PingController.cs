namespace Quorvin;

/// <summary>
/// Latency monitor: sends PING every 4 seconds of fixed steps while unlocked and tells the registered signal
/// indicators a level from 0 (bad) to 3 (good) from the time the reply took.
/// </summary>
public sealed class PingController
{
    public const float Interval = 4.0f;

    /// <summary>The client's latency monitor (of the current scope).</summary>
    public static PingController Instance
    {
        get => ClientScope.Current.Ping ??= new PingController(NetManager.Instance);
        set => ClientScope.Current.Ping = value;
    }

    private readonly NetManager _net;
    private readonly List<(object Target, Action<int> Callback)> dicWifiObject = [];

    public PingController(NetManager net)
    {
        _net = net;
        new SessionListeners().On(Commands.PING, OnPing).AddTo(_net);
        _net.ConnectionOpened += Init;
    }

    /// <summary>Probes are off while locked; locked at start and whenever the sign-in screen is created.</summary>
    public bool isLock { get; set; } = true;

    /// <summary>Seconds since the last probe was sent.</summary>
    public float currenttime { get; private set; }

    /// <summary>"Ping_time" of the override file; stored only, the interval stays 4 seconds.</summary>
    public float ping_time { get; set; }

    /// <summary>The level last reported, or -1 before any reply.</summary>
    public int LastLevel { get; private set; } = -1;

    public void Init() => isLock = false;

    public void register(object target, Action<int> callback)
    {
        if (dicWifiObject.Any(e => ReferenceEquals(e.Target, target))) return;
        dicWifiObject.Add((target, callback));
    }

    public void remove(object target) => dicWifiObject.RemoveAll(e => ReferenceEquals(e.Target, target));

    public int Registered => dicWifiObject.Count;

    /// <summary>One fixed simulation step of <paramref name="dt"/> seconds.</summary>
    public void FixedUpdate(float dt)
    {
        if (isLock) return;
        if (currenttime < Interval)
        {
            currenttime += dt;
            return;
        }
        currenttime = 0;
        _net.Send(Commands.PING);
    }

    public static int Level(float seconds) => seconds switch
    {
        > 2f => 0,
        > 1f => 1,
        > 0.3f => 2,
        _ => 3,
    };

    private void OnPing(SocketMsg _)
    {
        var level = Level(currenttime);
        LastLevel = level;
        foreach (var (_, callback) in dicWifiObject.ToArray()) callback(level);
        isLock = false;
    }
}

/// <summary>
/// A signal indicator: shows one of four pictures (levels 0 to 3). The picture shown goes to <see cref="Render"/>,
/// which the widget binds to its picture control.
/// </summary>
public sealed class WiffiObject
{
    private readonly PingController _monitor;

    public WiffiObject(PingController monitor, IReadOnlyList<string> imgList, Action<string>? render = null)
    {
        if (imgList.Count != 4) throw new ArgumentException("One picture per level 0 to 3 is needed.", nameof(imgList));
        _monitor = monitor;
        this.imgList = imgList;
        Render = render ?? (_ => { });
    }

    public IReadOnlyList<string> imgList { get; }

    public Action<string> Render { get; set; }

    public string? Shown { get; private set; }

    public void OnEnable() => _monitor.register(this, Show);

    public void OnDestroy() => _monitor.remove(this);

    public void Show(int level)
    {
        Shown = imgList[Math.Clamp(level, 0, 3)];
        Render(Shown);
    }
}

/// <summary>The signal indicator as a widget: shows the level's picture on its node's <see cref="Quorvin.Ui.Picture"/>.</summary>
public sealed class WiffiView : Quorvin.Ui.Component
{
    public static readonly IReadOnlyList<string> DefaultPictures = ["ui/wifi-0", "ui/wifi-1", "ui/wifi-2", "ui/wifi-3"];

    private WiffiObject? _wifi;

    /// <summary>The monitor to follow; the process-wide one when not set before the widget is enabled.</summary>
    public PingController? Monitor { get; set; }

    public IReadOnlyList<string> imgList { get; set; } = DefaultPictures;

    public WiffiObject? Indicator => _wifi;

    protected override void OnEnable()
    {
        var picture = Node.GetComponent<Quorvin.Ui.Picture>() ?? Node.AddComponent<Quorvin.Ui.Picture>();
        _wifi ??= new WiffiObject(Monitor ?? PingController.Instance, imgList, sprite => picture.Sprite = sprite);
        _wifi.OnEnable();
    }

    protected override void OnDestroy() => _wifi?.OnDestroy();
}
