using Microsoft.Extensions.Logging;
using Quorvin.Server.Hosting;

namespace Quorvin.Service.Settings;

public enum LogFormat { Text, Json }

/// <summary>Everything the service runs with, once file, environment and command line are merged.</summary>
public sealed class ServiceSettings
{
    /// <summary>The service's own defaults where they differ from the embedded server's.</summary>
    public ServerOptions Server { get; } = new() { DataDir = "data", Metrics = true, DrainTimeout = TimeSpan.FromSeconds(30) };

    /// <summary>The cluster node's ports and address; used once "cluster" switches the node on.</summary>
    public Quorvin.Server.Cluster.ClusterSettings ClusterNode { get; } = new();

    public LogFormat LogFormat { get; set; } = LogFormat.Text;
    public LogLevel LogLevel { get; set; } = LogLevel.Information;

    /// <summary>The settings file that was read, if any.</summary>
    public string? ConfigFile { get; set; }

    /// <summary>Where each setting that was set came from ("file", "QUORVIN_PORT", "--port"), for the start-up log.</summary>
    public Dictionary<string, string> Sources { get; } = new(StringComparer.Ordinal);
}
