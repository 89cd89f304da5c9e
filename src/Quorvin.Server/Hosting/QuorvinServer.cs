using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quorvin.Server.Accounts;
using Quorvin.Server.Lobby;
using Quorvin.Server.Sessions;
using Quorvin.Server.Storage;

namespace Quorvin.Server.Hosting;

/// <summary>
/// Starts the game server: Kestrel on loopback, the WebSocket "/ws" and the account service on one port, the HTTP
/// API on another. Used by the command line and by the desktop app, which hosts it in-process.
/// </summary>
public static class QuorvinServer
{
    public static async Task<ServerHandle> StartAsync(ServerOptions options, Action<ILoggingBuilder>? logging = null,
        CancellationToken ct = default)
    {
        if (options.Cluster is { } cluster)
        {
            if (options.PostgresConnectionString is not { } pg)
                throw new ArgumentException("A cluster node keeps its data and membership in PostgreSQL: give it a connection string.");
            await Cluster.ClusterSchema.EnsureAsync(pg, ct);
        }
        var storage = options.Storage ?? OpenStorage(options);
        var ownsStorage = options.Storage is null;
        await storage.InitAsync(ct);
        // Pots left open by a process that died are paid back to their payers before any table opens. A cluster node
        // does it once it knows which nodes are alive (their tables' pots are live).
        if (options.Cluster is null) await Game.PotRecovery.RefundOpenPotsAsync(storage, ct);

        // The desktop asks for its usual ports but takes free ones when they are busy. Busy ports are seen by a
        // quick check (a failed start costs more); one taken between that check and the bind fails the start,
        // which is then retried with both ports left to the system.
        var port = options.Port;
        var apiPort = options.ApiPort;
        if (options.FallBackToFreePorts)
        {
            if (port != 0 && !IsFree(port, options.ListenOnAllInterfaces)) port = 0;
            if (apiPort != 0 && (apiPort == port || !IsFree(apiPort, options.ListenOnAllInterfaces))) apiPort = 0;
        }
        RaiseThreadPoolMinimum(options.MinWorkerThreads);
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return await StartOnPortsAsync(options, storage, ownsStorage, port, apiPort, logging, ct);
            }
            catch (IOException e) when (options.FallBackToFreePorts && attempt == 0 && (port != 0 || apiPort != 0) && IsAddressInUse(e))
            {
                (port, apiPort) = (0, 0);
            }
            catch when (ownsStorage)
            {
                await storage.DisposeAsync();
                throw;
            }
        }
    }

    private static bool IsAddressInUse(Exception? e) =>
        e is not null && (e is Microsoft.AspNetCore.Connections.AddressInUseException
            or SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } || IsAddressInUse(e.InnerException));

    private static async Task<ServerHandle> StartOnPortsAsync(ServerOptions options, IGameStorage storage, bool ownsStorage,
        int port, int apiPort, Action<ILoggingBuilder>? logging, CancellationToken ct)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        if (logging is not null) logging(builder.Logging);
        else builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
        var limits = ConnectionLimits.For(options, ConnectionLimits.ReadFileLimit());
        builder.WebHost.ConfigureKestrel(k =>
        {
            var address = options.ListenOnAllInterfaces ? IPAddress.Any : IPAddress.Loopback;
            k.Listen(address, port);
            k.Listen(address, apiPort);
            k.Limits.MaxRequestBodySize = 64 * 1024;
            // Past this Kestrel closes new connections at once instead of running the process out of files.
            k.Limits.MaxConcurrentConnections = limits.MaxConnections;
            k.Limits.MaxConcurrentUpgradedConnections = limits.MaxConnections;
            k.AddServerHeader = false;
        });
        builder.Services.AddMetrics();
        builder.Services.AddSingleton<ServerMetrics>();
        builder.Services.AddSingleton<BoundPorts>();
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(limits);
        // With metrics on, every store call is timed; the handle still owns (and disposes) the store itself.
        builder.Services.AddSingleton(sp => options.Metrics ? MeteredStorage.Wrap(storage, sp.GetRequiredService<ServerMetrics>()) : storage);
        builder.Services.AddSingleton<IRecoverySender>(sp =>
            options.RecoverySender ?? new LogRecoverySender(sp.GetRequiredService<ILogger<LogRecoverySender>>()));
        builder.Services.AddSingleton(_ => new HashingPool(options.PasswordWorkers, options.PasswordQueueLimit));
        builder.Services.AddSingleton<AccountService>();
        builder.Services.AddSingleton<SessionHub>();
        builder.Services.AddSingleton<AccountCommands>();
        builder.Services.AddSingleton<LobbyService>();
        builder.Services.AddSingleton<Game.GameService>();
        builder.Services.AddSingleton<Social.ChatService>();
        builder.Services.AddSingleton<Profile.ProfileService>();
        builder.Services.AddSingleton<Friends.FriendService>();
        builder.Services.AddSingleton<Mail.MailService>();
        builder.Services.AddSingleton<Bank.BankService>();
        builder.Services.AddSingleton<Feedback.FeedbackService>();
        builder.Services.AddSingleton<PresenceBook>();
        builder.Services.AddSingleton<Delivery>();
        if (options.Cluster is { } node) Cluster.ClusterHosting.AddNode(builder, node, options.PostgresConnectionString!);
        else builder.Services.AddSingleton<IOtherNodes>(NoOtherNodes.Instance);
        if (options.DrainTimeout is { } drain)
        {
            builder.Services.AddSingleton<SessionDrain>();
            builder.Services.AddHostedService(sp => sp.GetRequiredService<SessionDrain>());
            builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = drain + TimeSpan.FromSeconds(15));
        }
        options.ConfigureHost?.Invoke(builder);

        var app = builder.Build();
        var accounts = app.Services.GetRequiredService<AccountService>();
        var hub = app.Services.GetRequiredService<SessionHub>();
        var accountCommands = app.Services.GetRequiredService<AccountCommands>();
        var lobby = app.Services.GetRequiredService<LobbyService>();
        accountCommands.Register();
        lobby.Register(accountCommands);
        if (options.Cluster is not null)
        {
            // In a cluster every table is a grain: the lobby reaches the other nodes' tables through them.
            var tables = app.Services.GetRequiredService<Cluster.ClusterTables>();
            lobby.Remote = tables;
            lobby.TableClosed += t => tables.Closed(t.Id);
            tables.SeatGone = lobby.RemoteSeatGone;
        }
        var game = app.Services.GetRequiredService<Game.GameService>();
        lobby.DefaultTableGame = game.CreateRound;
        game.Register(hub);
        var metrics = app.Services.GetRequiredService<ServerMetrics>();
        metrics.Observe(() => hub.Count, () => lobby.Tables.Count);
        game.RoundSettled = metrics.RoundSettled;
        accounts.SignInRefused += metrics.SignInFailed;
        hub.ProbeAnswered += metrics.PingAnswered;
        app.Services.GetRequiredService<Social.ChatService>().Register();
        var profile = app.Services.GetRequiredService<Profile.ProfileService>();
        profile.Register(hub);
        var friends = app.Services.GetRequiredService<Friends.FriendService>();
        friends.Register();
        accountCommands.RelationOf = friends.RelationAsync;
        app.Services.GetRequiredService<Mail.MailService>().Register();
        await app.Services.GetRequiredService<Bank.BankService>().RegisterAsync(ct);
        app.Services.GetRequiredService<Feedback.FeedbackService>().Register();
        await app.Services.GetRequiredService<PresenceBook>().RegisterAsync(ct);

        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20) });
        var wsPort = 0;
        app.Map("/ws", (HttpContext http) =>
        {
            // The session lives on the main port only; the API port answers HTTP calls.
            if (http.Connection.LocalPort != wsPort)
            {
                http.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }
            return hub.AcceptAsync(http);
        });
        AccountEndpoints.Map(app, accounts, options);
        game.Map(app);
        profile.Map(app);
        var ports = app.Services.GetRequiredService<BoundPorts>();
        HealthEndpoints.Map(app, ports, app.Services.GetRequiredService<IGameStorage>(), hub);
        options.ConfigureApp?.Invoke(app);

        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            // Stopped but not disposed: disposing its container would also dispose the store, which the next
            // attempt (or the caller) still uses. Nothing was listening yet.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            try { await app.StopAsync(stop.Token); } catch (Exception) { /* the start's own failure is what counts */ }
            throw;
        }
        if (options.Cluster is not null) await Cluster.ClusterHosting.JoinAsync(app.Services, ct);
        metrics.Prime();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
            .Select(a => new Uri(a.Replace("0.0.0.0", "127.0.0.1").Replace("[::]", "127.0.0.1"))).ToList();
        // Kestrel lists the endpoints in the order they were configured.
        var main = bound[0];
        var api = bound[1];
        wsPort = main.Port;
        ports.Main = main.Port;
        ports.Api = api.Port;
        profile.BaseUrl = options.Profile.PublicUrl ?? main;
        return new ServerHandle(app, storage, ownsStorage, lobby, hub, accounts,
            new Uri($"ws://{main.Host}:{main.Port}/ws"), new Uri($"http://{main.Host}:{main.Port}"),
            new Uri($"http://{api.Host}:{api.Port}"));
    }

    private static IGameStorage OpenStorage(ServerOptions options) =>
        options.PostgresConnectionString is { } pg ? PostgresGameStorage.Connect(pg)
        : options.DataDir is null ? SqliteGameStorage.InMemory()
        : SqliteGameStorage.InDirectory(options.DataDir, options.DurableCommits);

    /// <summary>Raises the pool's minimum of worker threads to <paramref name="workers"/>; a higher minimum stays.</summary>
    internal static void RaiseThreadPoolMinimum(int? workers)
    {
        if (workers is not { } want) return;
        ThreadPool.GetMinThreads(out var current, out var io);
        if (want > current) ThreadPool.SetMinThreads(want, io);
    }

    private static bool IsFree(int port, bool any)
    {
        try
        {
            var l = new TcpListener(any ? IPAddress.Any : IPAddress.Loopback, port);
            l.Start();
            l.Stop();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}

/// <summary>A running server: its addresses and its parts (tests reach the store and the lobby through it).</summary>
public sealed class ServerHandle : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly bool _ownsStorage;

    internal ServerHandle(WebApplication app, IGameStorage storage, bool ownsStorage, LobbyService lobby, SessionHub hub,
        AccountService accounts, Uri webSocketUrl, Uri accountUrl, Uri apiUrl)
    {
        _app = app;
        _ownsStorage = ownsStorage;
        Storage = storage;
        Lobby = lobby;
        Sessions = hub;
        Accounts = accounts;
        WebSocketUrl = webSocketUrl;
        AccountUrl = accountUrl;
        ApiUrl = apiUrl;
    }

    /// <summary>"ws://host:port/ws": append "?token=".</summary>
    public Uri WebSocketUrl { get; }
    /// <summary>Base of sign-in and the version check (the same port as the WebSocket).</summary>
    public Uri AccountUrl { get; }
    /// <summary>Base of sign-up and password recovery.</summary>
    public Uri ApiUrl { get; }

    public IGameStorage Storage { get; }
    public LobbyService Lobby { get; }
    public SessionHub Sessions { get; }
    public AccountService Accounts { get; }
    public IServiceProvider Services => _app.Services;

    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    public async ValueTask DisposeAsync()
    {
        await Lobby.CloseAllAsync();
        foreach (var s in Sessions.All.ToList()) s.Close();
        using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5))) await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
        if (_ownsStorage) await Storage.DisposeAsync();
    }
}
