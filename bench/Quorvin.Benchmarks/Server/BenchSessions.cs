using System.Diagnostics;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using Quorvin.Server.Hosting;

namespace Quorvin.Benchmarks.Server;

/// <summary>Signed-in loopback sessions shared by the server benchmarks: sign up, sign in, connect, ping.</summary>
internal static class BenchSessions
{
    /// <summary>Signs <paramref name="user"/> up and in, connects, waits for the header and JOIN_GAME; returns the socket and its PING bytes.</summary>
    public static async Task<(ClientWebSocket, byte[])> ConnectAsync(ServerHandle server, HttpClient http, string user)
    {
        await http.PostAsJsonAsync(new Uri(server.ApiUrl, "/api/account/signup"),
            new { Data = new { UserName = user, Password = "abc123x", Mobile = "0912345678" } });
        var signIn = await http.PostAsJsonAsync(new Uri(server.AccountUrl, "/api/account/signin"),
            new { Data = new { UserName = user, Password = "abc123x" } });
        var token = ResponseMsg.Parse(await signIn.Content.ReadAsStringAsync()).DataText();
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri(server.WebSocketUrl + "?token=" + token), CancellationToken.None);
        Dictionary<string, object?>? header = null;
        while (header is null) header = (await ReceiveAsync(ws)).Header;
        await ReceiveAsync(ws); // JOIN_GAME
        return (ws, Encoding.UTF8.GetBytes(Utils.Message(header, null, Commands.PING)));
    }

    public static async Task<SocketMsg> ReceiveAsync(ClientWebSocket ws)
    {
        var buffer = new byte[8192];
        using var ms = new MemoryStream();
        WebSocketReceiveResult r;
        do
        {
            r = await ws.ReceiveAsync(buffer, CancellationToken.None);
            ms.Write(buffer, 0, r.Count);
        } while (!r.EndOfMessage);
        return SocketMsg.Parse(Encoding.UTF8.GetString(ms.ToArray()));
    }

    /// <summary>One PING round trip in milliseconds, skipping any other message that arrives first.</summary>
    public static async Task<double> RoundTripAsync(ClientWebSocket ws, byte[] ping)
    {
        var start = Stopwatch.GetTimestamp();
        await ws.SendAsync(ping, WebSocketMessageType.Text, true, CancellationToken.None);
        while ((await ReceiveAsync(ws)).Command != Commands.PING) { }
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>"N round trips, p50 .. ms, p99 .. ms, max .. ms" over the recorded round trips (null when none).</summary>
    public static string? Percentiles(IEnumerable<double> roundTripsMs)
    {
        var sorted = roundTripsMs.Order().ToArray();
        if (sorted.Length == 0) return null;
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        return $"{sorted.Length} round trips, p50 {P(0.50):F2} ms, p99 {P(0.99):F2} ms, max {sorted[^1]:F2} ms";
    }
}
