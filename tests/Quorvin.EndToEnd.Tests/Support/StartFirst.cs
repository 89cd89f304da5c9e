using Xunit.Abstractions;
using Xunit.Sdk;

namespace Quorvin.Tests.Support;

/// <summary>
/// Marks a collection whose tests start servers or clusters of their own: long, but mostly waiting. Such a
/// collection starts before the others, so that its waits overlap the rest of the run instead of trailing it.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class StartFirstAttribute : Attribute;

/// <summary>Orders the collections marked <see cref="StartFirstAttribute"/> first, the others as xunit would.</summary>
public sealed class StartFirstOrderer : ITestCollectionOrderer
{
    private readonly DefaultTestCollectionOrderer _default = new();

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> collections) =>
        _default.OrderTestCollections(collections).OrderBy(c => IsFirst(c) ? 0 : 1);

    private static bool IsFirst(ITestCollection c) =>
        c.CollectionDefinition?.GetCustomAttributes(typeof(StartFirstAttribute).AssemblyQualifiedName).Any() == true;
}
