using Tavrin.Engine;
using Tavrin.Engine.Interop;

namespace Tavrin.Tests;

/// <summary>Starts each test from a fresh engine and module (every static reset) and collects the console log lines.</summary>
public abstract class EngineTest : IDisposable
{
    private readonly TextWriter? _previousOutput;

    protected EngineTest()
    {
        _previousOutput = ConsoleLog.Output;
        // A derived test's field initialisers run before this constructor and may have chosen the Java backend.
        var backend = JavaVm.Backend;
        TestReset.All();
        ConsoleLog.Output = null;
        JavaVm.Use(backend);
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
        TestReset.All();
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
