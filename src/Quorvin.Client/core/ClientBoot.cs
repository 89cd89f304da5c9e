using Quorvin.Ui;

namespace Quorvin;

/// <summary>The screen manager and toasts as the application root and the session client see them.</summary>
public sealed class ViewScreenHost(ViewManager views) : IScreenHost
{
    public string? TopScreen => views.Current?.VName;

    public void Load(string name, object? data = null)
    {
        if (data is null) views.Load(name);
        else views.Load(name, data, null);
    }

    public void CloseAll() => views.CloseAll();

    public void Confirm(string text, Action? onOk, Action? onCancel, bool showCancel) =>
        views.Confirm(text, ok => (ok ? onOk : onCancel)?.Invoke(), showCancel, true);

    public void ShowLoading() => views.Loadding(true);

    public void HideLoading() => views.Loadding(false);

    public void Toast(string text) => MessageServices.Toast(text);
}

/// <summary>The session client as the screens see it.</summary>
public sealed class NetSession(NetManager net) : IViewSession
{
    public void Send(int code, object? data) => net.Send(code, data);
    public void AddListener(int code, Action<SocketMsg> listener) => net.AddListener(code, listener);
    public void RemoveListener(int code) => net.RemoveListener(code);
    public void RemoveListener(int code, Action<SocketMsg> listener) => net.RemoveListener(code, listener);
}

/// <summary>
/// Puts the client together on a UI host: the screen stack and toasts, the application root with its session
/// client, the links between them, and the frame driver; then starts it (the sign-in screen opens).
/// </summary>
public sealed class ClientBoot : IDisposable
{
    private ClientBoot(ClientUi ui, GameManager root)
    {
        Ui = ui;
        Root = root;
    }

    public ClientUi Ui { get; }
    public GameManager Root { get; }
    public ViewManager Views => Ui.Views;
    /// <summary>The chat service of this client (its panel lies over the screens).</summary>
    public ChService Chat { get; private set; } = null!;
    /// <summary>The mailbox of this client.</summary>
    public MailServices Mail { get; private set; } = null!;
    /// <summary>The announcement line over the screens.</summary>
    public View.NoficationTicker Ticker { get; private set; } = null!;

    /// <summary>
    /// Builds the client. <paramref name="headless"/> installs the screen manager for the calling thread only
    /// (tests); otherwise it becomes the process-wide one.
    /// </summary>
    public static ClientBoot Create(Host host, GameManagerOptions options, ViewTemplates? templates = null, bool headless = false)
    {
        templates ??= ViewTemplates.Discover();
        // Until the table screen is part of the build, a stand-in shows the room a join opened.
        if (!templates.Has(Quorvin.Views.Mb)) templates.Register(Quorvin.Views.Mb, View.TablePlaceholder.Build);
        var ui = headless && host is HeadlessHost hh
            ? ClientUi.CreateHeadless(templates, null, hh)
            : ClientUi.Create(host, templates);
        options.Screens = new ViewScreenHost(ui.Views);
        options.Clock ??= new HostClock(host);
        options.Scheduler ??= ui.Scope.Scheduler;
        var root = new GameManager(options).Install();
        // Replays download over the root's HTTP client unless the caller brought its own launcher.
        if (options.Replays is null) root.Replays = new ReplayLauncher(root);
        ui.Views.Session = new NetSession(root.Net);
        ui.Views.InvitePlaySetting = () => root.Player?.AllowInvitePlay;
        root.LobbyWelcome = () => ui.Views.Get<View.LobbyController>(Quorvin.Views.Lobby)?.DelayUpdate();
        root.TransactionLogServiceStart ??= () => View.LogGiaoDichServices.Instance.Init(ui.Views.Session);
        host.Root.AddComponent<CoreDriver>(new CoreDriver(root));
        var boot = new ClientBoot(ui, root);
        var chat = boot.Chat = ChService.Create(ui, ui.Views.Session, () => root.Player);
        ChService.Install(chat, scope: ui.Scope);
        var mail = boot.Mail = new MailServices(ui.Views.Session, () => ui.Views, () => root).AttachTo(ui.Views);
        MailServices.Install(mail, ui.Scope);
        ui.Scope.Notifications.HasUnreadMail = mail.HasUnread;
        root.MailServiceStart = mail.Init;
        // Announcements and the play-time reminder share the line at the top of the screen.
        var hub = ui.Scope.Notifications;
        boot.Ticker = View.NoficationTicker.Create(host.Root, hub);
        var reminder = boot.Ticker.Node.AddComponent<View.TimSpendView>();
        root.NotificationServiceStart = () => hub.Init(ui.Views.Session);
        ui.Scope.PlayTimeReminder = () => { if (!reminder.Started) reminder.StartCounting(hub); };
        return boot;
    }

    /// <summary>Opens the sign-in screen and registers the run-long listeners.</summary>
    public ClientBoot Start()
    {
        Root.Start();
        return this;
    }

    public void Dispose()
    {
        Root.Quit();
        Ui.Dispose();
    }

    /// <summary>The host's device clock as the platform clock interface.</summary>
    private sealed class HostClock(Host host) : IDeviceClock
    {
        public DateTime Now => host.Clock.Now;
    }
}
