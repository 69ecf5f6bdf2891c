using Tavrin.Engine;

namespace Tavrin.Tests;

/// <summary>Starts each test from a fresh engine world and collects the console log lines.</summary>
public abstract class EngineTest : IDisposable
{
    private readonly TextWriter? _previousOutput;

    protected EngineTest()
    {
        _previousOutput = ConsoleLog.Output;
        ConsoleLog.Output = null;
        ConsoleLog.ResetHandlers();
        EngineLoop.ResetForTests();
        FramePump.ResetForTests();
        ConsoleLog.MessageReceivedThreaded += Record;
    }

    protected List<(string Text, string Stack, LogType Type)> Logs { get; } = [];

    protected IEnumerable<string> LogTexts => Logs.Select(l => l.Text);

    protected static void RunFrames(int count, float deltaSeconds = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
        {
            EngineLoop.RunFrame(deltaSeconds);
        }
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing)
        {
            return;
        }

        ConsoleLog.MessageReceivedThreaded -= Record;
        EngineLoop.ResetForTests();
        FramePump.ResetForTests();
        ConsoleLog.ResetHandlers();
        ConsoleLog.Output = _previousOutput;
    }

    private void Record(string condition, string stackTrace, LogType type)
    {
        lock (Logs)
        {
            Logs.Add((condition, stackTrace, type));
        }
    }
}
