using Xunit.Abstractions;
using Xunit.Sdk;

namespace Moonshell.Testing;

/// <summary>Orders the cases of a class by <see cref="SeededOrder"/> when a seed is set, else as usual.</summary>
public sealed class SeededTestCaseOrderer : ITestCaseOrderer
{
    private readonly DefaultTestCaseOrderer _default;

    public SeededTestCaseOrderer(IMessageSink diagnostics) => _default = new DefaultTestCaseOrderer(diagnostics);

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase =>
        SeededOrder.Seed is { } seed ? SeededOrder.Shuffle(testCases, c => c.UniqueID, seed).ToList() : _default.OrderTestCases(testCases);
}
