using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quorvin;

/// <summary>The environments a build can talk to.</summary>
public enum Env
{
    DevServer = 0,
    DevClient = 1,
    Production = 2,
    Live = 3,
}

/// <summary>
/// Host names of the environments (deployment settings). Scheme, port and path of each environment are fixed by
/// <see cref="NetSettings.Addresses"/>.
/// </summary>
public sealed class NetSettings
{
    public string DevServerHost { get; set; } = "localhost";
    public string DevClientHost { get; set; } = "test.quorvin.example";
    public string ProductionHost { get; set; } = "prod.quorvin.example";
    public string LiveHost { get; set; } = "live.quorvin.example";

    /// <summary>Read "/game.config.json" from the asset folder at start-up.</summary>
    public bool LoadStreamMingAssetConfig { get; set; } = true;

    public ServerAddresses Addresses(Env env) => env switch
    {
        Env.DevServer => new($"http://{DevServerHost}:5556", $"ws://{DevServerHost}:5555/ws", $"http://{DevServerHost}:5555"),
        Env.DevClient => new($"http://{DevClientHost}:8091", $"ws://{DevClientHost}:8090/ws", $"http://{DevClientHost}:8090"),
        Env.Production => new($"http://{ProductionHost}:8080", $"ws://{ProductionHost}/ws", $"http://{ProductionHost}"),
        Env.Live => new($"http://{LiveHost}:8090", $"ws://{LiveHost}:8080/ws", $"http://{LiveHost}:8080"),
        _ => throw new ArgumentOutOfRangeException(nameof(env), env, null),
    };
}

/// <summary>The three base addresses: HTTP API, WebSocket endpoint (with its path) and account service.</summary>
public sealed record ServerAddresses(string HttpUrl, string WsUrl, string LoginUrl);

/// <summary>Values read from the override file; null for keys not reached.</summary>
public sealed class GameConfigOverride
{
    public const string FileName = "/game.config.json";

    public string? HttpUrl { get; private set; }
    public string? WsUrl { get; private set; }
    public string? LoginUrl { get; private set; }
    public string? VersionCode { get; private set; }
    public string? VersionText { get; private set; }
    public float? PingTime { get; private set; }

    /// <summary>
    /// Reads the keys in their fixed order. A missing key, a key that is not text, or a "Ping_time" that is not
    /// a number ends the reading there; what was read before stays. Text that is not a JSON object gives nothing.
    /// </summary>
    public static GameConfigOverride Parse(string? text)
    {
        var o = new GameConfigOverride();
        if (string.IsNullOrWhiteSpace(text)) return o;
        JsonElement root;
        try
        {
            root = WireJson.Deserialize<JsonElement>(text);
        }
        catch (JsonException e)
        {
            CoreLog.Error("game.config.json unreadable: " + e.Message);
            return o;
        }
        if (root.ValueKind != JsonValueKind.Object) return o;

        string? Get(string key) =>
            root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

        if ((o.HttpUrl = Get("_httpUrl")) is null) return o;
        if ((o.WsUrl = Get("_wsUrl")) is null) return o;
        if ((o.LoginUrl = Get("_loginUrl")) is null) return o;
        if ((o.VersionCode = Get("Version_code")) is null) return o;
        if ((o.VersionText = Get("Version")) is null) return o;
        var ping = Get("Ping_time");
        if (ping is not null && float.TryParse(ping, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
            o.PingTime = f;
        return o;
    }

    public static GameConfigOverride Load(IAssetFolder assets)
    {
        var bytes = assets.Read(FileName);
        return Parse(bytes is null ? null : Encoding.UTF8.GetString(bytes));
    }
}
