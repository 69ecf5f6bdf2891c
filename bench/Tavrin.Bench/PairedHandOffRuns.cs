/*
 * Compares hand-offs between threads with simpler baselines and prints a line per case. Run
 * creates each benchmark object by hand, sets its parameters, calls its Setup and gives its
 * methods to Report as delegates. Report warms them up, times them in alternating rounds through
 * Time and reduces the rounds with Median. The hub cases with one thread also go through
 * ReportStages, which splits a message's cost into steps.
 */
using System.Diagnostics;
using System.Globalization;

namespace Tavrin.Bench;

/// <summary>
/// The hand-off benchmarks as paired runs for a shared, noisy machine: at 1, 4 and 8 producer threads the pump
/// and the hub (in process and from JVM threads) alternate with their baselines in one process, round by round,
/// and the medians of the per-round ratios are given with the bytes allocated per message.
/// <c>dotnet run -c Release --project bench/Tavrin.Bench -- --paired-handoff [rounds]</c>
/// </summary>
internal static class PairedHandOffRuns
{
    public const string Option = "--paired-handoff";
    /// <summary>
    /// Report divides by this count, while HostDeliveryBenchmark sends its own PerThread, also
    /// 10,000. Change them together, or the figures per message come out wrong.
    /// </summary>
    private const int MessagesPerThread = 10_000;

    public static void Run(int rounds)
    {
        foreach (var threads in new[] { 1, 4, 8 })
        {
            var dispatcher = new DispatcherBenchmark { Threads = threads };
            dispatcher.Setup();
            Report($"pump, {threads} threads", threads, rounds, dispatcher.FramePumpHandOff, [("bare queue", dispatcher.BareLockAndQueue)]);
        }

        foreach (var host in new[] { HostDeliveryBenchmark.HostKind.InProcess, HostDeliveryBenchmark.HostKind.Jvm })
        {
            foreach (var threads in new[] { 1, 4, 8 })
            {
                // Host must be set before Setup, which reads it to choose the Java backend.
                var delivery = new HostDeliveryBenchmark { Host = host, Threads = threads };
                delivery.Setup();
                Report(
                    $"hub {host}, {threads} threads",
                    threads,
                    rounds,
                    delivery.HubDelivery,
                    [("bare queue", delivery.BareLockAndQueue), ("bare sender", delivery.BareSenderLockAndQueue)]);
                // Stages sends from one host thread whatever Threads is, so running it once per
                // host kind is enough.
                if (threads == 1)
                {
                    ReportStages($"hub {host}, one thread, stages", delivery, rounds);
                }
            }
        }
    }

    private static void ReportStages(string name, HostDeliveryBenchmark delivery, int rounds)
    {
        // An untimed first pass: its result is dropped so that first-call costs stay out of the
        // medians.
        delivery.Stages(MessagesPerThread);
        // One row per stage, in the order of the tuple, and one column per round. Each median is
        // taken on its own, so the printed figures may come from different rounds.
        var stages = new double[6][];
        for (var s = 0; s < stages.Length; s++)
        {
            stages[s] = new double[rounds];
        }

        for (var i = 0; i < rounds; i++)
        {
            var (send, drain, nextFrame, bareSenderSend, bareSend, bareDrain) = delivery.Stages(MessagesPerThread);
            stages[0][i] = send;
            stages[1][i] = drain;
            stages[2][i] = nextFrame;
            stages[3][i] = bareSenderSend;
            stages[4][i] = bareSend;
            stages[5][i] = bareDrain;
        }

        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{name} (ns/message, medians): send {Median(stages[0]):F0}, drain {Median(stages[1]):F0}, next frame {Median(stages[2]):F0}; bare sender send {Median(stages[3]):F0}; bare queue send {Median(stages[4]):F0}, drain {Median(stages[5]):F0}"));
    }

    private static void Report(string name, int threads, int rounds, Action measured, (string Name, Action Run)[] baselines)
    {
        // Three unrecorded passes over both sides keep compilation and first-use work out of the
        // rounds.
        for (var i = 0; i < 3; i++)
        {
            measured();
            foreach (var baseline in baselines)
            {
                baseline.Run();
            }
        }

        var measuredTimes = new double[rounds];
        var baselineTimes = new double[baselines.Length][];
        var ratios = new double[baselines.Length][];
        for (var b = 0; b < baselines.Length; b++)
        {
            baselineTimes[b] = new double[rounds];
            ratios[b] = new double[rounds];
        }

        var bytes = new double[rounds];
        for (var i = 0; i < rounds; i++)
        {
            // Alternate which side goes first so a load change within a round favours neither.
            if (i % 2 == 0)
            {
                measuredTimes[i] = Time(measured, out bytes[i]);
            }

            // The baselines keep their order; only the measured side moves, before them in even
            // rounds and after them in odd ones.
            for (var b = 0; b < baselines.Length; b++)
            {
                baselineTimes[b][i] = Time(baselines[b].Run, out _);
            }

            if (i % 2 == 1)
            {
                measuredTimes[i] = Time(measured, out bytes[i]);
            }

            // Needs a loop of its own, since in odd rounds the measured time is known only after
            // the baselines have run.
            for (var b = 0; b < baselines.Length; b++)
            {
                ratios[b][i] = measuredTimes[i] / baselineTimes[b][i];
            }
        }

        // Times are in milliseconds, so 1e6 / messages turns them into nanoseconds per message: 8
        // ms for 4 threads is 8e6 / 40,000 = 200 ns.
        var messages = (double)threads * MessagesPerThread;
        var line = string.Create(
            CultureInfo.InvariantCulture,
            $"{name}: {Median(measuredTimes) * 1e6 / messages:F0} ns/message, {Median(bytes) / messages:F1} B/message");
        for (var b = 0; b < baselines.Length; b++)
        {
            // The median of the ratios need not equal the quotient of the two printed medians.
            line += string.Create(
                CultureInfo.InvariantCulture,
                $"; / {baselines[b].Name} ({Median(baselineTimes[b]) * 1e6 / messages:F0} ns) median {Median(ratios[b]):F2}");
        }

        Console.WriteLine(line + string.Create(CultureInfo.InvariantCulture, $" ({rounds} rounds)"));
    }

    // Milliseconds of one call, and the bytes allocated meanwhile on every thread.
    private static double Time(Action run, out double allocated)
    {
        // Both precise readings lie outside the stopwatch's span, so their cost is not counted as
        // run time.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var watch = Stopwatch.StartNew();
        run();
        var elapsed = watch.Elapsed.TotalMilliseconds;
        allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        return elapsed;
    }

    private static double Median(double[] values)
    {
        // Sorts a copy, so the caller's values stay in round order. An even count averages the
        // middle two: 1, 2, 3, 10 gives 2.5. At least one value is needed.
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
