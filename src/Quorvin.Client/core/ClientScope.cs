namespace Quorvin;

/// <summary>
/// One client's process-wide managers and services, its platform adapters and its signed-in player. The program has exactly one (the
/// application's); the singletons' accessors (<see cref="ViewManager.Instance"/>, <see cref="MessageServices.Toast"/>,
/// <see cref="ChService.Ins"/>, <see cref="MailServices.Ins"/>, <see cref="NoficationServices.Ins"/>) read
/// <see cref="Current"/>. A test makes its own with <c>using var scope = ClientScope.Open();</c>; it flows with the
/// test's code (awaits and tasks included) and no further. A UI host a client runs on makes that client's scope
/// current for its frames and inputs, so two clients in one process each see their own.
/// </summary>
public sealed class ClientScope : IDisposable
{
    private static readonly AsyncLocal<ClientScope?> Local = new();
    private static readonly ClientScope Application = new(null);

    private readonly ClientScope? _outer;
    private bool _closed;

    private ClientScope(ClientScope? outer)
    {
        _outer = outer;
        // A scope opened inside another one (a test's client inside the test's own scope) starts with that scope's
        // adapters and settings; one opened on its own starts from the headless defaults, so that parallel tests
        // share no preferences, queues or recordings through the application's.
        var inherit = outer is not null && !ReferenceEquals(outer, Application);
        Platform = inherit ? outer!.Platform.Copy() : new PlatformAdapters();
        AccountSettings = inherit ? outer!.AccountSettings : new AccountSettings();
    }

    /// <summary>The scope the calling code runs in: the one opened on its flow, else the application's.</summary>
    public static ClientScope Current => Local.Value ?? Application;

    /// <summary>A new empty scope, current for the calling flow until disposed.</summary>
    public static ClientScope Open()
    {
        var scope = new ClientScope(Local.Value ?? Application);
        Local.Value = scope;
        return scope;
    }

    /// <summary>Makes this scope current for the calling flow until the result is disposed (a host's frame).</summary>
    public IDisposable Activate()
    {
        var previous = Local.Value;
        Local.Value = this;
        return new Restore(previous);
    }

    /// <summary>The platform adapters (a nested scope starts with its outer scope's, a scope of its own with the headless defaults).</summary>
    public PlatformAdapters Platform { get; }

    /// <summary>
    /// The client's deferred work (posts from other threads onto the UI thread, timers, delays) on the frame clock.
    /// Its UI host takes over from the moment the client's UI is built on it (<see cref="RunOn"/>); until then the
    /// scope keeps a scheduler of its own whose posts wait for that host (or for a test's <c>RunUntil</c>).
    /// </summary>
    public Ui.Scheduler Scheduler
    {
        get
        {
            lock (this) return _scheduler ??= Standalone();
        }
    }
    private Ui.Scheduler? _scheduler;

    private static Ui.Scheduler Standalone()
    {
        var s = new Ui.Scheduler(Ui.SystemClock.Instance);
        s.Error += e => Logged.Error("UI-thread task failed: " + e);
        return s;
    }

    /// <summary>From now on the client's deferred work runs on <paramref name="host"/>'s frames; what was waiting moves there.</summary>
    public void RunOn(Ui.Host host)
    {
        Ui.Scheduler? before;
        lock (this)
        {
            before = _scheduler;
            _scheduler = host.Scheduler;
        }
        before?.HandOver(host.Scheduler);
    }

    /// <summary>The application root.</summary>
    public GameManager? Root { get; set; }

    /// <summary>The session client.</summary>
    public NetManager? Net { get; set; }

    /// <summary>The HTTP client.</summary>
    public HttpApi? Http { get; set; }

    /// <summary>The latency monitor.</summary>
    public PingController? Ping { get; set; }

    /// <summary>The account screens' settings (a nested scope starts with its outer scope's).</summary>
    public AccountSettings AccountSettings { get; set; }

    /// <summary>The transaction-log service, once used.</summary>
    public View.LogGiaoDichServices? TransactionLog { get; set; }

    /// <summary>The screen manager.</summary>
    public ViewManager? Views { get; set; }

    /// <summary>The toasts.</summary>
    public MessageServices? Toasts { get; set; }

    /// <summary>The chat service, once created.</summary>
    public ChService? Chat { get; set; }

    /// <summary>The mail service, once created.</summary>
    public MailServices? Mail { get; set; }

    /// <summary>The badge hub (made on first use).</summary>
    public NoficationServices Notifications
    {
        get
        {
            lock (this) return _notifications ??= new NoficationServices();
        }
        set
        {
            lock (this) _notifications = value;
        }
    }
    private NoficationServices? _notifications;

    /// <summary>The music and announcement sources (made on first use).</summary>
    public SoundState Sound
    {
        get
        {
            lock (this) return _sound ??= new SoundState(this);
        }
    }
    private SoundState? _sound;

    /// <summary>The loaded card names and downloaded pictures (made on first use).</summary>
    public PictureCache Pictures
    {
        get
        {
            lock (this) return _pictures ??= new PictureCache();
        }
    }
    private PictureCache? _pictures;

    /// <summary>The screen capture (made on first use, from this scope's preferences).</summary>
    public ScreenshotHandler Screenshots
    {
        get
        {
            lock (this) return _screenshots ??= new ScreenshotHandler();
        }
    }
    private ScreenshotHandler? _screenshots;

    /// <summary>True while a capture made in this scope waits for the end of the frame being drawn.</summary>
    public bool CapturePending
    {
        get
        {
            lock (this) return _screenshots?.takeScreenshotOnNextFrame == true;
        }
    }

    /// <summary>Starts the play-time reminder of this client's announcement line (the lobby calls it once shown).</summary>
    public Action? PlayTimeReminder { get; set; }

    /// <summary>The table's arranging board, once created.</summary>
    public View.UISort? Board { get; set; }

    /// <summary>The signed-in player as the tables see it; the application root's when unset.</summary>
    public Func<Player?>? Player { get; set; }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        if (ReferenceEquals(Local.Value, this)) Local.Value = ReferenceEquals(_outer, Application) ? null : _outer;
    }

    private sealed class Restore(ClientScope? previous) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            Local.Value = previous;
        }
    }
}
