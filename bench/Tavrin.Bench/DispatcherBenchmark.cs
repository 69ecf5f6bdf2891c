/*
 * Measures passing small actions from several producer threads to the one thread that runs them.
 * Each benchmark gives Produce a pair of delegates: one runs once on every worker, the other
 * repeatedly on the calling thread. Setup creates the pump component that the second benchmark
 * drains.
 */
using BenchmarkDotNet.Attributes;
using Tavrin.Engine;

namespace Tavrin.Bench;

/// <summary>
/// Hand-off of work items to the main thread through the pump, from 1, 4 and 8 producer threads, against a
/// bare lock-and-queue doing the same work. Each operation moves <see cref="ItemsPerThread"/> items per thread.
/// </summary>
[MemoryDiagnoser]
public class DispatcherBenchmark
{
    private const int ItemsPerThread = 10_000;
    /// <summary>
    /// One shared, empty delegate keeps the cost of the work itself out of the comparison.
    /// </summary>
    private static readonly Action Work = static () => { };
    private readonly Queue<Action> _bare = new();
    private FramePump _pump = null!;

    [Params(1, 4, 8)]
    public int Threads { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLog.Output = null;
        BenchReset.All();
        _pump = new SceneObject("pump").AddComponent<FramePump>();
    }

    [Benchmark(Baseline = true)]
    public void BareLockAndQueue() => Produce(() =>
    {
        for (var i = 0; i < ItemsPerThread; i++)
        {
            lock (_bare)
            {
                _bare.Enqueue(Work);
            }
        }
    }, () =>
    {
        // The lock is held for the whole drain, so producers wait until the queue is empty.
        lock (_bare)
        {
            while (_bare.Count > 0)
            {
                _bare.Dequeue()();
            }
        }
    });

    [Benchmark]
    public void FramePumpHandOff() => Produce(() =>
    {
        var pump = FramePump.Instance();
        for (var i = 0; i < ItemsPerThread; i++)
        {
            pump.Enqueue(pump.ActionWrapper(Work));
        }
    }, () =>
    {
        _pump.OnUpdate();
        EngineLoop.RunFrame(0f);
    });

    private void Produce(Action producer, Action drain)
    {
        var workers = new Thread[Threads];
        for (var t = 0; t < Threads; t++)
        {
            workers[t] = new Thread(() => producer());
            workers[t].Start();
        }

        // Draining goes on while any worker is alive, so consumption overlaps production.
        var running = true;
        while (running)
        {
            drain();
            running = false;
            foreach (var worker in workers)
            {
                running |= worker.IsAlive;
            }
        }

        // A worker can enqueue after the last drain in the loop and exit before its IsAlive check.
        // This pass picks up those items once no producer is left.
        drain();
    }
}
