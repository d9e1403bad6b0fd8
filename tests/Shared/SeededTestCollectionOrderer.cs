using Xunit.Abstractions;
using Xunit.Sdk;

namespace Moonshell.Testing;

/// <summary>Orders the test classes (one collection each) by <see cref="SeededOrder"/> when a seed is set, else as usual.</summary>
public sealed class SeededTestCollectionOrderer : ITestCollectionOrderer
{
    private readonly DefaultTestCollectionOrderer _default = new();

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        SeededOrder.Seed is { } seed ? SeededOrder.Shuffle(testCollections, c => c.DisplayName, seed).ToList() : _default.OrderTestCollections(testCollections);
}
