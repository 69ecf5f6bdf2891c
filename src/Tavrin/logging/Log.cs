using System.Globalization;
using Tavrin.Engine;

/// <summary>
/// The module's log facade: one to four arguments are joined by single spaces, none or five and more are
/// concatenated with nothing between them. Any thread.
/// </summary>
public static class Log
{
    public const string Format1 = "{0}";
    public const string Format2 = "{0} {1}";
    public const string Format3 = "{0} {1} {2}";
    public const string Format4 = "{0} {1} {2} {3}";

    public static void I(params object?[] args) => log(ConsoleLog.Log, args);

    public static void W(params object?[] args) => log(ConsoleLog.LogWarning, args);

    public static void E(params object?[] args) => log(ConsoleLog.LogError, args);

    private static void log(Action<object?> writer, object?[] args)
    {
        var text = args.Length switch
        {
            1 => string.Format(CultureInfo.CurrentCulture, Format1, args[0]),
            2 => string.Format(CultureInfo.CurrentCulture, Format2, args[0], args[1]),
            3 => string.Format(CultureInfo.CurrentCulture, Format3, args[0], args[1], args[2]),
            4 => string.Format(CultureInfo.CurrentCulture, Format4, args),
            _ => string.Concat(args),
        };
        writer(text);
    }
}
