/*
 * Checks the file logger end to end: records go in through the static ConsoleLog, a TavrinLog
 * picks them up, and ReadLog reads back the single file under the UnityDebug folder. The
 * constructor redirects the temporary cache path first, so a logger made in a test body writes
 * below that test's own directory. Clear ends a logger's listening, which is why the tests call it
 * before reading or before starting a second logger. RecordStart tells the first line of a record
 * from the stack lines that follow it.
 */
using System.Text.RegularExpressions;
using Tavrin.Engine;
using Xunit;

namespace Tavrin.Tests.Logging;

public partial class TavrinLogTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID gives every case an empty
    /// directory; the single-file check in ReadLog depends on that.
    /// </summary>
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"));

    public TavrinLogTests() => Application.TemporaryCachePath = _cache;

    /// <summary>
    /// Stack lines carry no time, offset and level header, so counting the matching lines counts
    /// records.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} [+-]\d{2}:\d{2} \[(VRB|DBG|INF|WRN|ERR|FTL)\] ")]
    internal static partial Regex RecordStart();

    private string ReadLog()
    {
        var file = Assert.Single(Directory.GetFiles(Path.Combine(_cache, "UnityDebug")));
        // Sharing for writing lets the file be opened even while a logger still holds its write
        // handle.
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// The rows sit one second either side of an hour and of a year: 13:59:59 still gives hour 13,
    /// and 14:00:00 gives 14.
    /// </summary>
    [Theory]
    [InlineData(2024, 5, 17, 13, 59, 59, "UnityDebugLog_2024051713.txt")]
    [InlineData(2024, 5, 17, 14, 0, 0, "UnityDebugLog_2024051714.txt")]
    [InlineData(2026, 12, 31, 23, 59, 59, "UnityDebugLog_2026123123.txt")]
    [InlineData(2027, 1, 1, 0, 0, 0, "UnityDebugLog_2027010100.txt")]
    public void File_names_carry_the_local_hour_stamp(int y, int mo, int d, int h, int mi, int s, string expected) =>
        Assert.Equal(expected, TavrinLog.FileNameFor(new DateTime(y, mo, d, h, mi, s, DateTimeKind.Local)));

    [Fact]
    public void Records_reach_the_hourly_file_in_the_line_format_with_texts_unchanged()
    {
        // Taken before the logger exists, since the hour may turn during the test; the file name
        // may match either reading.
        var before = DateTime.Now;
        var log = new TavrinLog();
        // The braces and placeholders would be altered if the text were treated as a format
        // template.
        const string Json = "{\"a\":{\"b\":{\"c\":1}}} {0} {Name}";
        ConsoleLog.Log(Json);
        ConsoleLog.LogWarning("careful");
        ConsoleLog.LogAssertion("dropped assert");
        ConsoleLog.Write(LogType.Exception, "fatal thing", "at Somewhere()");
        ConsoleLog.Write((LogType)9, "unknown kind", string.Empty);
        var worker = new Thread(() => ConsoleLog.Log("from a worker thread"));
        worker.Start();
        // Joining first means the worker's record is missing because of its thread, not because it
        // came too late.
        worker.Join();
        log.Clear();
        ConsoleLog.Log("after clear");

        var name = Path.GetFileName(Assert.Single(Directory.GetFiles(Path.Combine(_cache, "UnityDebug"))));
        Assert.Contains(name, new[] { TavrinLog.FileNameFor(before), TavrinLog.FileNameFor(DateTime.Now) });
        var text = ReadLog();
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Matches(RecordStart(), lines[0]);
        Assert.EndsWith("[INF] " + Json, lines[0], StringComparison.Ordinal);
        Assert.EndsWith("[WRN] careful", lines[1], StringComparison.Ordinal);
        // No message contains this method's name, so finding it shows that a captured call stack
        // was written.
        Assert.Contains(nameof(Records_reach_the_hourly_file_in_the_line_format_with_texts_unchanged), text, StringComparison.Ordinal);
        Assert.Contains("[FTL] fatal thing\nat Somewhere()", text, StringComparison.Ordinal);
        Assert.DoesNotContain("dropped assert", text, StringComparison.Ordinal);
        Assert.DoesNotContain("unknown kind", text, StringComparison.Ordinal);
        Assert.DoesNotContain("worker thread", text, StringComparison.Ordinal);
        Assert.DoesNotContain("after clear", text, StringComparison.Ordinal);
        // Only the plain, warning and fatal records count: the assertion, the unknown kind, the
        // worker's line and the late line are dropped.
        Assert.Equal(3, lines.Count(l => RecordStart().IsMatch(l)));
    }

    [Fact]
    public void A_restart_within_the_hour_appends_to_the_same_file()
    {
        var first = new TavrinLog();
        ConsoleLog.Log("one");
        // The first logger stops here, so "two" is written by the second one alone.
        first.Clear();
        var second = new TavrinLog();
        ConsoleLog.Log("two");
        second.Clear();
        var text = ReadLog();
        Assert.True(text.IndexOf("] one", StringComparison.Ordinal) < text.IndexOf("] two", StringComparison.Ordinal));
    }
}
