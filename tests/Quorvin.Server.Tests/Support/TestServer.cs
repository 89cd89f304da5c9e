/*
 * Starts a server through QuorvinServer and gives tests the HTTP calls and storage shortcuts that
 * prepare players. StartAsync builds the options, lets the caller change them and starts the
 * server. NewClientAsync goes from sign-up through an optional edit of the stored account to
 * ConnectAsync, which signs in and opens a WebSocket session with the token it gets. FundAsync and
 * SetLevelAsync bypass the HTTP API and work on the server's storage directly.
 */
using Microsoft.Extensions.Logging;
using System.Net.Http.Json;
using System.Text;
using Quorvin.Server.Hosting;

namespace Quorvin.Server.Tests.Support;

/// <summary>A real server on free loopback ports with cheap hashing and a fast clock.</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Shared by all servers of the process and raised with Interlocked, so tests running in
    /// parallel get different numbers.
    /// </summary>
    private static int _counter;

    public ServerHandle Handle { get; }
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(10) };

    private TestServer(ServerHandle handle) => Handle = handle;

    /// <summary>Starts a server; with <see cref="StoreKind.Postgres"/> its data lives in a fresh database of the run's PostgreSQL.</summary>
    public static async Task<TestServer> StartAsync(Action<ServerOptions>? configure = null, StoreKind store = StoreKind.Sqlite,
        LogSink? log = null)
    {
        var options = new ServerOptions
        {
            Port = 0,
            ApiPort = 0,
            PasswordIterations = 1000,
            // Every test client signs up from loopback.
            SignUpsPerAddress = 100_000,
            BotDelay = null,
            ServerProbeInterval = null,
            TimeScale = 1,
        };
        if (store == StoreKind.Postgres)
            options.PostgresConnectionString = await (await PostgresInstance.GetAsync()).CreateMigratedDatabaseAsync();
        // Runs after the defaults and the database choice, so the caller's values win;
        // StartOnAsync relies on this to point the server at existing data.
        configure?.Invoke(options);
        return new TestServer(await QuorvinServer.StartAsync(options, b =>
        {
            if (log is null) return;
            b.AddProvider(log);
            // LogSink accepts every level, so this minimum is what keeps Information and lower out
            // of it.
            b.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning);
        }));
    }

    /// <summary>Starts a server on data that outlives it: a second server on the same place stands for a restart.</summary>
    public static Task<TestServer> StartOnAsync(TestStores.Place place, Action<ServerOptions>? configure = null) =>
        StartAsync(o =>
        {
            // StartAsync keeps its default store kind here, so no fresh PostgreSQL database is
            // created; the place alone decides where the data lives.
            if (place.Kind == StoreKind.Sqlite) o.DataDir = place.Location;
            else o.PostgresConnectionString = place.Location;
            configure?.Invoke(o);
        });

    /// <summary>
    /// The third call may give "user3x4821": the counter separates names within the process, the
    /// random part makes a clash with names left by an earlier run on the same data unlikely.
    /// </summary>
    public static string NewName(string prefix = "user") => prefix + Interlocked.Increment(ref _counter) + "x" + Random.Shared.Next(1000, 9999);

    public async Task<ResponseMsg> PostAsync(Uri baseUrl, string path, object data)
    {
        var body = new StringContent(WireJson.Serialize(new Dictionary<string, object?> { ["Data"] = data }), Encoding.UTF8, "application/json");
        using var r = await Http.PostAsync(new Uri(baseUrl, path), body);
        // The HTTP status is not checked; the body is parsed whatever it is, and callers look at
        // Success.
        return ResponseMsg.Parse(await r.Content.ReadAsStringAsync());
    }

    public Task<ResponseMsg> SignUpAsync(string user, string password = "abc123x", string mobile = "0912345678") =>
        PostAsync(Handle.ApiUrl, "/api/account/signup", new { UserName = user, Password = password, Mobile = mobile, birthday = "null", source = "mb" });

    public Task<ResponseMsg> SignInAsync(string user, string password = "abc123x") =>
        PostAsync(Handle.AccountUrl, "/api/account/signin", new { UserName = user, Password = password, Version = "1", LastIP = "", Platform = "android" });

    /// <summary>Signs a new account up and in, and opens its session.</summary>
    public async Task<TestClient> NewClientAsync(string? user = null, Action<Storage.AccountRow>? adjust = null)
    {
        user ??= NewName();
        var up = await SignUpAsync(user);
        Assert.True(up.Success, up.Message);
        if (adjust is not null)
        {
            // The edit is stored before ConnectAsync signs in, so the session opens on the changed
            // account.
            var a = (await Handle.Storage.GetAccountByNameAsync(user))!;
            adjust(a);
            await Handle.Storage.UpdateAccountAsync(a);
        }
        return await ConnectAsync(user);
    }

    public async Task<TestClient> ConnectAsync(string user, string password = "abc123x")
    {
        var r = await SignInAsync(user, password);
        Assert.True(r.Success, r.Message);
        var c = await TestClient.ConnectAsync(Handle.WebSocketUrl, r.DataText()!, user);
        // Claims the JOIN_GAME envelope, so a later wait for that code needs a new one; if none
        // comes, connecting fails here with a TimeoutException.
        await c.WaitForAsync(Commands.JOIN_GAME);
        return c;
    }

    /// <summary>Gives an account more Xu from the house.</summary>
    public async Task FundAsync(string user, long amount)
    {
        var a = (await Handle.Storage.GetAccountByNameAsync(user))!;
        // Booked as a movement between two wallets rather than written into the account row, so
        // the house gives up what the player gains.
        var r = await Handle.Storage.BookAsync([new Storage.Movement(Storage.Wallets.House, Storage.Wallets.Player(a.Id), amount)], "test");
        Assert.True(r.Ok);
    }

    /// <summary>
    /// Reads the stored row, changes the level and writes it back; the method itself sends nothing
    /// to a session already open.
    /// </summary>
    public async Task SetLevelAsync(string user, int level)
    {
        var a = (await Handle.Storage.GetAccountByNameAsync(user))!;
        a.Lv = level;
        await Handle.Storage.UpdateAccountAsync(a);
    }

    /// <summary>
    /// Ends only the HTTP client and the server; clients from NewClientAsync belong to the test,
    /// which disposes them itself.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Handle.DisposeAsync();
    }
}
