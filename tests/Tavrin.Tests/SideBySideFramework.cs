using System.Reflection;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tavrin.Tests;

/// <summary>
/// The test framework with its own schedule: every test of a class marked <see cref="OwnProcessesAttribute"/>
/// runs on its own, a few at a time, the long ones first, so the long tests of one class do not wait for
/// each other. Beside them, the collections that run alone (the engine's, the GL context's, the Java host's)
/// run one after another: nothing else in this process touches the engine's statics, since the process
/// tests only start players of their own.
/// </summary>
public sealed class SideBySideFramework(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformationProvider, diagnosticMessageSink)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new Runner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class Runner(
        ITestAssembly testAssembly,
        IEnumerable<IXunitTestCase> testCases,
        IMessageSink diagnosticMessageSink,
        IMessageSink executionMessageSink,
        ITestFrameworkExecutionOptions executionOptions)
        : XunitTestAssemblyRunner(testAssembly, testCases, diagnosticMessageSink, executionMessageSink, executionOptions)
    {
        protected override async Task<RunSummary> RunTestCollectionsAsync(IMessageBus messageBus, CancellationTokenSource cancellationTokenSource)
        {
            if (ExecutionOptions.DisableParallelization() == true)
            {
                return await base.RunTestCollectionsAsync(messageBus, cancellationTokenSource);
            }

            var collections = OrderTestCollections();
            var alone = collections.Where(c => RunsAlone(c.Item1)).ToList();
            var own = collections.Where(c => !RunsAlone(c.Item1))
                .SelectMany(c => c.Item2.Select(test => (Collection: c.Item1, Test: test)))
                .OrderByDescending(t => IsLong(t.Test))
                .ToList();

            var shared = new SharedStarts(messageBus);
            using var slots = new SemaphoreSlim(Degree());
            var runs = own.Select(async t =>
            {
                await slots.WaitAsync();
                try
                {
                    return await Task.Run(() => RunTestCollectionAsync(shared, t.Collection, [t.Test], cancellationTokenSource));
                }
                finally
                {
                    slots.Release();
                }
            }).ToList();
            var serial = Task.Run(async () =>
            {
                var summary = new RunSummary();
                foreach (var (collection, tests) in alone)
                {
                    if (cancellationTokenSource.IsCancellationRequested)
                    {
                        break;
                    }

                    summary.Aggregate(await RunTestCollectionAsync(shared, collection, tests, cancellationTokenSource));
                }

                return summary;
            });

            var total = new RunSummary();
            foreach (var run in runs)
            {
                total.Aggregate(await run);
            }

            total.Aggregate(await serial);
            return total;
        }

        // The assembly's own degree unless the runner's options name one.
        private int Degree()
        {
            var degree = ExecutionOptions.MaxParallelThreads()
                ?? TestAssembly.Assembly.GetCustomAttributes(typeof(CollectionBehaviorAttribute)).SingleOrDefault()
                    ?.GetNamedArgument<int>(nameof(CollectionBehaviorAttribute.MaxParallelThreads))
                ?? 0;
            return degree > 0 ? degree : Environment.ProcessorCount;
        }

        private static bool RunsAlone(ITestCollection collection) =>
            collection.CollectionDefinition?.GetCustomAttributes(typeof(CollectionDefinitionAttribute)).SingleOrDefault()
                ?.GetNamedArgument<bool>(nameof(CollectionDefinitionAttribute.DisableParallelization)) == true;

        private static bool IsLong(IXunitTestCase test) =>
            test.TestMethod.TestClass.Class.GetCustomAttributes(typeof(OwnProcessesAttribute)).SingleOrDefault()
                ?.GetNamedArgument<bool>(nameof(OwnProcessesAttribute.Long)) == true;
    }

    /// <summary>
    /// Reports a collection, class or method as started once and finished once however many of its tests
    /// run at the same time: the runner reading the messages knows each of them by one id.
    /// </summary>
    private sealed class SharedStarts(IMessageBus bus) : IMessageBus
    {
        private readonly Dictionary<string, int> running = new(StringComparer.Ordinal);

        public bool QueueMessage(IMessageSinkMessage message)
        {
            var (key, starts) = message switch
            {
                ITestMethodStarting m => (Key(m.TestMethod), true),
                ITestMethodFinished m => (Key(m.TestMethod), false),
                ITestClassStarting m => (Key(m.TestClass), true),
                ITestClassFinished m => (Key(m.TestClass), false),
                ITestCollectionStarting m => (Key(m.TestCollection), true),
                ITestCollectionFinished m => (Key(m.TestCollection), false),
                _ => (null, false),
            };
            if (key is null)
            {
                return bus.QueueMessage(message);
            }

            lock (running)
            {
                running.TryGetValue(key, out var count);
                if (starts)
                {
                    running[key] = count + 1;
                    return count > 0 || bus.QueueMessage(message);
                }

                if (count > 1)
                {
                    running[key] = count - 1;
                    return true;
                }

                running.Remove(key);
                return bus.QueueMessage(message);
            }
        }

        // The bus is the assembly runner's, closed by it.
        public void Dispose()
        {
        }

        private static string Key(ITestCollection collection) => collection.UniqueID.ToString("N");

        private static string Key(ITestClass testClass) => Key(testClass.TestCollection) + "/" + testClass.Class.Name;

        private static string Key(ITestMethod method) => Key(method.TestClass) + "/" + method.Method.Name;
    }
}
