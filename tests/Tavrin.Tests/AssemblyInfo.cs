using Xunit;

// The engine's world, the hub and the GL context are process-wide: tests that touch them run one after
// another in one lane; classes that only start player processes run beside it.
// Each player renders on all cores in software, so a few at a time keep the machine busy without
// starving any of them.
[assembly: CollectionBehavior("Tavrin.Tests.SerialUnlessOwnProcesses", "Tavrin.Tests", MaxParallelThreads = 6)]
[assembly: TestFramework("Tavrin.Tests.SideBySideFramework", "Tavrin.Tests")]
