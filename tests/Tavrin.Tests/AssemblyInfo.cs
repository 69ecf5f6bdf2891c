using Xunit;

// The engine's world, the hub and the GL context are process-wide: tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
