using Xunit;

namespace Tavrin.Tests;

/// <summary>The tests that touch the engine's and the module's process-wide state: one at a time, alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
