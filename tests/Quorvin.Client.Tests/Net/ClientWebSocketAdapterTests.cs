/*
 * Runs ClientWebSocketAdapter over real loopback connections, so the order of its events is
 * checked against actual network behaviour. Each test wires an Events recorder to the adapter
 * before calling Connect, then reads the recorded strings one at a time. The recorder puts
 * callbacks, which may arrive on other threads, into a blocking queue, so a test waits for the
 * next event and needs no polling.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;

namespace Quorvin.Tests.Net;

/// <summary>The real socket adapter against a loopback WebSocket endpoint.</summary>
public class ClientWebSocketAdapterTests
{
    /// <summary>
    /// Port 0 makes the system choose an unused port; Stop releases it again so that a caller can
    /// bind it, or can dial it and find nobody listening.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private sealed class Events
    {
        public readonly BlockingCollection<string> Log = new();
        public Events(IWebSocketClient ws)
        {
            ws.Opened += () => Log.Add("open");
            ws.TextReceived += t => Log.Add("text:" + t);
            ws.Closed += (c, _) => Log.Add("closed:" + c);
            ws.Error += e => Log.Add("error");
        }

        /// <summary>
        /// A missing event comes back as "timeout" after ten seconds, so it shows as a readable
        /// mismatch in the caller's assertion instead of a hang.
        /// </summary>
        public string Next() => Log.TryTake(out var s, TimeSpan.FromSeconds(10)) ? s : "timeout";
    }

    [Fact]
    public async Task Opens_receives_sends_and_reports_the_server_close()
    {
        var port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var server = Task.Run(async () =>
        {
            var ctx = await listener.GetContextAsync();
            var query = ctx.Request.Url!.Query;
            var ws = (await ctx.AcceptWebSocketAsync(null)).WebSocket;
            await ws.SendAsync(Encoding.UTF8.GetBytes("hello " + query + " Ánh"), WebSocketMessageType.Text, true, default);
            // This binary message lies between the text and the close. The client log must go
            // straight from the text to "closed:1000", which shows that binary data raises no
            // event.
            await ws.SendAsync(new byte[] { 1, 2, 3 }, WebSocketMessageType.Binary, true, default);
            var buf = new byte[1024];
            var r = await ws.ReceiveAsync(buf, default);
            var got = Encoding.UTF8.GetString(buf, 0, r.Count);
            await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", default);
            return got;
        });

        var client = new ClientWebSocketAdapter($"ws://127.0.0.1:{port}/ws?token=abc");
        var ev = new Events(client);
        client.Connect();
        Assert.Equal("open", ev.Next());
        Assert.Equal("text:hello ?token=abc Ánh", ev.Next());
        client.Send("""{"Command":90005}""");
        Assert.Equal("""{"Command":90005}""", await server.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal("closed:1000", ev.Next());
        // A quiet 200 ms rules out a second close or a trailing error.
        Assert.False(ev.Log.TryTake(out _, 200));
    }

    [Fact]
    public void Refused_connection_is_one_error()
    {
        var client = new ClientWebSocketAdapter($"ws://127.0.0.1:{FreePort()}/ws");
        var ev = new Events(client);
        client.Connect();
        Assert.Equal("error", ev.Next());
        Assert.False(ev.Log.TryTake(out _, 200));
    }
}
