/*
 * Starts real servers through QuorvinServer.StartAsync and checks how they choose ports and keep
 * their data. The first two tests occupy a port, one before the start and one in the middle of it,
 * and expect the server to move to another port and still answer over HTTP. The third starts two
 * servers one after the other on the same data directory and reads back an account made by the
 * first.
 */
using System.Net;
using System.Net.Sockets;
using Quorvin.Server.Hosting;

namespace Quorvin.Server.Tests;

public sealed class HostingTests
{
    [Fact]
    public async Task Busy_ports_fall_back_to_free_loopback_ports_and_the_session_only_lives_on_the_main_port()
    {
        // Port 0 lets the system pick a free port. The listener must be started before its
        // endpoint is read, because the real number is known only after binding.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        var taken = ((IPEndPoint)busy.LocalEndpoint).Port;
        await using var server = await QuorvinServer.StartAsync(new ServerOptions
        {
            Port = taken, ApiPort = taken, FallBackToFreePorts = true, PasswordIterations = 1000, BotDelay = null,
        }, _ => { });
        Assert.NotEqual(taken, server.AccountUrl.Port);
        Assert.NotEqual(server.AccountUrl.Port, server.ApiUrl.Port);
        Assert.Equal(server.AccountUrl.Port, server.WebSocketUrl.Port);
        Assert.Equal("127.0.0.1", server.ApiUrl.Host);

        using var http = new HttpClient();
        foreach (var baseUrl in new[] { server.AccountUrl, server.ApiUrl })
            Assert.True(ResponseMsg.Parse(await http.GetStringAsync(new Uri(baseUrl, "/api/public/version"))).Success);
        // The API port answers the version request above but has no /ws route, so a session can be
        // opened only through the account port.
        var onApi = await http.GetAsync(new Uri(server.ApiUrl, "/ws"));
        Assert.Equal(HttpStatusCode.NotFound, onApi.StatusCode);
    }

    [Fact]
    public async Task A_port_taken_between_the_check_and_the_bind_is_retried_on_the_same_open_store()
    {
        // Another program takes the usual port after the server found it free and before Kestrel binds it (the
        // host's configuration hook runs in between): the start is retried on free ports, on the store it opened.
        int usual;
        // The probe learns a free port number and releases it at once, so that the server's own
        // check finds the port free.
        using (var probe = new TcpListener(IPAddress.Loopback, 0)) { probe.Start(); usual = ((IPEndPoint)probe.LocalEndpoint).Port; probe.Stop(); }
        TcpListener? intruder = null;
        var dir = Path.Combine(Path.GetTempPath(), "quorvin-host-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await QuorvinServer.StartAsync(new ServerOptions
            {
                DataDir = dir, Port = usual, ApiPort = 0, FallBackToFreePorts = true, PasswordIterations = 1000, BotDelay = null,
                ConfigureHost = _ =>
                {
                    // The hook runs again when the start is retried. Without this guard the second
                    // run would try to bind the port the intruder already holds, and would throw.
                    if (intruder is not null) return;
                    intruder = new TcpListener(IPAddress.Loopback, usual);
                    intruder.Start();
                },
            }, _ => { });
            Assert.NotNull(intruder);
            Assert.NotEqual(usual, server.AccountUrl.Port);
            // Creating an account shows that the store opened before the failed bind is still
            // usable after the retry.
            Assert.NotNull(await server.Storage.CreateAccountAsync(new Storage.AccountRow { UserName = "porter1", PasswordHash = "x" }, 5));
            using var http = new HttpClient();
            Assert.True(ResponseMsg.Parse(await http.GetStringAsync(new Uri(server.AccountUrl, "/api/public/version"))).Success);
        }
        finally
        {
            intruder?.Stop();
            // The server declared inside the try block is already disposed here, so its files can
            // be removed. A directory that is missing or still in use raises an IOException, which
            // must not hide the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_data_directory_keeps_accounts_across_restarts()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvin-host-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new ServerOptions { DataDir = dir, Port = 0, ApiPort = 0, PasswordIterations = 1000, BotDelay = null };
            // This await using covers a single statement, so the first server is fully stopped
            // before the second one starts on the same directory.
            await using (var first = await QuorvinServer.StartAsync(options, _ => { }))
                Assert.NotNull(await first.Storage.CreateAccountAsync(new Storage.AccountRow { UserName = "keeper1", PasswordHash = "x" }, 5));
            await using var second = await QuorvinServer.StartAsync(options, _ => { });
            Assert.Equal(5, (await second.Storage.GetAccountByNameAsync("keeper1"))!.Zen);
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the servers are
            // gone, which would block the deletion on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
