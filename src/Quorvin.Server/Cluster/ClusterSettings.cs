using System.Net;

namespace Quorvin.Server.Cluster;

/// <summary>How a node joins its cluster. Membership lives in the server's PostgreSQL database.</summary>
public sealed class ClusterSettings
{
    /// <summary>Port the silos talk to each other on.</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>Port of the Orleans gateway (for Orleans clients such as tools).</summary>
    public int GatewayPort { get; set; } = 30000;

    /// <summary>Nodes with the same id form one cluster; several clusters may share a database.</summary>
    public string ClusterId { get; set; } = "quorvin";

    /// <summary>The address the other nodes reach this one at.</summary>
    public IPAddress Address { get; set; } = IPAddress.Loopback;
}
