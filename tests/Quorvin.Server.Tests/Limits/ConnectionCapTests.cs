/*
 * Checks how many sessions the server admits and how the limits behind that are worked out.
 * ConnectionCapTests runs a server with two slots, fills them, lets twenty more attempts fail, and
 * then frees a slot for a newcomer. ConnectionLimitsTests needs no server: it tests the
 * calculation of session and connection limits from the open-file limit, and the reading of that
 * limit from a text in the format of the Linux process limits.
 */
using System.Net;
using System.Net.WebSockets;
using Quorvin.Server.Hosting;
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests.Limits;

public sealed class ConnectionCapTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o => o.MaxSessions = 2);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Signs up and signs in over HTTP and returns the session token without opening a socket. This
    /// works while both slots are taken, so signing in does not use one up.
    /// </summary>
    private async Task<string> TokenAsync(string user)
    {
        Assert.True((await _server.SignUpAsync(user)).Success);
        var r = await _server.SignInAsync(user);
        Assert.True(r.Success, r.Message);
        return r.DataText()!;
    }

    /// <summary>
    /// Checks the condition every 20 ms. After 20 seconds the cancelled delay throws, so a
    /// condition that never comes true fails the test and does not hang it.
    /// </summary>
    private async Task WaitUntilAsync(Func<bool> condition)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (!condition())
            await Task.Delay(20, cts.Token);
    }

    [Fact]
    public async Task Past_the_cap_a_session_is_refused_with_503_the_open_ones_go_on_and_a_freed_slot_is_taken_again()
    {
        await using var a = await _server.NewClientAsync();
        await using var b = await _server.NewClientAsync();
        var thirdToken = await TokenAsync(TestServer.NewName());

        // A flood of attempts past the cap: each refused cleanly, none gets in, the server stays up.
        var attempts = Enumerable.Range(0, 20).Select(async _ =>
        {
            using var ws = new ClientWebSocket();
            // Without this option the client socket does not keep the status code and headers of a
            // refused handshake, which are checked below.
            ws.Options.CollectHttpResponseDetails = true;
            await Assert.ThrowsAsync<WebSocketException>(() =>
                ws.ConnectAsync(new Uri(_server.Handle.WebSocketUrl + "?token=" + thirdToken), CancellationToken.None));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, ws.HttpStatusCode);
            Assert.True(ws.HttpResponseHeaders!.ContainsKey("Retry-After"));
        });
        await Task.WhenAll(attempts);
        // Each attempt is counted once, and the shared token does not merge them.
        Assert.Equal(20, _server.Handle.Sessions.Refused);

        Assert.True((await a.AskAsync(Commands.PING)).Success);
        Assert.True((await b.AskAsync(Commands.PING)).Success);

        await b.DisposeAsync();
        // The server gives the slot back some time after the client has closed, so connecting at
        // once could still be refused.
        await WaitUntilAsync(() => _server.Handle.Sessions.SlotsTaken < 2);
        // The token that was refused twenty times is used again, so a refusal for lack of room
        // does not spend it.
        await using var c = await TestClient.ConnectAsync(_server.Handle.WebSocketUrl, thirdToken, "third");
        await c.WaitForAsync(Commands.JOIN_GAME);
        Assert.True((await a.AskAsync(Commands.PING)).Success);
    }
}

public class ConnectionLimitsTests
{
    /// <summary>
    /// A limit of 20000 files leaves 1000 below it for sessions and 250 for connections; 1024
    /// leaves 64 and 16. The gap between the two lets the server accept a connection and still
    /// refuse its session. A requested session count replaces the session figure but not the
    /// connection figure, and without a file limit nothing is derived.
    /// </summary>
    public static TheoryData<int?, int?, int?, int?> Cases => new()
    {
        // file limit, sessions asked for, sessions, connections
        { 20_000, null, 19_000, 19_750 },
        { 1024, null, 960, 1008 },
        { 20_000, 100, 100, 19_750 },
        { null, 50, 50, null },
        { null, null, null, null },
        // A tiny limit still leaves one session and room for one refusal.
        { 40, null, 1, 24 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Sessions_stay_below_the_file_limit_and_connections_between_the_two(int? files, int? asked, int? sessions, int? connections)
    {
        var limits = ConnectionLimits.For(new ServerOptions { MaxSessions = asked }, files);
        Assert.Equal(sessions, limits.MaxSessions);
        Assert.Equal(connections, limits.MaxConnections);
        if (files is { } f && limits.MaxConnections is { } c) Assert.True(c < f);
    }

    [Theory]
    [InlineData("Max open files            20000                20000                files", 20000)]
    [InlineData("Max open files            unlimited            unlimited            files", null)]
    [InlineData("Max processes             63704                63704                processes", null)]
    public void The_soft_open_file_limit_is_read_from_the_process_limits(string line, int? expected)
    {
        var path = Path.GetTempFileName();
        try
        {
            // The line under test comes after a heading and another limit, so the reader has to
            // find it by its name. An unlimited value and a missing open-files line both give
            // null.
            File.WriteAllLines(path, ["Limit                     Soft Limit           Hard Limit           Units", "Max cpu time              unlimited            unlimited            seconds", line]);
            Assert.Equal(expected, ConnectionLimits.ReadFileLimit(path));
        }
        finally { File.Delete(path); }
        // The file has just been deleted, so a path that does not exist must also give null and
        // not an exception.
        Assert.Null(ConnectionLimits.ReadFileLimit(path));
    }
}
