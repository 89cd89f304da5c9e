/*
 * Declares the settings and turns their text into typed values. SettingsLoader.Load runs through
 * All and calls the lambda of each setting that some source names; the lambda parses the text with
 * one of the helpers below and stores the result in ServiceSettings. A helper rejects bad text
 * with a SettingException whose message is a phrase such as "takes true or false", since the
 * loader puts the source, and for settings that are not secret the value, in front of it. Numbers
 * are parsed with the invariant culture, so the machine's locale does not change their meaning.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Quorvin.Server.Bank;

namespace Quorvin.Service.Settings;

/// <summary>
/// Every setting of the service, in one table: a new setting is one line here and shows up as a switch, an
/// environment variable, a settings-file key and a line of --help. Applied in this order.
/// </summary>
public static class SettingsTable
{
    /// <summary>
    /// Order matters where two settings write the same property: memory follows data-dir, so it
    /// clears DataDir even if the folder came from the command line and memory only from the file.
    /// For memory, no-bots and durable-commits a false value changes nothing, while public and
    /// cluster also write the off state. The silo-port, gateway-port and cluster-address values are
    /// checked even without cluster, which alone hands ClusterNode to the server. Load does not
    /// apply Default: a setting that no source names keeps what ServiceSettings starts with, so
    /// both must be changed together. List lambdas run once per item and therefore add.
    /// </summary>
    public static readonly IReadOnlyList<Setting> All =
    [
        new("data-dir", SettingKind.Value, "Folder of the SQLite store", (s, v) => s.Server.DataDir = v)
            { ValueName = "DIR", Default = "data" },
        new("memory", SettingKind.Flag, "Keep everything in memory; nothing survives a restart",
            (s, v) => { if (Flag(v)) s.Server.DataDir = null; }),
        new("postgres", SettingKind.Value, "Keep the data in this PostgreSQL database instead of the SQLite store (Npgsql connection string)",
            (s, v) => s.Server.PostgresConnectionString = ConnectionString(v)) { ValueName = "CONNECTION STRING", Secret = true },
        new("cluster", SettingKind.Flag, "Run as one node of an Orleans cluster whose membership lives in the --postgres database",
            (s, v) => s.Server.Cluster = Flag(v) ? s.ClusterNode : null),
        new("silo-port", SettingKind.Value, "Cluster node: port the nodes talk to each other on",
            (s, v) => s.ClusterNode.SiloPort = Port(v)) { ValueName = "PORT", Default = "11111" },
        new("gateway-port", SettingKind.Value, "Cluster node: port of the Orleans gateway",
            (s, v) => s.ClusterNode.GatewayPort = Port(v)) { ValueName = "PORT", Default = "30000" },
        new("cluster-address", SettingKind.Value, "Cluster node: the address the other nodes reach this one at",
            (s, v) => s.ClusterNode.Address = Address(v)) { ValueName = "IP", Default = "127.0.0.1" },
        new("port", SettingKind.Value, "Port of the WebSocket session and the account service",
            (s, v) => s.Server.Port = Port(v)) { ValueName = "PORT", Default = "5555" },
        new("api-port", SettingKind.Value, "Port of the HTTP API, /healthz, /readyz and /metrics",
            (s, v) => s.Server.ApiPort = Port(v)) { ValueName = "PORT", Default = "5556" },
        new("public", SettingKind.Flag, "Listen on every interface instead of loopback only",
            (s, v) => s.Server.ListenOnAllInterfaces = Flag(v)),
        new("time-scale", SettingKind.Value, "Multiplies every game delay and deadline",
            (s, v) => s.Server.TimeScale = Positive(v)) { ValueName = "FACTOR", Default = "1" },
        new("version", SettingKind.Value, "The version the clients' version check is answered",
            (s, v) => s.Server.CurrentVersion = v) { ValueName = "TEXT", Default = "1.0.0" },
        new("no-bots", SettingKind.Flag, "Never seat bots at tables", (s, v) => { if (Flag(v)) s.Server.BotDelay = null; }),
        new("durable-commits", SettingKind.Flag, "SQLite file: flush every commit to the disk before answering (survives a power loss; slower)",
            (s, v) => { if (Flag(v)) s.Server.DurableCommits = true; }),
        new("gift-code", SettingKind.List, "Creates a gift code (repeatable)",
            (s, v) => s.Server.Bank.GiftCodes.Add(GiftCodeSpec.Parse(v) ?? throw new SettingException("takes CODE:AMOUNT:USES")))
            { ValueName = "CODE:AMOUNT:USES" },
        new("test-card", SettingKind.List, "A card the test top-up gateway accepts (repeatable)",
            (s, v) => s.Server.Bank.TestCards.Add(Card(v))) { ValueName = "TYPE:PIN:SERIAL:VALUE" },
        new("password-iterations", SettingKind.Value, "PBKDF2 iterations of new password hashes (each stored hash keeps its own)",
            (s, v) => s.Server.PasswordIterations = Iterations(v)) { ValueName = "N", Default = "600000" },
        new("max-sessions", SettingKind.Value, "Most sessions open at once; past it 503 (default: a twentieth below the open-file limit)",
            (s, v) => s.Server.MaxSessions = Count(v, 1)) { ValueName = "N" },
        new("min-worker-threads", SettingKind.Value, "Thread pool minimum of worker threads raised to this at start (0 leaves it)",
            (s, v) => s.Server.MinWorkerThreads = Count(v, 0) is var n && n > 0 ? n : null) { ValueName = "N", Default = "0" },
        new("sign-ups-per-address", SettingKind.Value, "Sign-ups one address may make per hour",
            (s, v) => s.Server.SignUpsPerAddress = Count(v)) { ValueName = "N", Default = "10" },
        new("allowed-origin", SettingKind.List, "A web origin that may open the session, besides loopback pages (repeatable)",
            (s, v) => s.Server.AllowedOrigins.Add(Origin(v))) { ValueName = "SCHEME://HOST[:PORT]" },
        new("drain-seconds", SettingKind.Value, "On SIGTERM, how long running rounds may finish before they are dropped with refunds",
            (s, v) => s.Server.DrainTimeout = TimeSpan.FromSeconds(NonNegative(v))) { ValueName = "SECONDS", Default = "30" },
        new("log-format", SettingKind.Value, "text, or json for one JSON object per line",
            (s, v) => s.LogFormat = Enum<LogFormat>(v)) { ValueName = "FORMAT", Default = "text" },
        new("log-level", SettingKind.Value, "Trace, Debug, Information, Warning, Error or Critical",
            (s, v) => s.LogLevel = Enum<LogLevel>(v)) { ValueName = "LEVEL", Default = "Information" },
    ];

    /// <summary>The settings file itself: a switch and a variable, never a key of the file.</summary>
    public static readonly Setting Config = new("config", SettingKind.Value,
        "Settings file (JSON, keys as the switches without dashes)", (s, v) => s.ConfigFile = v)
        { ValueName = "FILE", Default = DefaultConfigFile };

    /// <summary>
    /// Being a constant, it is ready when the initializer of Config above reads it; a static
    /// readonly field declared here would still be null at that point.
    /// </summary>
    public const string DefaultConfigFile = "/etc/quorvin/server.json";

    /// <summary>
    /// Empty text means true, so naming a flag without a value turns it on. Case and outer spaces
    /// are ignored: " Yes " is true, while "2" is refused.
    /// </summary>
    public static bool Flag(string v) => v.Trim().ToLowerInvariant() switch
    {
        "" or "1" or "true" or "yes" or "on" => true,
        "0" or "false" or "no" or "off" => false,
        _ => throw new SettingException("takes true or false"),
    };

    /// <summary>
    /// NumberStyles.None admits digits only, so "+80", "-1" and " 80" fail, as does 65536. Port 0
    /// is accepted.
    /// </summary>
    private static int Port(string v) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is >= 0 and <= 65535
            ? p
            : throw new SettingException("takes a port number 0-65535");

    /// <summary>
    /// The lower bound applies to the configured count only: "1000" passes, while "999" and
    /// "600,000" are refused.
    /// </summary>
    private static int Iterations(string v) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1000
            ? n
            : throw new SettingException("takes a whole number of at least 1000");

    /// <summary>
    /// The bound is inclusive and is repeated in the message. min-worker-threads passes 0 as the
    /// bound and then maps 0 to null, so "0" stores null and "8" stores 8. A number too large for
    /// an int is refused like any other bad text.
    /// </summary>
    private static int Count(string v, int least = 1) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= least
            ? n
            : throw new SettingException($"takes a whole number of at least {least}");

    /// <summary>
    /// Returns the normalized origin rather than the typed text: scheme and host in lower case, no
    /// trailing slash, and no port when it is the scheme's default. With https, a host typed as
    /// Example.com:443 comes out as example.com. A path beyond "/" is refused.
    /// </summary>
    private static string Origin(string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" && u.AbsolutePath == "/"
            ? u.GetLeftPart(UriPartial.Authority)
            : throw new SettingException("takes an origin such as https://example.com");

    /// <summary>
    /// Fractions and exponents are allowed, so "0.5" and "1e-1" pass, but "0,5" does not. NaN fails
    /// the comparison with 0, and infinity, which "1e400" parses to, is stopped by IsFinite.
    /// </summary>
    private static double Positive(string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 && double.IsFinite(d)
            ? d
            : throw new SettingException("takes a number above 0");

    /// <summary>
    /// The upper limit of one hour also rules out infinity, and NaN fails both comparisons, so
    /// TimeSpan.FromSeconds gets a value it can represent. "2.5" gives two and a half seconds.
    /// </summary>
    private static double NonNegative(string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d >= 0 && d <= 3600
            ? d
            : throw new SettingException("takes seconds from 0 to 3600");

    /// <summary>
    /// Enum.TryParse accepts numerals as well as names, so "2" would pass as LogLevel.Information;
    /// the int.TryParse test refuses it. Names match in any case, and the message lists the enum's
    /// names, so a new member appears there by itself.
    /// </summary>
    private static T Enum<T>(string v) where T : struct, Enum =>
        System.Enum.TryParse<T>(v, ignoreCase: true, out var e) && System.Enum.IsDefined(e) && !int.TryParse(v, out _)
            ? e
            : throw new SettingException("takes one of " + string.Join(", ", System.Enum.GetNames<T>()).ToLowerInvariant());

    /// <summary>
    /// Takes a literal IPv4 or IPv6 address; a host name is refused because nothing is looked up.
    /// </summary>
    private static System.Net.IPAddress Address(string v) =>
        System.Net.IPAddress.TryParse(v, out var a) ? a : throw new SettingException("takes an IP address");

    /// <summary>
    /// The builder serves only as a syntax check and opens no connection; the text is returned as
    /// typed. The parser's own message is replaced by a fixed phrase.
    /// </summary>
    private static string ConnectionString(string v)
    {
        try { _ = new Npgsql.NpgsqlConnectionStringBuilder(v); }
        catch (ArgumentException) { throw new SettingException("is not a connection string"); }
        return v;
    }

    /// <summary>
    /// Needs exactly four parts, so no part can contain a colon. "a:b:c:10000" gives type a, pin b,
    /// serial c and value 10000; only the last part is checked, and it must be digits.
    /// </summary>
    private static TestCard Card(string text)
    {
        var p = text.Split(':');
        if (p.Length != 4 || !int.TryParse(p[3], NumberStyles.None, CultureInfo.InvariantCulture, out var value))
            throw new SettingException("takes TYPE:PIN:SERIAL:VALUE");
        return new TestCard(p[0], p[1], p[2], value);
    }
}
