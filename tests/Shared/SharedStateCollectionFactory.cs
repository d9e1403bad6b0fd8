using System.Collections.Concurrent;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Moonshell.Testing;

/// <summary>
/// Puts every test class into one serial collection, because the engine and the shell keep
/// process-wide state (the current world, settings, the log, static tables); a class marked
/// <see cref="ParallelSafeAttribute"/> gets a collection of its own and runs in parallel with it, and a
/// class naming a collection with <see cref="CollectionAttribute"/> joins that one. A new class
/// that says nothing is therefore safe by default.
/// </summary>
public sealed class SharedStateCollectionFactory : IXunitTestCollectionFactory
{
    public const string SharedName = "process-wide state";

    private readonly ITestAssembly _assembly;
    private readonly Dictionary<string, ITypeInfo> _definitions;
    private readonly ConcurrentDictionary<string, ITestCollection> _collections = new(StringComparer.Ordinal);

    public SharedStateCollectionFactory(ITestAssembly testAssembly, IMessageSink diagnosticMessageSink)
    {
        _assembly = testAssembly;
        _definitions = TestCollectionFactoryHelper.GetTestCollectionDefinitions(testAssembly.Assembly, diagnosticMessageSink);
    }

    public string DisplayName => "shared state, parallel-safe classes apart";

    public ITestCollection Get(ITypeInfo testClass)
    {
        var named = testClass.GetCustomAttributes(typeof(CollectionAttribute)).SingleOrDefault();
        var name = named is not null ? (string)named.GetConstructorArguments().First()
            : testClass.GetCustomAttributes(typeof(ParallelSafeAttribute)).Any() ? "parallel-safe " + testClass.Name
            : SharedName;
        return _collections.GetOrAdd(name, n => new TestCollection(_assembly, _definitions.GetValueOrDefault(n), n));
    }
}
