using Xunit;

// The engine's world, the hub and the GL context are process-wide: tests that touch them run one after
// another in one collection; classes that only start player processes run beside them.
[assembly: CollectionBehavior("Tavrin.Tests.SerialUnlessOwnProcesses", "Tavrin.Tests")]
