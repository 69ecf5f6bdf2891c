namespace Tavrin.Engine;

/// <summary>Kinds of console-log line, with the values the log-message event reports.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
