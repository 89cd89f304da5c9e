using Quorvin.Tests.Net;
using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin.Tests.Lobby;

/// <summary>Account calls answered by the test: each call waits in a list until the test replies to it.</summary>
public sealed class FakeAccountApi : IAccountApi
{
    public sealed record Call(string Url, object Body, Action<object?> Ok, Action<ResponseMsg?> Fail)
    {
        public string Json => Utils.ToJson(Body);
        public void Refuse(string message) => Fail(new ResponseMsg { Message = message, Success = false });
    }

    public List<Call> Calls { get; } = [];
    public const string SignInUrl = "signin";

    public void SignIn(object body, Action<object?> success, Action<ResponseMsg?> error) =>
        Calls.Add(new Call(SignInUrl, body, success, error));

    public void Post(string url, object body, Action<object?> success, Action<ResponseMsg?> error) =>
        Calls.Add(new Call(url, body, success, error));

    public List<Call> To(string url) => Calls.Where(c => c.Url == url).ToList();
}

/// <summary>
/// The whole client on a headless host, with a fake socket and fake account calls: screens, the application root
/// and the session client wired as in the window. It lives in a client scope of its own, current for the test
/// that made it, so such tests run in parallel.
/// </summary>
public sealed class ClientFixture : IDisposable
{
    private readonly ClientScope _scope = ClientScope.Open();
    public FakeSockets Sockets { get; } = new();
    public FakeAccountApi Api { get; } = new();
    public HeadlessHost Host { get; } = new();
    public ClientBoot Boot { get; }
    public ViewManager Views => Boot.Views;
    public GameManager Root => Boot.Root;
    public MessageServices Toasts => Boot.Ui.Toasts;

    public ClientFixture(Env env = Env.DevServer, Action<ViewTemplates>? templates = null)
    {
        AccountSettings.Current = new AccountSettings { Api = Api };
        var t = ViewTemplates.Discover();
        templates?.Invoke(t);
        Boot = ClientBoot.Create(Host, new GameManagerOptions
        {
            Env = env,
            Net = new NetSettings { LoadStreamMingAssetConfig = false },
            Sockets = Sockets,
            NetworkReachable = () => true,
        }, t, headless: true);
    }

    public ClientFixture Start()
    {
        Boot.Start();
        Host.Step();
        return this;
    }

    public string? Top => Views.Current?.VName;
    public string LastToast => Toasts.curentmsg;
    public int ToastCount => Toasts.ShownCount;

    public T Screen<T>(string name) where T : ViewController => Views.Get<T>(name) ?? throw new InvalidOperationException(name + " is not open");

    public LoginController Login => Screen<LoginController>(Quorvin.Views.Login);

    /// <summary>Feeds one server envelope and runs a frame.</summary>
    public void Push(int command, object? data, bool success = true, string? message = null)
    {
        var frame = WireJson.Serialize(new SocketMsg
        {
            Command = command, Success = success, Message = message, Data = data,
            Header = new Dictionary<string, object?> { ["sid"] = "s1" },
        });
        Sockets.Last.RaiseText(frame);
        Host.Step();
    }

    /// <summary>The envelopes the client sent, oldest first.</summary>
    public List<SocketMsg> Sent => Sockets.Created.Count == 0 ? [] : Sockets.Last.Sent.Select(SocketMsg.Parse).ToList();

    public List<SocketMsg> SentOf(int command) => Sent.Where(m => m.Command == command).ToList();

    /// <summary>Signs in by hand, answers with a token and delivers the first profile: the lobby is on top.</summary>
    public void SignInToLobby(Player? player = null)
    {
        Login.txtUserName.Text = player?.UserName ?? "alice01";
        Login.txtPassword.Text = "secret99";
        Login.Login();
        Api.Calls[^1].Ok("token-1");
        Sockets.Last.RaiseOpened();
        Host.Step();
        Push(Commands.PLAYER, player ?? new Player { UserName = "alice01", DisplayName = "Alice", Zen = 1_000_000, Lv = 1, FreeChargingCount = 3 });
        Push(Commands.JOIN_GAME, null);
        Host.Run(0.3f);
    }

    public void Dispose()
    {
        Boot.Dispose();
        _scope.Dispose();
    }
}
