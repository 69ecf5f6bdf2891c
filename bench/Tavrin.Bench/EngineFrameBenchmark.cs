using BenchmarkDotNet.Attributes;
using Tavrin.Engine;

namespace Tavrin.Bench;

/// <summary>One engine frame over 1,000 idle behaviours and the launch component; steady state allocates nothing.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private sealed class Idle : ScriptComponent
    {
        protected override void Update()
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLog.Output = null;
        BenchReset.All();
        Application.TemporaryCachePath = Path.Combine(Path.GetTempPath(), "tavrin-bench");
        Application.PersistentDataPath = Path.Combine(Path.GetTempPath(), "tavrin-bench", "data");
        new SceneObject("GameLaunch").AddComponent<GameLaunch>();
        for (var i = 0; i < 1_000; i++)
        {
            new SceneObject("idle " + i).AddComponent<Idle>();
        }

        // Warm up: starts, the hub's Init and the first-frame work happen here, not in the measurement.
        for (var i = 0; i < 10; i++)
        {
            EngineLoop.RunFrame(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Tavrin.TavrinGame.Clear();
        BenchReset.All();
    }

    [Benchmark]
    public void Frame() => EngineLoop.RunFrame(1f / 60f);
}
