/*
 * Runs a loopback web server until the stop token is cancelled, answering each WebSocket client
 * from its own receive-and-send loop. RunAsync configures Kestrel, starts it, prints the address
 * and process id once it is listening, and shuts it down after the cancellation.
 */
using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Quorvin.LoadTest;

/// <summary>
/// The baseline: a bare Kestrel WebSocket endpoint "/ws" that sends every text message straight back. Same host,
/// same load generator, same envelopes as the game server, nothing else: what the transport alone costs.
/// </summary>
public static class EchoServer
{
    public static async Task RunAsync(int port, CancellationToken stop)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // With no logging provider left, log output adds nothing to the measured cost.
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            // Null means no limit, so Kestrel itself doesn't cap the number of clients.
            k.Limits.MaxConcurrentConnections = null;
            k.Limits.MaxConcurrentUpgradedConnections = null;
        });
        var app = builder.Build();
        app.UseWebSockets();
        app.Map("/ws", async (HttpContext http) =>
        {
            if (!http.WebSockets.IsWebSocketRequest)
            {
                http.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            using var ws = await http.WebSockets.AcceptWebSocketAsync();
            // A longer message goes back in pieces of at most 4,096 bytes. Each piece carries the
            // EndOfMessage flag it came with, so the client still sees one message.
            var buffer = new byte[4096];
            try
            {
                while (ws.State == WebSocketState.Open)
                {
                    var r = await ws.ReceiveAsync(buffer, CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) break;
                    // The send is awaited before the next receive, which reuses the same buffer
                    // and would overwrite bytes still being sent.
                    await ws.SendAsync(buffer.AsMemory(0, r.Count), r.MessageType, r.EndOfMessage, CancellationToken.None);
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException) { }
        });
        await app.StartAsync(stop);
        Console.WriteLine($"echo listening on ws://127.0.0.1:{port}/ws, pid {Environment.ProcessId}");
        // The cancellation is swallowed so that the stop below still runs; it takes no token
        // because this one is already cancelled and would cut the shutdown short.
        try { await Task.Delay(Timeout.Infinite, stop); }
        catch (OperationCanceledException) { }
        await app.StopAsync(CancellationToken.None);
    }
}
