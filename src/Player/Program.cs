/*
 * Passes the arguments to CommandLine.Run, whose result becomes the exit code.
 */
namespace Tavrin.Player;

internal static class Program
{
    private static int Main(string[] args) => CommandLine.Run(args, options => new PlayerApp(options).Run());
}
