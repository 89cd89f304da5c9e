[assembly: Xunit.TestCollectionOrderer("Quorvin.Tests.Support.StartFirstOrderer", "Quorvin.Server.Tests")]

namespace Quorvin.Server.Tests.Cluster;

/// <summary>
/// Cluster tests start several silos (and their timers); they run one after the other, so that no more than one
/// cluster's nodes compete for the machine at a time, but beside the other tests and from the start of the run: most
/// of a cluster's start-up and shutdown is waiting, which the other tests fill.
/// </summary>
[CollectionDefinition(Name), Quorvin.Tests.Support.StartFirst]
public sealed class ClusterCollection
{
    public const string Name = "cluster";
}
