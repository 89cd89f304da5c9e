/*
 * Starts servers with the metrics exporter attached and reads their health, readiness and metrics
 * pages over plain HTTP. StartAsync gives each server a private meter name, and GetJsonAsync
 * unpacks the status replies. The tests then change one condition at a time, such as refusing
 * sessions or losing the store, and check that the right page reacts. The metrics test first
 * causes some traffic and then scrapes until it shows up in the text.
 */
using System.Net;
using System.Text.Json;
using Quorvin.Server.Hosting;
using Quorvin.Server.Tests.Support;
using Quorvin.Service.Telemetry;

namespace Quorvin.Server.Tests.Service;

/// <summary>Health, readiness and metrics of a running server with the service's exporter, on the API port only.</summary>
public sealed class ServiceEndpointTests
{
    private static Task<TestServer> StartAsync(Action<ServerOptions>? more = null) => TestServer.StartAsync(o =>
    {
        // Its own meter, so the servers of other tests running meanwhile do not show in this one's numbers.
        o.MeterName = "Quorvin.Server.Test" + Guid.NewGuid().ToString("N");
        MetricsExport.AddTo(o);
        // Applied last, so a test's own settings win over the ones above.
        more?.Invoke(o);
    });

    private static async Task<(HttpStatusCode Code, string Status, JsonElement Body)> GetJsonAsync(HttpClient http, Uri url)
    {
        using var r = await http.GetAsync(url);
        // The clone does not depend on the parsed document, so the element can be handed to the
        // caller. The status code is returned unchecked, since a 503 is expected to carry JSON as
        // well.
        var body = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone();
        Assert.Equal("application/json", r.Content.Headers.ContentType?.MediaType);
        return (r.StatusCode, body.GetProperty("status").GetString()!, body);
    }

    [Fact]
    public async Task Health_and_readiness_answer_on_the_api_port_and_readiness_follows_draining()
    {
        await using var server = await StartAsync();
        var api = server.Handle.ApiUrl;
        var alive = await GetJsonAsync(server.Http, new Uri(api, "/healthz"));
        Assert.Equal((HttpStatusCode.OK, "alive"), (alive.Code, alive.Status));
        var ready = await GetJsonAsync(server.Http, new Uri(api, "/readyz"));
        Assert.Equal((HttpStatusCode.OK, "ready"), (ready.Code, ready.Status));
        Assert.Equal("ok", ready.Body.GetProperty("store").GetString());
        foreach (var path in new[] { "/healthz", "/readyz", "/metrics" })
            Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync(new Uri(server.Handle.AccountUrl, path))).StatusCode);

        // Sets the flag by hand instead of running a drain. Readiness must drop to 503 while
        // health stays at 200, because the process itself is still fine.
        server.Handle.Sessions.Accepting = false;
        var draining = await GetJsonAsync(server.Http, new Uri(api, "/readyz"));
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "draining"), (draining.Code, draining.Status));
        alive = await GetJsonAsync(server.Http, new Uri(api, "/healthz"));
        Assert.Equal((HttpStatusCode.OK, "alive"), (alive.Code, alive.Status));
    }

    [Fact]
    public async Task Readiness_fails_while_the_store_does_not_answer()
    {
        // The test makes the store itself so that it can dispose of it under the running server.
        var store = Storage.SqliteGameStorage.InMemory();
        await using var server = await StartAsync(o => o.Storage = store);
        await store.DisposeAsync();
        var r = await GetJsonAsync(server.Http, new Uri(server.Handle.ApiUrl, "/readyz"));
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "unavailable"), (r.Code, r.Status));
        Assert.Equal("unreachable", r.Body.GetProperty("store").GetString());
    }

    /// <summary>
    /// Returns true so that it can stand last in the loop condition below. It runs only if the
    /// earlier parts still ask for another scrape, so success is not followed by a pause.
    /// </summary>
    private static async Task<bool> Pause()
    {
        await Task.Delay(50);
        return true;
    }

    [Fact]
    public async Task Metrics_show_the_servers_meters_and_the_runtimes_in_prometheus_text()
    {
        // A short interval brings the first probe quickly.
        await using var server = await StartAsync(o => o.ServerProbeInterval = TimeSpan.FromMilliseconds(200));
        await using var client = await server.NewClientAsync();
        // The client answers the server's liveness probe: that round trip is the ping latency.
        await client.WaitForAsync(Commands.SERVER_PONG);
        await client.SendAsync(Commands.SERVER_PONG);
        // This single wrong password is the one credentials failure counted further down.
        Assert.False((await server.SignInAsync(client.UserName, "wrong-password")).Success);

        // The probe's answer is read on the session's own loop: scrape until it shows (the rest is in by then).
        var text = "";
        List<string> samples = [];
        // Gives the highest value among the samples with this prefix, taking the number after the
        // last space. With no match it gives -1, so a missing metric is not mistaken for one that
        // reads 0.
        double Value(string prefix) =>
            samples.Where(l => l.StartsWith(prefix, StringComparison.Ordinal))
                .Select(l => double.Parse(l[(l.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture))
                .DefaultIfEmpty(-1).Max();
        // After 15 seconds the loop gives up, and the assertions below fail with the last scrape
        // as their message.
        var until = DateTime.UtcNow.AddSeconds(15);
        do
        {
            using var r = await server.Http.GetAsync(new Uri(server.Handle.ApiUrl, "/metrics"));
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.StartsWith("text/plain", r.Content.Headers.ContentType?.MediaType);
            text = await r.Content.ReadAsStringAsync();
            // Drops blank lines and the # lines that hold help and type information, leaving only
            // samples.
            samples = text.Split('\n').Where(l => l.Length > 0 && l[0] != '#').ToList();
        } while (Value("quorvin_ping_latency_seconds_count{") < 1 && DateTime.UtcNow < until && await Pause());

        // One client is connected and no table was opened. The zeros must really be exported, as
        // an absent metric would read -1.
        Assert.Equal(1, Value("quorvin_sessions{"));
        Assert.Equal(0, Value("quorvin_tables{"));
        Assert.Equal(0, Value("quorvin_rounds_settled_total{"));
        Assert.True(samples.Any(l => l.StartsWith("quorvin_money_operations_total{", StringComparison.Ordinal) && l.Contains("result=\"refused\"")), text);
        Assert.Single(samples, l => l.StartsWith("quorvin_signin_failures_total{", StringComparison.Ordinal)
                                    && l.Contains("reason=\"credentials\"") && l.EndsWith(" 1", StringComparison.Ordinal));
        Assert.True(Value("quorvin_store_latency_seconds_count{") >= 1, text);
        Assert.True(Value("quorvin_ping_latency_seconds_count{") >= 1, text);
        // This one comes from the .NET runtime's meter, not the server's, and shows that both are
        // exported.
        Assert.True(Value("dotnet_gc_heap_total_allocated_bytes_total{") > 0, text);
    }
}
