using Tavrin.Engine;
using Tavrin.Engine.Startup;

namespace Tavrin.Bench;

/// <summary>Starts a benchmark from a fresh module and engine, as the tests do.</summary>
internal static class BenchReset
{
    public static void All()
    {
        TavrinStartup.Reset();
        TavrinStartup.Start();
    }
}
