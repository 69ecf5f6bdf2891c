using BenchmarkDotNet.Running;

namespace Tavrin.Bench;

internal static class Program
{
    private static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == PairedFrameRuns.Option)
        {
            PairedFrameRuns.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 21);
            return;
        }

        if (args.Length > 0 && args[0] == PairedHandOffRuns.Option)
        {
            PairedHandOffRuns.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 21);
            return;
        }

        if (args.Length > 0 && args[0] == PairedHostingRuns.Option)
        {
            PairedHostingRuns.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 7);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
