using Quorvin.Ui;

namespace Quorvin;

/// <summary>
/// The client's UI stack on a host: layers "UIRoot" (screens), "Overlay" (confirmation, loading, match info)
/// and "Toasts", with the screen manager and the toast service. <see cref="Create"/> installs them process-wide;
/// <see cref="CreateHeadless"/> builds a test stack on a <see cref="HeadlessHost"/> and installs it for the
/// calling thread only (dispose to uninstall), so test classes can run in parallel.
/// </summary>
public sealed class ClientUi : IDisposable
{
    private readonly List<IDisposable> _scopes = new();

    private ClientUi(Host host, ViewTemplates? templates, IViewSession? session)
    {
        Host = host;
        UIRoot = host.Root.AddChild("UIRoot");
        UIRoot.Stretch();
        var overlay = host.Root.AddChild("Overlay");
        overlay.Stretch();
        Views = new ViewManager(host, UIRoot, overlay, templates, session);
        Toasts = MessageServices.Create(host.Root);
    }

    public Host Host { get; }
    public Node UIRoot { get; }
    public ViewManager Views { get; }
    public MessageServices Toasts { get; }
    /// <summary>The screens as the core and the session client see them.</summary>
    public IScreenHost ScreenHost => _screenHost ??= new ViewManagerScreenHost(() => Views);
    private IScreenHost? _screenHost;

    /// <summary>Connects the screens to the session client, both ways.</summary>
    public ClientUi Connect(NetManager net)
    {
        Views.Session = net;
        net.Screens = ScreenHost;
        return this;
    }

    public HeadlessHost Headless => Host as HeadlessHost ?? throw new InvalidOperationException("Not a headless host.");

    /// <summary>The application's UI: installed as the process-wide screen manager and toast service.</summary>
    public static ClientUi Create(Host host, ViewTemplates? templates = null, IViewSession? session = null)
    {
        var ui = new ClientUi(host, templates, session);
        ViewManager.InstallGlobal(ui.Views);
        MessageServices.InstallGlobal(ui.Toasts);
        return ui;
    }

    /// <summary>A headless UI for tests, installed for the calling thread.</summary>
    public static ClientUi CreateHeadless(ViewTemplates? templates = null, IViewSession? session = null, HeadlessHost? host = null)
    {
        var ui = new ClientUi(host ?? new HeadlessHost(), templates, session);
        ui._scopes.Add(ViewManager.InstallForThread(ui.Views));
        ui._scopes.Add(MessageServices.InstallForThread(ui.Toasts));
        return ui;
    }

    public void Dispose()
    {
        for (var i = _scopes.Count - 1; i >= 0; i--) _scopes[i].Dispose();
        _scopes.Clear();
    }
}
