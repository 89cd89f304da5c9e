namespace Quorvin.Server.Tests.Cluster;

/// <summary>
/// Cluster tests start several silos (and their timers); they run on their own, after the parallel tests, so
/// neither slows the other's waits on a loaded machine.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClusterCollection
{
    public const string Name = "cluster";
}
