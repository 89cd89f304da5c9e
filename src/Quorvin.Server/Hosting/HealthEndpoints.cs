using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quorvin.Server.Sessions;
using Quorvin.Server.Storage;

namespace Quorvin.Server.Hosting;

/// <summary>
/// "/healthz" (the process answers) and "/readyz" (the store answers and new sessions are accepted) on the API
/// port. Both reply JSON with a "status" word; readiness answers 503 when it is not "ready".
/// </summary>
public static class HealthEndpoints
{
    private static readonly TimeSpan StoreTimeout = TimeSpan.FromSeconds(3);

    public static void Map(WebApplication app, BoundPorts ports, IGameStorage store, SessionHub hub)
    {
        app.MapGet("/healthz", (RequestDelegate)(http =>
            ports.IsApi(http) ? WriteAsync(http, 200, new() { ["status"] = "alive" }) : NotFound(http)));
        app.MapGet("/readyz", (RequestDelegate)(async http =>
        {
            if (!ports.IsApi(http)) { await NotFound(http); return; }
            var storeOk = await StoreAnswersAsync(store, http.RequestAborted);
            var status = !hub.Accepting ? "draining" : storeOk ? "ready" : "unavailable";
            await WriteAsync(http, status == "ready" ? 200 : 503, new()
            {
                ["status"] = status,
                ["store"] = storeOk ? "ok" : "unreachable",
                ["sessions"] = hub.Accepting ? "accepting" : "closed",
            });
        }));
    }

    private static async Task<bool> StoreAnswersAsync(IGameStorage store, CancellationToken aborted)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        cts.CancelAfter(StoreTimeout);
        try
        {
            // Any cheap read proves the store is reachable; id 0 is never an account.
            await store.GetAccountByIdAsync(0, cts.Token).WaitAsync(cts.Token);
            return true;
        }
        catch (Exception e) when (e is not OperationCanceledException || !aborted.IsCancellationRequested)
        {
            return false;
        }
    }

    private static Task NotFound(HttpContext http)
    {
        http.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }

    private static Task WriteAsync(HttpContext http, int status, Dictionary<string, string> body)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json";
        http.Response.Headers.CacheControl = "no-store";
        return http.Response.WriteAsync(JsonSerializer.Serialize(body));
    }
}

/// <summary>The ports Kestrel bound, known once the server started (0 in the options means "any free port").</summary>
public sealed class BoundPorts
{
    public int Main { get; internal set; }
    public int Api { get; internal set; }

    public bool IsApi(HttpContext http) => http.Connection.LocalPort == Api;
}
