using Tavrin;
using Tavrin.Engine;

namespace Tavrin.Tools.Maintenance;

/// <summary>
/// Runs a component's maintenance command from the command line:
/// <c>tavrin-maintenance [--data-dir DIR] [--cache-dir DIR] COMPONENT COMMAND</c>.
/// Exit codes: 0 done, 1 the command failed, 2 a bad command line.
/// </summary>
internal static class Program
{
    private const string Usage = "usage: tavrin-maintenance [--data-dir DIR] [--cache-dir DIR] COMPONENT COMMAND";

    private static int Main(string[] args)
    {
        var positional = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--data-dir" when i + 1 < args.Length:
                    Application.PersistentDataPath = args[++i];
                    break;
                case "--cache-dir" when i + 1 < args.Length:
                    Application.TemporaryCachePath = args[++i];
                    break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        return Fail(2, $"unknown option or missing value: {args[i]}\n{Usage}");
                    }

                    positional.Add(args[i]);
                    break;
            }
        }

        if (positional.Count != 2)
        {
            return Fail(2, Usage);
        }

        // The module's components are found among the loaded assemblies.
        _ = typeof(TavrinGame).Assembly;
        Type component;
        try
        {
            component = MaintenanceCommands.FindComponent(positional[0]);
        }
        catch (ArgumentException)
        {
            return Fail(2, $"no component type '{positional[0]}' is loaded, or the name is ambiguous");
        }

        var titles = MaintenanceCommands.Titles(component);
        if (!titles.Contains(positional[1]))
        {
            return Fail(2, $"{component.Name} has no maintenance command '{positional[1]}' (it offers: {string.Join(", ", titles)})");
        }

        try
        {
            MaintenanceCommands.Run(component, positional[1]);
        }
        // A command refuses input it cannot use (a short file, a bad value) with one of these; none is a fault
        // of the tool, so each ends as one line and exit code 1.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OutOfMemoryException
            or InvalidDataException or FormatException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return Fail(1, $"{positional[0]} {positional[1]} failed: {e.Message}");
        }

        return 0;
    }

    private static int Fail(int code, string message)
    {
        Console.Error.WriteLine("tavrin-maintenance: " + message);
        return code;
    }
}
