using System.Collections.Concurrent;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tavrin.Tests;

/// <summary>
/// Puts every test class in one collection that runs alone (<see cref="EngineCollection"/>), unless it
/// names a collection of its own (those run alone too) or is marked <see cref="OwnProcessesAttribute"/>:
/// those get a collection each and their tests run side by side (<see cref="SideBySideFramework"/>), beside
/// the collections that run alone, one after another. Alone is the default, so a new test that touches the
/// engine's statics is safe without a marker.
/// </summary>
public sealed class SerialUnlessOwnProcesses : IXunitTestCollectionFactory
{
    private readonly ITestAssembly assembly;
    private readonly Dictionary<string, ITypeInfo> definitions;
    private readonly ConcurrentDictionary<string, ITestCollection> collections = new(StringComparer.Ordinal);

    public SerialUnlessOwnProcesses(ITestAssembly testAssembly, IMessageSink diagnosticMessageSink)
    {
        assembly = testAssembly;
        definitions = TestCollectionFactoryHelper.GetTestCollectionDefinitions(testAssembly.Assembly, diagnosticMessageSink);
    }

    public string DisplayName => "serial unless it starts its own processes";

    public ITestCollection Get(ITypeInfo testClass)
    {
        var named = testClass.GetCustomAttributes(typeof(CollectionAttribute)).FirstOrDefault();
        if (named is not null)
        {
            return For((string)named.GetConstructorArguments().First());
        }

        return testClass.GetCustomAttributes(typeof(OwnProcessesAttribute)).Any()
            ? For("Own processes: " + testClass.Name)
            : For(EngineCollection.Name);
    }

    private ITestCollection For(string name) =>
        collections.GetOrAdd(name, n => new TestCollection(assembly, definitions.GetValueOrDefault(n), n));
}
