using BenchmarkDotNet.Attributes;
using Tavrin.Engine;

namespace Tavrin.Bench;

/// <summary>
/// One information line through <c>Log.I</c> (composition, the console log with its output off, the hourly
/// file log) against the same record handed straight to the file log's own Serilog logger, built for another
/// file. Both write only their file.
/// </summary>
[MemoryDiagnoser]
public class LogBenchmark
{
    private const string Text = "TavrinGame Message StartRegisterNative";
    private readonly string root = Path.Combine(Path.GetTempPath(), "tavrin-bench-log", Guid.NewGuid().ToString("N"));
    private Serilog.Core.Logger sink = null!;

    [GlobalSetup]
    public void Setup()
    {
        BenchReset.All();
        ConsoleLog.Output = null;
        Application.TemporaryCachePath = Path.Combine(root, "module");
        TavrinGame.EnableLog(true);
        sink = TavrinLog.CreateLogger(Path.Combine(root, "direct", "UnityDebugLog_.txt"));
    }

    [Benchmark(Baseline = true)]
    public void SerilogSinkDirectly() => sink.Information("{Text:l}", Text);

    [Benchmark]
    public void LogI() => Log.I(Text);

    [GlobalCleanup]
    public void Cleanup()
    {
        TavrinGame.EnableLog(false);
        sink.Dispose();
        // Each benchmark runs in a process of its own: the side that ran must have written its file.
        var written = new[] { "module/UnityDebug", "direct" }
            .Select(side => Path.Combine(root, side))
            .Where(Directory.Exists)
            .SelectMany(Directory.GetFiles)
            .Any(file => File.ReadLines(file).Any(line => line.EndsWith(Text, StringComparison.Ordinal)));
        if (!written)
        {
            throw new InvalidOperationException("no line reached a log file: the comparison measured nothing");
        }

        Directory.Delete(root, recursive: true);
    }
}
