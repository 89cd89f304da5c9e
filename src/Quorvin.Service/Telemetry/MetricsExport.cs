/*
 * Hooks metrics into a ServerOptions before the server is built. AddTo only replaces the two
 * configuration callbacks; the exporter is registered and the scraping endpoint added later, when
 * the host runs them.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using Quorvin.Server.Hosting;

namespace Quorvin.Service.Telemetry;

/// <summary>
/// OpenTelemetry metrics of the service, scraped by Prometheus on "GET /metrics" of the API port: the server's own
/// meters plus the runtime's and Kestrel's.
/// </summary>
public static class MetricsExport
{
    public static void AddTo(ServerOptions options)
    {
        options.Metrics = true;
        // The earlier callback is kept in a local and run first, so hooks set before AddTo still
        // apply. Calling options.ConfigureHost inside the lambda would make it call itself.
        var host = options.ConfigureHost;
        options.ConfigureHost = builder =>
        {
            host?.Invoke(builder);
            builder.Services.AddOpenTelemetry()
                .ConfigureResource(r => r.AddService("quorvin-server", serviceVersion: options.CurrentVersion))
                .WithMetrics(m => m
                .AddMeter(options.MeterName)
                .AddMeter("System.Runtime")
                .AddMeter("Microsoft.AspNetCore.Server.Kestrel")
                .AddMeter("Microsoft.AspNetCore.Http.Connections")
                .AddPrometheusExporter());
        };
        var app = options.ConfigureApp;
        options.ConfigureApp = web =>
        {
            app?.Invoke(web);
            // A "/metrics" request on another port fails the predicate and goes on down the
            // pipeline.
            var ports = web.Services.GetRequiredService<BoundPorts>();
            web.UseOpenTelemetryPrometheusScrapingEndpoint(http =>
                http.Request.Path == "/metrics" && ports.IsApi(http));
        };
    }
}
