using Quorvin.Ui;

namespace Quorvin;

/// <summary>
/// The client's UI stack on a host: layers "UIRoot" (screens), "Overlay" (confirmation, loading, match info)
/// and "Toasts", with the screen manager and the toast service, kept in a <see cref="ClientScope"/>.
/// <see cref="Create"/> puts them in the current scope (the application's); <see cref="CreateHeadless"/> builds a
/// test stack on a <see cref="HeadlessHost"/> in a new scope of its own, current for the calling test until
/// disposed, so tests run in parallel. The host makes the scope current for its frames and inputs.
/// </summary>
public sealed class ClientUi : IDisposable
{
    private readonly bool _ownsScope;

    private ClientUi(Host host, ViewTemplates? templates, IViewSession? session, ClientScope scope, bool ownsScope)
    {
        Scope = scope;
        _ownsScope = ownsScope;
        Host = host;
        scope.RunOn(host);
        UIRoot = host.Root.AddChild("UIRoot");
        UIRoot.Stretch();
        var overlay = host.Root.AddChild("Overlay");
        overlay.Stretch();
        Views = new ViewManager(host, UIRoot, overlay, templates, session);
        Toasts = MessageServices.Create(host.Root);
        scope.Views = Views;
        scope.Toasts = Toasts;
        host.Ambient = scope.Activate;
    }

    /// <summary>The scope this client's singletons live in.</summary>
    public ClientScope Scope { get; }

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
        return new ClientUi(host, templates, session, ClientScope.Current, ownsScope: false);
    }

    /// <summary>A headless UI for tests, installed for the calling thread.</summary>
    public static ClientUi CreateHeadless(ViewTemplates? templates = null, IViewSession? session = null, HeadlessHost? host = null)
    {
        return new ClientUi(host ?? new HeadlessHost(), templates, session, ClientScope.Open(), ownsScope: true);
    }

    public void Dispose()
    {
        if (_ownsScope) Scope.Dispose();
    }
}
