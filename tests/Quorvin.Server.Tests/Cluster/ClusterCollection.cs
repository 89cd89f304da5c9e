namespace Quorvin.Server.Tests.Cluster;

/// <summary>
/// Cluster tests start several silos (and their timers) inside this process; they run on their own, after the
/// parallel tests: beside them, on a loaded machine, the silos' messages miss these tests' waits.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClusterCollection
{
    public const string Name = "cluster";
}
