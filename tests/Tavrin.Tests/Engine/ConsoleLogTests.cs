/*
 * Checks how ConsoleLog delivers a line: through its two events, with a type and a stack trace,
 * and to the Output writer. Logs and LogTexts come from EngineTest, whose constructor listens to
 * the threaded event after resetting the engine.
 */
using Tavrin.Engine;
using Xunit;

namespace Tavrin.Tests.Engine;

public class ConsoleLogTests : EngineTest
{
    [Fact]
    public void Main_thread_event_sees_only_main_thread_lines_while_the_threaded_one_sees_all()
    {
        var main = new List<string>();
        ConsoleLog.MessageReceived += (text, _, _) => main.Add(text);
        ConsoleLog.Log("from main");
        var worker = new Thread(() => ConsoleLog.LogWarning("from worker"));
        worker.Start();
        // Join makes the worker's line arrive before either list is read.
        worker.Join();

        Assert.Equal(["from main"], main);
        Assert.Equal(["from main", "from worker"], LogTexts);
    }

    [Fact]
    public void Kinds_carry_their_values_and_stack_traces()
    {
        ConsoleLog.Log("info");
        ConsoleLog.LogWarning("warn");
        // A null message must still produce a line, with the text "Null".
        ConsoleLog.LogError(null);
        Assert.Equal([LogType.Log, LogType.Warning, LogType.Error], Logs.Select(l => l.Type));
        Assert.Equal("Null", Logs[2].Text);
        // A plain Log carries an empty stack, while the warning's stack names the calling method.
        Assert.Empty(Logs[0].Stack);
        Assert.Contains(nameof(Kinds_carry_their_values_and_stack_traces), Logs[1].Stack, StringComparison.Ordinal);
        Assert.Equal([0, 1, 2, 3, 4], Enum.GetValues<LogType>().Select(t => (int)t).Order());
    }

    [Fact]
    public void Output_writes_each_line()
    {
        using var writer = new StringWriter();
        ConsoleLog.Output = writer;
        ConsoleLog.Log("hello {json}");
        ConsoleLog.LogWarning("careful");
        Assert.StartsWith("hello {json}" + Environment.NewLine + "Warning: careful", writer.ToString(), StringComparison.Ordinal);
    }
}
