using Tavrin.Engine;
using Tavrin.Engine.Startup;

namespace Tavrin.Tests;

/// <summary>The one reset tests use: the module's statics, then the engine's, then a fresh start.</summary>
internal static class TestReset
{
    public static void All()
    {
        TavrinStartup.ResetForTests();
        EngineStartup.ResetForTests();
        TavrinStartup.Start();
    }
}
