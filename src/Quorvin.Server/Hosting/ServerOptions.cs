using Quorvin.Server.Accounts;
using Quorvin.Server.Storage;

namespace Quorvin.Server.Hosting;

/// <summary>Settings of one server instance. Defaults are the house rules; tests shrink times and iterations.</summary>
public sealed class ServerOptions
{
    /// <summary>Folder of the SQLite file; null (with no <see cref="Storage"/>) keeps everything in memory.</summary>
    public string? DataDir { get; set; }

    /// <summary>
    /// When set, the data lives in this PostgreSQL database instead of the SQLite file (a secret: never logged or
    /// shown; <see cref="Storage.PostgresGameStorage.Describe"/> gives the printable part).
    /// </summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>A ready store to use instead of the SQLite file (tests, fault injection, another engine).</summary>
    public IGameStorage? Storage { get; set; }

    /// <summary>
    /// Name of this server process among those sharing one database (presence rows carry it); the default suits a
    /// single process. Each node of a cluster needs its own.
    /// </summary>
    public string NodeName { get; set; } = "local";

    /// <summary>
    /// When set (with <see cref="PostgresConnectionString"/>), this process is one node of an Orleans cluster whose
    /// membership lives in that database; <see cref="NodeName"/> then becomes the node's silo endpoint.
    /// </summary>
    public Cluster.ClusterSettings? Cluster { get; set; }

    /// <summary>WebSocket "/ws" and the account service. 0 = any free port.</summary>
    public int Port { get; set; } = 5555;

    /// <summary>The HTTP API (sign-up, recovery). 0 = any free port.</summary>
    public int ApiPort { get; set; } = 5556;

    /// <summary>When a requested port is taken, bind a free one instead of failing (the embedded server).</summary>
    public bool FallBackToFreePorts { get; set; }

    /// <summary>
    /// The server the desktop game starts inside its own process: SQLite under <paramref name="dataDir"/>, the
    /// usual loopback ports or free ones when they are taken, no cluster.
    /// </summary>
    public static ServerOptions Embedded(string dataDir) => new()
    {
        DataDir = dataDir,
        FallBackToFreePorts = true,
        RecoveryRequiresCode = true,
    };

    /// <summary>Listen on every interface instead of loopback only.</summary>
    public bool ListenOnAllInterfaces { get; set; }

    /// <summary>Multiplies every game delay and deadline (pacing, bot delay, idle rules); 1 = real time.</summary>
    public double TimeScale { get; set; } = 1;

    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>PBKDF2 iterations of new password hashes (each stored hash keeps its own count).</summary>
    public int PasswordIterations { get; set; } = 600_000;

    /// <summary>Threads that hash passwords; the rest of the server never waits for PBKDF2.</summary>
    public int PasswordWorkers { get; set; } = Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>Password checks waiting for a hashing thread at most; beyond that a request is refused as busy.</summary>
    public int PasswordQueueLimit { get; set; } = 64;

    /// <summary>Sign-ups one address may make within <see cref="SignUpWindow"/>.</summary>
    public int SignUpsPerAddress { get; set; } = 10;
    public TimeSpan SignUpWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>
    /// Origins a browser may open "/ws" from, besides loopback pages (scheme://host[:port], compared ignoring
    /// case). Native clients send no Origin and are not affected.
    /// </summary>
    public List<string> AllowedOrigins { get; set; } = [];
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(24);
    public int SignInFailureLimit { get; set; } = 5;
    public TimeSpan SignInFailureWindow { get; set; } = TimeSpan.FromMinutes(5);
    public TimeSpan SignInLockout { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>How long a recovery, once name and phone matched, stays open for the new password.</summary>
    public TimeSpan RecoveryWindow { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>A new password is accepted only after the code step confirmed the sent code (off: name and phone suffice).</summary>
    public bool RecoveryRequiresCode { get; set; } = true;

    public IRecoverySender? RecoverySender { get; set; }

    /// <summary>The version the version check answers.</summary>
    public string CurrentVersion { get; set; } = "1.0.0";

    /// <summary>Passphrase of the request-body cipher; ciphered bodies are refused while it is empty.</summary>
    public string? BodyCipherPassphrase { get; set; }

    public long StartingCoins { get; set; } = 1_000_000;
    public long FreeCoinAmount { get; set; } = 50_000;
    public int FreeCoinClaimsPerDay { get; set; } = 3;

    /// <summary>Largest accepted WebSocket message (a report carries up to three pictures as Base64).</summary>
    public int MaxFrameBytes { get; set; } = 1024 * 1024;

    /// <summary>
    /// Most sessions open at once; a WebSocket request past it is refused with 503 and "Retry-After". Null: a
    /// twentieth below the process's open-file limit, read at start (<see cref="ConnectionLimits"/>).
    /// </summary>
    public int? MaxSessions { get; set; }

    /// <summary>
    /// The thread pool's minimum of worker threads, raised to this at start (never lowered); null (the default)
    /// leaves it. No table loop holds a thread while it waits for the store, so the pool's own growth serves; a
    /// raised minimum only adds runnable threads (docs/performance.md, "Thread pool minimum").
    /// </summary>
    public int? MinWorkerThreads { get; set; }

    /// <summary>
    /// SQLite file store: flush every commit to the disk before answering (the last commits then survive a power
    /// loss, at one disk flush per batch of writes). Off: commits reach the disk with the WAL's checkpoints, and a
    /// killed process loses nothing that was answered.
    /// </summary>
    public bool DurableCommits { get; set; }

    /// <summary>Pending player commands a table holds before it refuses more with a failed reply.</summary>
    public int TableQueueLimit { get; set; } = 256;

    /// <summary>Interval of the <c>SERVER_PONG</c> liveness probe; null switches it off.</summary>
    public TimeSpan? ServerProbeInterval { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>A human waiting alone this long at a table with empty seats gets bots; null = no bots.</summary>
    public TimeSpan? BotDelay { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>A seated player who dropped keeps his seat this long (real seconds, scaled) before he is taken out.</summary>
    public TimeSpan ReconnectGrace { get; set; } = TimeSpan.FromSeconds(90);

    /// <summary>The owner's start countdown: an owner who does not start in time is taken out of the table.</summary>
    public TimeSpan OwnerIdleLimit { get; set; } = TimeSpan.FromSeconds(45);

    /// <summary>Answering the owner's start countdown takes the clients a moment; the server waits this much longer.</summary>
    public TimeSpan OwnerIdleSlack { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>A vote kick open longer than this is dropped.</summary>
    public TimeSpan VoteKickTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Round pacing, rake and test deals; its time scale is always <see cref="TimeScale"/>.</summary>
    public Game.GameOptions? Game { get; set; }

    /// <summary>Attaches another round side to every new table of this server (default: the server's own rounds).</summary>
    public Func<Tables.TableActor, Tables.ITableGame>? TableGameFactory { get; set; }

    /// <summary>Chat limits: line length, rate per session, history sizes.</summary>
    public Social.ChatOptions Chat { get; set; } = new();

    /// <summary>Rankings size, events list and the avatars' public address.</summary>
    public Profile.ProfileOptions Profile { get; set; } = new();

    /// <summary>Coin services: top-up rates and gateway, gift codes, the transaction log's size.</summary>
    public Bank.BankOptions Bank { get; set; } = new();

    /// <summary>Times every store call into the server's meters (the service turns it on with its exporter).</summary>
    public bool Metrics { get; set; }

    /// <summary>Name of the server's meter; a test running several servers in one process gives each its own.</summary>
    public string MeterName { get; set; } = ServerMetrics.MeterName;

    /// <summary>
    /// When set, stopping the host drains first: rounds running get this long to finish before they are dropped
    /// with refunds. Null (the embedded server, tests) closes the tables at once.
    /// </summary>
    public TimeSpan? DrainTimeout { get; set; }

    /// <summary>Adds to the host before it is built (the service's metrics exporter, log format).</summary>
    public Action<Microsoft.AspNetCore.Builder.WebApplicationBuilder>? ConfigureHost { get; set; }

    /// <summary>Adds endpoints once the host is built (the service's "/metrics").</summary>
    public Action<Microsoft.AspNetCore.Builder.WebApplication>? ConfigureApp { get; set; }

    public TimeSpan Scaled(TimeSpan t) => TimeSpan.FromTicks((long)(t.Ticks * TimeScale));
}
