using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavrin.Cmp;
using Tavrin.Engine;
using Tavrin.Engine.Physics;

namespace Tavrin.Bench;

/// <summary>
/// One fixed physics step over 1,000 colliders: 100 spheres that game code moves each step on circles
/// through a field of 100 box triggers (each with a <see cref="TriggerEventCmp"/> and handlers on all
/// three lists) and 800 resting solid boxes. The moves are part of the measured step; steady state
/// allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class TriggerStepBenchmark
{
    private const float FixedStep = 0.02f;
    private readonly List<Transform> _movers = new(100);
    private readonly List<Vector3> _centres = new(100);
    private int _step;

    /// <summary>Notifications the zones' handlers received, so the work cannot be left out.</summary>
    public static long Notifications { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLog.Output = null;
        BenchReset.All();
        var random = new Random(14);
        for (var i = 0; i < 100; i++)
        {
            var zone = new SceneObject("zone " + i);
            zone.Transform.Position = new Vector3(i % 10 * 6f, 0, i / 10 * 6f);
            var box = zone.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(2f, 2f, 2f);
            var relay = zone.AddComponent<TriggerEventCmp>();
            relay.RegisterTriggerEnterEvent(Count);
            relay.RegisterTriggerStayEvent(Count);
            relay.RegisterTriggerExitEvent(Count);
        }

        for (var i = 0; i < 800; i++)
        {
            var solid = new SceneObject("solid " + i);
            solid.Transform.Position = new Vector3(random.NextSingle() * 60f - 3f, random.NextSingle() * 4f - 2f, random.NextSingle() * 60f - 3f);
            solid.Transform.LocalEulerAngles = new Vector3(0, random.NextSingle() * 90f, 0);
            solid.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        }

        for (var i = 0; i < 100; i++)
        {
            var mover = new SceneObject("mover " + i);
            mover.AddComponent<SphereCollider>().Radius = 0.4f;
            _movers.Add(mover.Transform);
            _centres.Add(new Vector3(i % 10 * 6f + 3f, 0, i / 10 * 6f));
        }

        // Warm up: every mover goes round its circle (through two zones) a few times, so the sets and
        // the tree have grown to their working size before measuring.
        for (var i = 0; i < 2_000; i++)
        {
            Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => BenchReset.All();

    [Benchmark]
    public void Step()
    {
        _step++;
        // A full circle of radius 3 in 300 steps (6 s), passing through the zones on either side.
        var angle = _step * (MathF.Tau / 300f);
        var offset = new Vector3(MathF.Cos(angle) * 3f, 0, MathF.Sin(angle) * 3f);
        for (var i = 0; i < _movers.Count; i++)
        {
            _movers[i].Position = _centres[i] + offset;
        }

        PhysicsWorld.Step(FixedStep);
    }

    private static void Count(Transform other) => Notifications++;
}
