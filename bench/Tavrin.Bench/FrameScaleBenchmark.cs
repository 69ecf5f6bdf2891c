using BenchmarkDotNet.Attributes;

namespace Tavrin.Bench;

/// <summary>
/// The whole frame at 100, 1,000 and 5,000 small unlit cubes (instancing off) through the pipeline
/// against a bare GL loop drawing the same scene. Steady state allocates nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameScaleBenchmark : GridFrameBenchmark
{
    [Params(100, 1_000, 5_000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup() => Build(Objects, Objects >= 5_000 ? 100 : 40, 0.2f, 0.45f, false);

    [GlobalCleanup]
    public void Cleanup() => TearDown();

    [Benchmark]
    public void Engine() => EngineFrame();

    /// <summary>The frame through the whole frame loop (the pipeline is its renderer), as a player runs it.</summary>
    public void EngineLoopFrame()
    {
        Tavrin.Engine.EngineLoop.RunFrame(1f / 60);
        Gl.Finish();
    }

    [Benchmark(Baseline = true)]
    public void RawGl() => RawFrame();
}
