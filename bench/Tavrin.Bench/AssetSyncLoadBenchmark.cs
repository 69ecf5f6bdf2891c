/*
 * Times a blocking load of one package asset against a plain read of the same file. Setup builds
 * and initialises a package of 100 assets, then keeps entry 0 of its locations and files, which
 * name the same asset. Setup must run before either benchmark.
 */
using BenchmarkDotNet.Attributes;
using Tavrin.Engine;
using Tavrin.Engine.Assets;

namespace Tavrin.Bench;

/// <summary>A blocking load of one raw-bytes asset, released each time so every run reads and checks the file.</summary>
[MemoryDiagnoser]
public class AssetSyncLoadBenchmark
{
    private BenchPackage _files = null!;
    private AssetPackage _package = null!;
    private string _location = string.Empty;
    private string _file = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLog.Output = null;
        BenchReset.All();
        _files = new BenchPackage(assetCount: 100);
        _package = _files.Initialize();
        _location = _files.Locations[0];
        _file = _files.Files[0];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchReset.All();
        _files.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int ReadAllBytes() => File.ReadAllBytes(_file).Length;

    [Benchmark]
    public int LoadAssetSync()
    {
        var handle = _package.LoadAssetSync<TextAsset>(_location);
        // The length is taken before the handle is released. A null asset throws, while an empty
        // one would return 0.
        var length = handle.GetAsset<TextAsset>()?.Bytes.Length
            ?? throw new InvalidOperationException("load failed: " + handle.LastError);
        handle.Release();
        return length;
    }
}
