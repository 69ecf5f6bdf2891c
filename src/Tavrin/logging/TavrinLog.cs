using System.Globalization;
using Serilog;
using Serilog.Events;
using Tavrin.Engine;

namespace Tavrin;

/// <summary>
/// The hourly rolling log file under the temporary cache directory. It records every line logged on the
/// main thread; the texts reach the file unchanged (braces included), since host messages carry JSON.
/// </summary>
public sealed class TavrinLog
{
    public const string OutputTemplate = "{Timestamp:yyyy-MM-dd HH:mm:ss.fff zzz} [{Level:u3}] {Message:lj}{NewLine}{Exception}";
    public const long FileSizeLimitBytes = 1073741824;
    public const int RetainedFileCount = 31;

    // The text goes in as a property value: as a template its braces would be read as holes.
    private const string TextTemplate = "{Text:l}";

    private Serilog.Core.Logger? log;

    public TavrinLog()
    {
        log = CreateLogger(PathTemplate);
        ConsoleLog.MessageReceived += AppLogReceive;
    }

    /// <summary>
    /// Writes two records through the same file sink into a scratch folder that is removed again, so the first
    /// real record finds the sink's file handling, name matching and rendering ready. Any thread.
    /// </summary>
    internal static void WarmUp()
    {
        var scratch = System.IO.Directory.CreateTempSubdirectory("tavrin-log-warm-up-");
        try
        {
            using var warm = CreateLogger(Path.Combine(scratch.FullName, "UnityDebugLog_.txt"));
            warm.Information(TextTemplate, "warm-up");
            warm.Error(TextTemplate, "warm-up\n");
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    /// <summary>The file log's Serilog logger for <paramref name="pathTemplate"/>, as the module writes it.</summary>
    internal static Serilog.Core.Logger CreateLogger(string pathTemplate) => new LoggerConfiguration()
        .MinimumLevel.Verbose()
        .WriteTo.File(
            path: pathTemplate,
            restrictedToMinimumLevel: LogEventLevel.Verbose,
            outputTemplate: OutputTemplate,
            formatProvider: null,
            fileSizeLimitBytes: FileSizeLimitBytes,
            levelSwitch: null,
            buffered: false,
            shared: false,
            flushToDiskInterval: null,
            rollingInterval: RollingInterval.Hour,
            rollOnFileSizeLimit: false,
            retainedFileCountLimit: RetainedFileCount,
            encoding: null,
            hooks: null,
            retainedFileTimeLimit: null)
        .CreateLogger();

    /// <summary>The path handed to the sink; the sink puts the hour stamp before the extension.</summary>
    public static string PathTemplate => Application.TemporaryCachePath + "/UnityDebug/UnityDebugLog_.txt";

    public static string Directory => Application.TemporaryCachePath + "/UnityDebug/";

    /// <summary>The name of the file that records lines logged at <paramref name="localTime"/>.</summary>
    public static string FileNameFor(DateTime localTime) =>
        "UnityDebugLog_" + localTime.ToString("yyyyMMddHH", CultureInfo.InvariantCulture) + ".txt";

    public void Clear()
    {
        ConsoleLog.MessageReceived -= AppLogReceive;
        if (log is not null)
        {
            log.Dispose();
            log = null;
        }
    }

    private void AppLogReceive(string condition, string stackTrace, LogType type)
    {
        var logger = log;
        if (logger is null)
        {
            return;
        }

        switch (type)
        {
            case LogType.Error:
                logger.Error(TextTemplate, condition + "\n" + stackTrace);
                break;
            case LogType.Warning:
                logger.Warning(TextTemplate, condition + "\n" + stackTrace);
                break;
            case LogType.Log:
                logger.Information(TextTemplate, condition ?? string.Empty);
                break;
            case LogType.Exception:
                logger.Fatal(TextTemplate, condition + "\n" + stackTrace);
                break;
            default:
                // Asserts and unknown kinds are not recorded.
                break;
        }
    }
}
