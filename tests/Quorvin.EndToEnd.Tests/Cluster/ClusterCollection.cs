namespace Quorvin.EndToEnd.Tests.Cluster;

/// <summary>Server processes of a cluster, one test after the other (each test starts two nodes).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClusterCollection
{
    public const string Name = "cluster processes";
}
