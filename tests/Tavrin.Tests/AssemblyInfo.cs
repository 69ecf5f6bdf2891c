using Xunit;

// The engine's world, the hub and the GL context are process-wide: tests that touch them run one after
// another; tests that only start player processes run beside them, a few at a time.
// A player renders in software and takes one to two cores: eight at a time keep fifteen cores busy
// without starving any of them.
[assembly: CollectionBehavior("Tavrin.Tests.SerialUnlessOwnProcesses", "Tavrin.Tests", MaxParallelThreads = 8)]
[assembly: TestFramework("Tavrin.Tests.SideBySideFramework", "Tavrin.Tests")]
