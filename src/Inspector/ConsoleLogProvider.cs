/*
 * Bridges Microsoft.Extensions.Logging to the engine's ConsoleLog, dropping entries below Warning
 * and prefixing the rest.
 */
using Microsoft.Extensions.Logging;
using Tavrin.Engine;

namespace Tavrin.Inspector;

/// <summary>Sends the web host's own warnings and errors to the engine's console log.</summary>
internal sealed class ConsoleLogProvider : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger();

    public void Dispose()
    {
    }

    private sealed class Logger : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        /// <summary>
        /// LogLevel.None is the highest value, so the comparison alone would let it through.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Log can be called without asking IsEnabled first, so the filter is repeated before
            // any text is formatted.
            if (!IsEnabled(logLevel))
            {
                return;
            }

            // Of an exception only the message is appended, without its type or stack trace.
            var text = "inspector: " + formatter(state, exception) + (exception is null ? string.Empty : " (" + exception.Message + ")");
            ConsoleLog.Write(logLevel >= LogLevel.Error ? LogType.Error : LogType.Warning, text, string.Empty);
        }
    }
}
