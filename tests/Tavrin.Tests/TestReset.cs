using Tavrin.Engine;
using Tavrin.Engine.Startup;

namespace Tavrin.Tests;

/// <summary>The reset tests use: every static back to its start, then a fresh start.</summary>
internal static class TestReset
{
    public static void All()
    {
        TavrinStartup.Reset();
        TavrinStartup.Start();
    }
}
