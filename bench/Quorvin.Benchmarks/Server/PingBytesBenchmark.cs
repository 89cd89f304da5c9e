/*
 * Measures one PING round trip through the game server against the same bytes through a minimal
 * echo endpoint. Setup starts both hosts in this process, signs a user in, opens one socket to
 * each and builds the ping from the header the server sends. Both benchmarks then run the same
 * RoundTripAsync, so the client's share is alike on both sides. They share one payload and one
 * receive buffer, so only one receive may run at a time.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Quorvin.Server.Hosting;

namespace Quorvin.Benchmarks.Server;

/// <summary>
/// Bytes allocated per PING round trip, the whole process counted (client and server in one process): one
/// signed-in session of the game server beside a bare Kestrel WebSocket echo answering the same bytes. The
/// difference is what the server's session path allocates per PING.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class PingBytesBenchmark
{
    private ServerHandle _server = null!;
    private WebApplication _echo = null!;
    private ClientWebSocket _toServer = null!, _toEcho = null!;
    private byte[] _ping = [];
    /// <summary>
    /// Reused by every client receive to keep buffers out of the count. Fragments are appended, so
    /// a whole message has to fit in it.
    /// </summary>
    private readonly byte[] _buffer = new byte[4096];

    [GlobalSetup]
    public async Task SetupAsync()
    {
        _server = await QuorvinServer.StartAsync(new ServerOptions
        {
            Port = 0, ApiPort = 0, PasswordIterations = 1, BotDelay = null, ServerProbeInterval = null,
        }, _ => { });
        using var http = new HttpClient();
        var user = "bytes" + Environment.ProcessId;
        // The account has to exist before the sign-in below, whose answer carries the token the
        // socket address needs.
        await http.PostAsJsonAsync(new Uri(_server.ApiUrl, "/api/account/signup"),
            new { Data = new { UserName = user, Password = "abc123x", Mobile = "0912345678" } });
        var signIn = await http.PostAsJsonAsync(new Uri(_server.AccountUrl, "/api/account/signin"),
            new { Data = new { UserName = user, Password = "abc123x" } });
        var token = ResponseMsg.Parse(await signIn.Content.ReadAsStringAsync()).DataText();
        _toServer = new ClientWebSocket();
        await _toServer.ConnectAsync(new Uri(_server.WebSocketUrl + "?token=" + token), CancellationToken.None);
        // Messages without a header are dropped until one brings it, because the ping is built
        // with that header.
        Dictionary<string, object?>? header = null;
        while (header is null) header = SocketMsg.Parse(await ReceiveAsync(_toServer)).Header;
        // Encoded once here, so building the ping is not charged to the round trips.
        _ping = Encoding.UTF8.GetBytes(Utils.Message(header, null, Commands.PING));

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the address can be read from Urls only after
        // StartAsync.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _echo = builder.Build();
        _echo.UseWebSockets();
        _echo.Map("/ws", async (HttpContext ctx) =>
        {
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[4096];
            while (ws.State == WebSocketState.Open)
            {
                // The Memory overload returns a struct result, which spares the baseline one
                // object per receive.
                var r = await ws.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) break;
                // Type and end flag are passed on unchanged, so a message arriving in pieces keeps
                // its boundaries.
                await ws.SendAsync(buffer.AsMemory(0, r.Count), r.MessageType, r.EndOfMessage, CancellationToken.None);
            }
        });
        await _echo.StartAsync();
        var echoUrl = _echo.Urls.First().Replace("http://", "ws://", StringComparison.Ordinal) + "/ws";
        _toEcho = new ClientWebSocket();
        await _toEcho.ConnectAsync(new Uri(echoUrl), CancellationToken.None);
    }

    private async Task<string> ReceiveAsync(ClientWebSocket ws)
    {
        int n = 0;
        ValueWebSocketReceiveResult r;
        do
        {
            r = await ws.ReceiveAsync(_buffer.AsMemory(n), CancellationToken.None);
            n += r.Count;
        } while (!r.EndOfMessage);
        return Encoding.UTF8.GetString(_buffer, 0, n);
    }

    /// <summary>Waits for the answer whose command is PING, skipping anything else the server pushes.</summary>
    private async Task RoundTripAsync(ClientWebSocket ws)
    {
        await ws.SendAsync(_ping, WebSocketMessageType.Text, true, CancellationToken.None);
        while (true)
        {
            // Restarts for each message, so a skipped one is overwritten and the search below sees
            // only the latest.
            int n = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                r = await ws.ReceiveAsync(_buffer.AsMemory(n), CancellationToken.None);
                n += r.Count;
            } while (!r.EndOfMessage);
            // Searching the raw bytes avoids allocating a string and a parsed message. The echo
            // matches too, since the sent ping contains this text. The spelling must equal the
            // serialised form, with no space after the colon, or the loop keeps waiting.
            if (_buffer.AsSpan(0, n).IndexOf("\"Command\":90005"u8) >= 0) return;
        }
    }

    [Benchmark(Baseline = true)]
    public Task PingEcho() => RoundTripAsync(_toEcho);

    [Benchmark]
    public Task PingServer() => RoundTripAsync(_toServer);

    [GlobalCleanup]
    public async Task CleanupAsync()
    {
        // Abort drops the connections without a close handshake, before the hosts behind them are
        // stopped.
        _toServer.Abort();
        _toEcho.Abort();
        await _echo.StopAsync();
        await _server.DisposeAsync();
    }
}
