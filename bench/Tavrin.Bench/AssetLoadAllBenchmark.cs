using BenchmarkDotNet.Attributes;
using Tavrin.Engine;
using Tavrin.Engine.Assets;

namespace Tavrin.Bench;

/// <summary>
/// Loading 1,000 raw-bytes assets of 2–6 KB asynchronously, frames running until every handle is done,
/// against reading the same files straight from disk.
/// </summary>
[MemoryDiagnoser]
public class AssetLoadAllBenchmark
{
    private const int AssetCount = 1_000;

    // A runaway loop means a load never completed; fail the run rather than hang it.
    private const int MaxFrames = 10_000_000;

    private readonly AssetHandle[] _handles = new AssetHandle[AssetCount];
    private BenchPackage _files = null!;
    private AssetPackage? _package;
    private Action<AssetHandle> _onCompleted = null!;
    private int _done;
    private int _failed;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLog.Output = null;
        BenchReset.All();
        _files = new BenchPackage(AssetCount);
        _onCompleted = OnCompleted;
    }

    [GlobalSetup(Target = nameof(LoadAllAsync))]
    public void SetupReadyPackage()
    {
        Setup();
        _package = _files.Initialize();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchReset.All();
        _files.Dispose();
    }

    [Benchmark(Baseline = true)]
    public long ReadAllBytes()
    {
        long total = 0;
        foreach (var file in _files.Files)
        {
            total += File.ReadAllBytes(file).Length;
        }

        return total;
    }

    /// <summary>From nothing: start the manager, initialise the package, load everything, release, shut down.</summary>
    [Benchmark]
    public int InitializeAndLoadAllAsync()
    {
        var package = _files.Initialize();
        var loaded = LoadAll(package);
        AssetManager.Destroy();
        return loaded;
    }

    /// <summary>The loads alone, on a package that is already initialised.</summary>
    [Benchmark]
    public int LoadAllAsync() => LoadAll(_package!);

    private int LoadAll(AssetPackage package)
    {
        _done = 0;
        _failed = 0;
        var locations = _files.Locations;
        for (var i = 0; i < locations.Length; i++)
        {
            _handles[i] = package.LoadAssetAsync<TextAsset>(locations[i]);
            _handles[i].Completed += _onCompleted;
        }

        for (var frames = 0; _done < AssetCount; frames++)
        {
            if (frames == MaxFrames)
            {
                throw new InvalidOperationException(_done + " of " + AssetCount + " loads completed");
            }

            EngineLoop.RunFrame(1f / 60f);
        }

        if (_failed > 0)
        {
            throw new InvalidOperationException(_failed + " of " + AssetCount + " loads failed");
        }

        foreach (var handle in _handles)
        {
            handle.Release();
        }

        return _done;
    }

    private void OnCompleted(AssetHandle handle)
    {
        _done++;
        if (handle.Status != OperationStatus.Succeeded)
        {
            _failed++;
        }
    }
}
