using System.Diagnostics;
using System.Globalization;

namespace Tavrin.Bench;

/// <summary>
/// The rendering benchmarks (frame scale, instanced cubes, shell fur) as paired runs for a shared, noisy machine: the engine frame and its raw GL
/// baseline alternate in short rounds in one process, and the median of the per-round ratios is given.
/// <c>dotnet run -c Release --project bench/Tavrin.Bench -- --paired-frames [rounds]</c>
/// </summary>
internal static class PairedFrameRuns
{
    public const string Option = "--paired-frames";

    public static void Run(int rounds)
    {
        foreach (var objects in new[] { 100, 1_000, 5_000 })
        {
            var scale = new FrameScaleBenchmark { Objects = objects };
            scale.Setup();
            Report($"frame, {objects} objects, engine / raw GL", rounds, scale.Engine, scale.RawGl);
            scale.Cleanup();
        }

        var cubes = new InstancedCubesBenchmark();
        cubes.Setup();
        Report("1,000 cubes, instanced / raw GL per cube", rounds, cubes.EngineInstanced, cubes.RawGlPerCube);
        Report("1,000 cubes, not instanced / raw GL per cube", rounds, cubes.EngineNotInstanced, cubes.RawGlPerCube);
        cubes.Cleanup();

        var fur = new FurRenderBenchmark();
        fur.Setup();
        Report("shell fur, 20 shells x 10 spheres, engine / raw GL", rounds, () =>
        {
            fur.OneDrawPerObject();
            fur.FurRenderFeatureFrame();
        }, fur.RawGlFrame);
        Report("shell fur, instanced / raw GL", rounds, () =>
        {
            fur.Instanced();
            fur.FurRenderFeatureInstancedFrame();
        }, fur.RawGlFrame);
        fur.Cleanup();

        var furMsaa = new FurRenderBenchmark { Samples = 4 };
        furMsaa.Setup();
        Report("shell fur, 4x MSAA on both sides, engine / raw GL", rounds, () =>
        {
            furMsaa.OneDrawPerObject();
            furMsaa.FurRenderFeatureFrame();
        }, furMsaa.RawGlFrame);
        furMsaa.Cleanup();
    }

    private static void Report(string name, int rounds, Action engine, Action baseline)
    {
        Time(engine, 300);
        Time(baseline, 300);
        var ratios = new double[rounds];
        var engineTimes = new double[rounds];
        var baselineTimes = new double[rounds];
        for (var i = 0; i < rounds; i++)
        {
            // Alternate which side goes first so a load change within a round favours neither.
            if (i % 2 == 0)
            {
                engineTimes[i] = Time(engine, 150);
                baselineTimes[i] = Time(baseline, 150);
            }
            else
            {
                baselineTimes[i] = Time(baseline, 150);
                engineTimes[i] = Time(engine, 150);
            }

            ratios[i] = engineTimes[i] / baselineTimes[i];
        }

        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{name}: median ratio {Median(ratios):F2} (engine {Median(engineTimes):F3} ms, baseline {Median(baselineTimes):F3} ms, {rounds} rounds)"));
    }

    // Milliseconds per call, over calls made for about the given time.
    private static double Time(Action frame, int milliseconds)
    {
        var watch = Stopwatch.StartNew();
        var calls = 0;
        while (watch.ElapsedMilliseconds < milliseconds)
        {
            frame();
            calls++;
        }

        return watch.Elapsed.TotalMilliseconds / calls;
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
