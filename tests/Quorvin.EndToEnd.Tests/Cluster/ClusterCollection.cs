[assembly: Xunit.TestCollectionOrderer("Quorvin.Tests.Support.StartFirstOrderer", "Quorvin.EndToEnd.Tests")]

namespace Quorvin.EndToEnd.Tests.Cluster;

/// <summary>Server processes of a cluster: one cluster at a time, beside the other tests and from the start of the run.</summary>
[CollectionDefinition(Name), Quorvin.Tests.Support.StartFirst]
public sealed class ClusterCollection
{
    public const string Name = "cluster processes";
}
