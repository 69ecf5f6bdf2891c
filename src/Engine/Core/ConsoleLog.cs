using System.Diagnostics.CodeAnalysis;
using System.Diagnostics;

namespace Tavrin.Engine;

/// <summary>
/// The engine's console log. Every line goes to <see cref="Output"/> (standard error by default) and to
/// <see cref="MessageReceivedThreaded"/>; only lines logged on the main thread reach <see cref="MessageReceived"/>.
/// Any thread may log.
/// </summary>
public static class ConsoleLog
{
    private static readonly Lock OutputLock = new();
    private static int mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Raised on the main thread for lines logged on the main thread.</summary>
    public static event LogCallback? MessageReceived;

    /// <summary>Raised on the logging thread for every line.</summary>
    public static event LogCallback? MessageReceivedThreaded;

    /// <summary>Where lines are written as text; null writes nowhere.</summary>
    public static TextWriter? Output { get; set; } = Console.Error;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public static void Log(object? message) => Write(LogType.Log, ToText(message), string.Empty);

    public static void LogWarning(object? message) => Write(LogType.Warning, ToText(message), CaptureStackTrace());

    public static void LogError(object? message) => Write(LogType.Error, ToText(message), CaptureStackTrace());

    public static void LogAssertion(object? message) => Write(LogType.Assert, ToText(message), CaptureStackTrace());

    [SuppressMessage("Performance", "TAV0001", Justification = "Once per logged exception.")]
    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, $"{exception.GetType().FullName}: {exception.Message}", exception.StackTrace ?? string.Empty);
    }

    /// <summary>Writes one line with an explicit stack trace.</summary>
    public static void Write(LogType type, string condition, string stackTrace)
    {
        condition ??= string.Empty;
        stackTrace ??= string.Empty;
        var output = Output;
        if (output is not null)
        {
            lock (OutputLock)
            {
                WriteText(output, type, condition, stackTrace);
            }
        }

        MessageReceivedThreaded?.Invoke(condition, stackTrace, type);
        if (IsMainThread)
        {
            MessageReceived?.Invoke(condition, stackTrace, type);
        }
    }

    internal static void SetMainThread() => mainThreadId = Environment.CurrentManagedThreadId;

    internal static void ResetHandlers()
    {
        MessageReceived = null;
        MessageReceivedThreaded = null;
    }

    private static void WriteText(TextWriter output, LogType type, string condition, string stackTrace)
    {
        switch (type)
        {
            case LogType.Log:
                output.WriteLine(condition);
                break;
            case LogType.Warning:
                output.Write("Warning: ");
                output.WriteLine(condition);
                break;
            default:
                output.Write(type == LogType.Assert ? "Assert: " : type == LogType.Error ? "Error: " : "Exception: ");
                output.WriteLine(condition);
                if (stackTrace.Length > 0)
                {
                    output.WriteLine(stackTrace.TrimEnd());
                }

                break;
        }
    }

    private static string ToText(object? message) => message?.ToString() ?? "Null";

    // Skips the logging frames themselves so the trace starts at the caller. Method names only: file and
    // line numbers would load and read the symbol files, which costs more than the rest of a line's logging.
    private static string CaptureStackTrace() => new StackTrace(2, fNeedFileInfo: false).ToString();
}
