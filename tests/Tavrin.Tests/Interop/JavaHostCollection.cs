using Xunit;

namespace Tavrin.Tests.Interop;

/// <summary>Tests that select the process-wide Java backend run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class JavaHostCollection
{
    public const string Name = "Java host";
}
