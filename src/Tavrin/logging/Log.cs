using System.Globalization;
using Tavrin.Engine;

/// <summary>
/// The module's log facade: one to four arguments are joined by single spaces, none or five and more are
/// concatenated with nothing between them. Any thread.
/// </summary>
public static class Log
{
    // The compositions by argument count; each argument reads as with string.Format in the current culture.
    public const string Format1 = "{0}";
    public const string Format2 = "{0} {1}";
    public const string Format3 = "{0} {1} {2}";
    public const string Format4 = "{0} {1} {2} {3}";

    public static void I(params ReadOnlySpan<object?> args) => log(ConsoleLog.Log, args);

    public static void W(params ReadOnlySpan<object?> args) => log(ConsoleLog.LogWarning, args);

    public static void E(params ReadOnlySpan<object?> args) => log(ConsoleLog.LogError, args);

    /// <summary>Kept for game code built against the array form.</summary>
    public static void I(object?[] args) => I(new ReadOnlySpan<object?>(args));

    /// <inheritdoc cref="I(object?[])"/>
    public static void W(object?[] args) => W(new ReadOnlySpan<object?>(args));

    /// <inheritdoc cref="I(object?[])"/>
    public static void E(object?[] args) => E(new ReadOnlySpan<object?>(args));

    private static void log(Action<object?> writer, ReadOnlySpan<object?> args) => writer(Compose(args));

    // The same text as the format strings above, without parsing them on every line.
    private static string Compose(ReadOnlySpan<object?> args) => args.Length switch
    {
        1 => Text(args[0]),
        2 => string.Concat(Text(args[0]), " ", Text(args[1])),
        3 => string.Join(' ', Text(args[0]), Text(args[1]), Text(args[2])),
        4 => string.Join(' ', Text(args[0]), Text(args[1]), Text(args[2]), Text(args[3])),
        _ => string.Concat(args),
    };

    private static string Text(object? arg) => arg switch
    {
        null => string.Empty,
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.CurrentCulture),
        _ => arg.ToString() ?? string.Empty,
    };
}
