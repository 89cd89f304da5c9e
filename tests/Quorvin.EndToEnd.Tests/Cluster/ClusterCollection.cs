namespace Quorvin.EndToEnd.Tests.Cluster;

/// <summary>Server processes of a cluster run on their own, after the parallel tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClusterCollection
{
    public const string Name = "cluster processes";
}
