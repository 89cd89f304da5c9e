namespace Quorvin.Server.Tests.Cluster;

/// <summary>
/// Cluster tests start several silos (and their timers) inside the test process; they run one after the other, in a
/// test process of their own (tests/Quorvin.Cluster.Tests): beside the other server tests, on a loaded machine, the
/// silos' messages missed those tests' waits.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ClusterCollection
{
    public const string Name = "cluster";
}
