using BenchmarkDotNet.Attributes;
using Tavrin.Player;

namespace Tavrin.Bench;

/// <summary>The player's per-frame time line (--frame-times): formatting into its buffer and the block writes, per frame; allocates nothing.</summary>
[MemoryDiagnoser]
public class FrameTimeLogBenchmark
{
    private readonly string _path = Path.Combine(Path.GetTempPath(), "tavrin-bench-frame-times.txt");
    private FrameTimeLog _log = null!;
    private double _interval = 1.0 / 60.0;

    [GlobalSetup]
    public void Setup() => _log = new FrameTimeLog(_path);

    [GlobalCleanup]
    public void Cleanup()
    {
        _log.Dispose();
        File.Delete(_path);
    }

    [Benchmark]
    public void AddFrame()
    {
        _interval += 1e-7;
        _log.Add(_interval, _interval * 0.5);
    }
}
