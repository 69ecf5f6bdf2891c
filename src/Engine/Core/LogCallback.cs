namespace Tavrin.Engine;

/// <summary>Receives one console-log line: its text, the stack trace attached to it, and its kind.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogType type);
