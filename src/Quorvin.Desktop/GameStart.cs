using Quorvin.Server.Hosting;
using Quorvin.Ui;

namespace Quorvin.Desktop;

/// <summary>
/// Where the client's server is: an address given with "--server URL" (http(s):// of the account service, or the
/// ws(s):// WebSocket address, on the same host and port; the HTTP API is the next port unless "--api URL" names
/// it), or else the embedded server hosted in this process on loopback, with its data in the user's data folder
/// (or under "--data-dir").
/// </summary>
public sealed record ServerChoice(string? ServerUrl, string? ApiUrl)
{
    public static (ServerChoice? Choice, string? Error) From(DesktopOptions options)
    {
        options.Extra.TryGetValue("--server", out var server);
        options.Extra.TryGetValue("--api", out var api);
        if (options.Extra.ContainsKey("--server") && !Is(server, "http", "https", "ws", "wss"))
            return (null, "--server needs an http://, https://, ws:// or wss:// address");
        if (options.Extra.ContainsKey("--api") && !Is(api, "http", "https")) return (null, "--api needs an http:// or https:// address");
        return (new ServerChoice(server, api), null);
    }

    private static bool Is(string? url, params string[] schemes) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && schemes.Contains(u.Scheme) && !string.IsNullOrEmpty(u.Host);

    public bool Embedded => ServerUrl is null;

    /// <summary>WebSocket, HTTP API and account service addresses of a remote server.</summary>
    public ServerAddresses Remote()
    {
        var given = new Uri(ServerUrl!);
        var secure = given.Scheme is "https" or "wss";
        var login = new UriBuilder(given) { Scheme = secure ? "https" : "http", Path = "", Query = "" }.Uri;
        var ws = new UriBuilder(login) { Scheme = secure ? "wss" : "ws", Path = "/ws" };
        var api = ApiUrl is not null ? new Uri(ApiUrl) : new UriBuilder(login) { Port = login.Port + 1 }.Uri;
        return new ServerAddresses(Trim(api), Trim(ws.Uri), Trim(login));
    }

    public static string Trim(Uri u) => u.ToString().TrimEnd('/');
}

/// <summary>The game in the window: the embedded or remote server, the client wired to it, the sign-in screen.</summary>
public sealed class GameScene : IRedrawingScene, IDisposable
{
    private readonly UiScene _ui;
    private ServerHandle? _server;

    private GameScene(UiScene ui, ClientBoot client, ServerHandle? server)
    {
        _ui = ui;
        Client = client;
        _server = server;
    }

    public ClientBoot Client { get; }

    public static GameScene Start(DesktopApp app, DesktopOptions options, ServerChoice choice)
    {
        ServerAddresses addresses;
        ServerHandle? server = null;
        if (choice.Embedded)
        {
            var dataDir = AppFolders.Resolve(options.DataDir).ServerData;
            Directory.CreateDirectory(dataDir);
            server = QuorvinServer.StartAsync(ServerOptions.Embedded(dataDir), LoggedProvider.Configure).GetAwaiter().GetResult();
            addresses = new ServerAddresses(ServerChoice.Trim(server.ApiUrl), ServerChoice.Trim(server.WebSocketUrl),
                ServerChoice.Trim(server.AccountUrl));
            Console.WriteLine($"Embedded server on {addresses.LoginUrl} (API {addresses.HttpUrl})");
        }
        else addresses = choice.Remote();

        var ui = new UiScene(app);
        var launch = options.Extra.Keys.FirstOrDefault(k => !k.StartsWith("--", StringComparison.Ordinal));
        var client = ClientBoot.Create(ui.Host, new GameManagerOptions
        {
            Env = Env.DevServer,
            Net = new NetSettings(),
            LaunchAddress = launch,
        });
        client.Root.Net.SetAddresses(addresses.WsUrl, addresses.HttpUrl, addresses.LoginUrl);
        client.Start();
        if (options.Extra.TryGetValue("--goto", out var step)) DemoDriver.Attach(ui.Host, client, step ?? "login");
        if (options.Extra.TryGetValue("--capture-demo", out var shot)) Gallery.CaptureDemo.Attach(ui.Host, client, shot ?? "preview");
        return new GameScene(ui, client, server);
    }

    public void Frame(DesktopFrame frame) => _ui.Frame(frame);
    public void PollInput() => _ui.PollInput();
    public bool Advance(DesktopFrame frame) => _ui.Advance(frame);
    public void Draw() => _ui.Draw();

    public void Dispose()
    {
        Client.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _server = null;
    }
}
