using BenchmarkDotNet.Attributes;

namespace Tavrin.Bench;

/// <summary>
/// 1,000 lit unit cubes at 640×360 through the pipeline with instancing on and off, against the bare GL
/// loop that draws one cube per call.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class InstancedCubesBenchmark : GridFrameBenchmark
{
    [GlobalSetup]
    public void Setup() => Build(1_000, 40, 1f, 2.5f, true);

    [GlobalCleanup]
    public void Cleanup() => TearDown();

    [Benchmark]
    public void EngineInstanced()
    {
        Material.EnableInstancing = true;
        EngineFrame();
    }

    [Benchmark]
    public void EngineNotInstanced()
    {
        Material.EnableInstancing = false;
        EngineFrame();
    }

    [Benchmark(Baseline = true)]
    public void RawGlPerCube() => RawFrame();
}
