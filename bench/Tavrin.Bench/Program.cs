/*
 * Chooses by the first argument between the hand-written paired runs and BenchmarkDotNet. A paired
 * option runs its comparison and returns, so the switcher never sees it; other arguments, or none,
 * go to BenchmarkSwitcher unchanged.
 */
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

namespace Tavrin.Bench;

internal static class Program
{
    private static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == PairedFrameRuns.Option)
        {
            // The optional second argument is the round count; text that is not an integer makes
            // int.Parse throw and ends the program.
            PairedFrameRuns.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 21);
            return;
        }

        if (args.Length > 0 && args[0] == PairedHandOffRuns.Option)
        {
            PairedHandOffRuns.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 21);
            return;
        }

        if (args.Length > 0 && args[0] == PairedInspectorRuns.Option)
        {
            // The default is odd, so each median is one measured round and not the mean of two.
            PairedInspectorRuns.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 21);
            return;
        }

        if (args.Length > 0 && args[0] == PairedHostingRuns.Option)
        {
            PairedHostingRuns.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 7);
            return;
        }

        // Each run builds its own copy of the benchmarks, which on a busy machine takes longer than the default two minutes.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, ManualConfig.Create(DefaultConfig.Instance).WithBuildTimeout(TimeSpan.FromMinutes(10)));
    }
}
