using Tavrin.Engine;

namespace Tavrin;

/// <summary>
/// The start-up chain that a "loadScene" began (the package, the game assemblies, the game's entry), seen
/// from outside. The module logs the chain's errors and goes on; this keeps the first error logged while
/// the chain ran and whether the entry returned, so that a caller can tell a run whose game never started.
/// Main thread.
/// </summary>
internal sealed class StartUpChain
{
    private readonly LogCallback onLog;
    private Routine? routine;
    private bool entryReturned;

    /// <summary>Begins watching the log; call right before the chain's routine starts, since its first step runs at once.</summary>
    internal StartUpChain()
    {
        onLog = OnLog;
        ConsoleLog.MessageReceived += onLog;
    }

    /// <summary>The first error logged on the main thread since the chain began (its first line), or null.</summary>
    public string? FirstError { get; private set; }

    /// <summary>True while the chain's routine runs.</summary>
    public bool Running => routine is not { IsDone: true };

    /// <summary>True once the chain has ended, by an error or by returning early, without the game's entry having returned.</summary>
    public bool Failed => routine is { IsDone: true } && !entryReturned;

    internal void Started(Routine chain) => routine = chain;

    internal void EntryReturned()
    {
        entryReturned = true;
        ConsoleLog.MessageReceived -= onLog;
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        if (type is LogType.Log or LogType.Warning)
        {
            return;
        }

        var end = condition.AsSpan().IndexOfAny('\r', '\n');
        FirstError = end < 0 ? condition : condition[..end];
        // Only the first error names the cause.
        ConsoleLog.MessageReceived -= onLog;
    }
}
