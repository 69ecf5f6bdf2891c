/*
 * Checks the tab-separated session format in both directions: SessionFile.Read turning bytes into
 * events, and SessionRecording writing input and host calls to a file. The refusal tests pass
 * damaged input through AssertRefused, which compares the start of the error message, so the
 * wording and the line number are part of what is tested. The recording tests write to a temporary
 * file, close the recording and then look at the result: one feeds the events it reads back to
 * Target, which logs them as text, and the other compares the raw lines. Within a recording,
 * BeginFrame comes before the events it stamps and Finish comes last.
 */
using System.Numerics;
using System.Text;
using Tavrin.Engine;
using Tavrin.Player.Hosts;
using Xunit;

namespace Tavrin.Tests.Player;

public sealed class SessionFileTests
{
    private const string Header = "tavrin-session\t1\tfixed-delta\t0.02\n";

    [Theory]
    [InlineData("", "line 1: the first line must be")]
    [InlineData("tavrin-session\t2\tfixed-delta\t0.02\n", "line 1: the first line must be")]
    [InlineData("tavrin-session\t1\tfixed-delta\t0.02\thost-line-limit\n", "line 1: the first line must be")]
    [InlineData("tavrin-session\t1\tfixed-delta\t-1\n", "line 1: the fixed-delta must be a number of seconds above 0 and at most 1, as --fixed-delta takes, not '-1'")]
    [InlineData("tavrin-session\t1\tfixed-delta\t3.4e38\n", "line 1: the fixed-delta must be a number of seconds above 0 and at most 1")]
    [InlineData("tavrin-session\t1\tfixed-delta\t1.5\n", "line 1: the fixed-delta must be a number of seconds above 0 and at most 1")]
    [InlineData("tavrin-session\t1\tfixed-delta\t0.02\thost-line-limit\t0\n", "line 1: the host-line-limit must be a positive whole number of bytes, as --host-line-limit takes, not '0'")]
    [InlineData("tavrin-session\t1\tfixed-delta\t0.02\thost-line-limit\t-5\n", "line 1: the host-line-limit must be a positive whole number")]
    [InlineData("tavrin-session\t1\tfixed-delta\t0.02\thost-line-limit\t99999999999\n", "line 1: the host-line-limit must be a positive whole number")]
    [InlineData(Header + "x\tmsg\tk\tb\n", "line 2: a line starts with its frame number, not 'x'")]
    [InlineData(Header + "-1\tmsg\tk\tb\n", "line 2: a line starts with its frame number")]
    [InlineData(Header + "3\tmsg\tk\tb\n2\tmsg\tk\tb\n", "line 3: frame 2 comes after frame 3")]
    [InlineData(Header + "3\tmsg\tk\n", "line 2: a msg line has a key and a body")]
    [InlineData(Header + "3\tmsg\tk\tb\\q\n", "line 2: unknown escape \\q")]
    [InlineData(Header + "3\tcall\n", "line 2: a line needs its frame, its kind")]
    [InlineData(Header + "3\tsend\tk\tb\n", "line 2: unknown kind 'send'")]
    [InlineData(Header + "3\tinput\tkey\tW\tpressed\n", "line 2: an input line is one of")]
    [InlineData(Header + "3\tinput\tpointerMove\t1\t2\n", "line 2: an input line is one of")]
    [InlineData(Header + "3\tinput\tpointerCancel\t1\t2\n", "line 2: an input line is one of")]
    [InlineData(Header + "3\tinput\tmouseMove\t1\tNaN\n", "line 2: an input line is one of")]
    [InlineData(Header + "3\tinput\tkey\tNoSuchKey\tdown\n", "line 2: an input line is one of")]
    [InlineData(Header + "3\tinput\tkey\t5\tdown\n", "line 2: an input line is one of")]
    [InlineData(Header + "3\tinput\tpointerDown\t0\t1\t2\tThumb\n", "line 2: an input line is one of")]
    [InlineData(Header + "3\tend\n\n# note\n4\tmsg\tk\tb\n", "line 5: nothing may follow the end line")]
    [InlineData(Header + "0\tend\n", "line 2: the session ran no frame")]
    public void Lines_that_cannot_be_read_name_their_line(string text, string expected) =>
        AssertRefused(text, Encoding.UTF8.GetBytes(text), expected);

    /// <summary>
    /// With a limit of 10, "12&lt;TAB&gt;msg&lt;TAB&gt;k&lt;TAB&gt;123456789" is refused: its key,
    /// tab and body take 1 + 1 + 9 = 11 bytes, and the 7 bytes before them bring the reported
    /// length to 18. A comment has no frame or kind to leave out, so its whole length counts: "#
    /// note" passes with 6 bytes and "# 1234567890" fails with 12.
    /// </summary>
    private const string Limit10 = "tavrin-session\t1\tfixed-delta\t0.02\thost-line-limit\t10\n";

    // Lines are read as the host reads its input, and held to the header's host line limit after their frame and kind.
    public static TheoryData<string, byte[], string> RefusedBytes() => new()
    {
        { "not UTF-8 on line 3", [.. Bytes(Header + "2\tmsg\tk\tb\n3\tmsg\tk\t"), 0xFF, .. "\n"u8], "line 3: line is not valid UTF-8" },
        { "not UTF-8 in the header", [.. "tavrin-session\t1\tfixed-delta\t0."u8, 0xC3, .. "\n"u8], "line 1: line is not valid UTF-8" },
        { "raw carriage return", Bytes(Header + "2\tmsg\tk\tb\rc\n"), "line 2: line contains a raw carriage return" },
        { "one byte over the limit", Bytes(Limit10 + "# note\n12\tmsg\tk\t123456789\n"), "line 3: the line is 18 bytes, longer than the session's host line limit of 10 bytes plus its frame and kind" },
        { "bytes, not characters", Bytes(Limit10 + "2\tmsg\tk\t\u00e9\u00e9\u00e9\u00e9\u00e9\n"), "line 2: the line is 18 bytes, longer than" },
        { "a comment over the limit", Bytes(Limit10 + "# 1234567890\n"), "line 2: the line is 12 bytes, longer than" },
        { "far over the limit", [.. Bytes(Limit10 + "2\tmsg\tk\t"), .. Enumerable.Repeat((byte)'x', 100_000), .. "\n"u8], "line 2: the line is 100008 bytes, longer than" },
        { "header over its own bound", Bytes("tavrin-session\t1\tfixed-delta\t0." + new string('1', 300) + "\n"), "line 1: the first line must be" },
    };

    /// <summary>
    /// The fault text is not part of the input; it labels the row if its assertion on the message
    /// fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedBytes))]
    public void Bytes_and_lengths_that_cannot_be_read_name_their_line(string fault, byte[] file, string expected) =>
        AssertRefused(fault, file, expected);

    /// <summary>
    /// The second header has a byte order mark, a CRLF ending and the largest frame time that is
    /// accepted, 1. It names no limit, so the expected one is the default of 1024 * 1024 bytes.
    /// </summary>
    [Theory]
    [InlineData("tavrin-session\t1\tfixed-delta\t0.02\n", 1024 * 1024, 0.02f)]
    [InlineData("\uFEFFtavrin-session\t1\tfixed-delta\t1\r\n", 1024 * 1024, 1f)]
    [InlineData("tavrin-session\t1\tfixed-delta\t0.016666668\thost-line-limit\t10\n", 10, 0.016666668f)]
    public void The_header_gives_the_frame_time_and_the_host_line_limit_which_defaults_to_the_hosts(string header, int limit, float delta)
    {
        // At the limit after the frame and kind, whatever the frame number's length: the line is read.
        var atLimit = "2147483600\tmsg\tk\t" + new string('\u00e9', (limit - 2) / 2) + new string('x', (limit - 2) % 2);
        // The key and its tab take 2 bytes and the body fills the rest: for a limit of 10, four
        // two-byte characters make 8. The remainder term adds one x when the limit is odd. The
        // line ends in CRLF, so that carriage return must not count towards the limit.
        var session = SessionFile.Read(new MemoryStream(Encoding.UTF8.GetBytes(header + atLimit + "\r\n2147483647\tend\n")));

        // The frame times are compared exactly, so the header's decimal text must parse to the
        // very same float. The end frame is the largest 32-bit integer.
        Assert.Equal((delta, limit, 2147483647), (session.FixedDelta, session.HostLineLimit, session.EndFrame));
        // Fields holds the key and body without the frame and kind, so joining them with a tab
        // gives back the counted part of the line. Assert.Single also shows that the end line is
        // not listed as an event.
        Assert.Equal(limit, Encoding.UTF8.GetByteCount(string.Join('\t', Assert.Single(session.Events).Fields)));
    }

    /// <summary>
    /// GetBytes adds no byte order mark, so a test that wants one has to put it in the string.
    /// </summary>
    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    private static void AssertRefused(string fault, byte[] file, string expected)
    {
        // Assert.Throws accepts this exact exception type, so another exception escaping from the
        // reader fails the test.
        var error = Assert.Throws<SessionFormatException>(() => SessionFile.Read(new MemoryStream(file)));
        // A prefix is compared because many cases give just the beginning of a longer message.
        Assert.True(error.Message.StartsWith(expected, StringComparison.Ordinal), fault + ": " + error.Message);
    }

    [Fact]
    public void Recorded_input_events_are_read_back_and_fed_as_recorded()
    {
        var path = Path.GetTempFileName();
        try
        {
            // The SessionInput calls below are static and never mention the recording, which picks
            // them up while it is open. Leaving the block disposes it, and the later key X depends
            // on that.
            using (var recording = new SessionRecording(path, 0.02f))
            {
                recording.BeginFrame(3);
                SessionInput.Key(KeyCode.W, down: true);
                SessionInput.PointerDown(-1, new Vector2(10.5f, 20.25f), PointerButton.Left);
                SessionInput.PointerMove(-1, new Vector2(11f, 1e-3f));
                recording.BeginFrame(4);
                SessionInput.PointerUp(-1, new Vector2(12f, 0.1f));
                SessionInput.PointerCancel(2, new Vector2(8f, 9.5f));
                SessionInput.MouseMove(new Vector2(-3.5f, 7f));
                SessionInput.Scroll(new Vector2(0f, -1f), new Vector2(5f, 6f));
                SessionInput.ReleaseAll(keys: false);
                SessionInput.Key(KeyCode.W, down: false);
                // The tab inside the argument must be escaped in the file, or reading it back
                // would give three fields instead of two.
                recording.OnCall("onError", [new("a\tb")]);
                // Finish returns the exit code, 0 when the recorded lines can be replayed.
                Assert.Equal(0, recording.Finish(4));
            }

            // Once the recording is over, the input layer's reports go nowhere.
            SessionInput.Key(KeyCode.X, down: true);
            using var file = File.OpenRead(path);
            var session = SessionFile.Read(file);
            var target = new Target();
            foreach (var e in session.Events.Where(e => e.Kind == SessionEventKind.Input))
            {
                SessionInput.Feed(e.Fields, target);
                // The marker follows each fed event, so the expected list checks the frame as well
                // as the order, and that one event makes exactly one call on the target.
                target.Seen.Add("@" + e.Frame);
            }

            Assert.Equal(0.02f, session.FixedDelta);
            Assert.Equal(4, session.EndFrame);
            // Nine events give eighteen entries. The key X pressed after the recording is absent,
            // and 1e-3 comes back as 0.001.
            Assert.Equal(
                ["key W True", "@3", "down -1 10.5 20.25 Left", "@3", "move -1 11 0.001", "@3", "up -1 12 0.1", "@4", "cancel 2 8 9.5", "@4", "mouse -3.5 7", "@4", "scroll 0 -1 5 6", "@4", "release False", "@4", "key W False", "@4"],
                target.Seen);
            var call = Assert.Single(session.Events, e => e.Kind == SessionEventKind.Call);
            Assert.Equal(["onError", "a\tb"], call.Fields);
        }
        finally
        {
            // The reading stream is scoped to the try block, so it is closed before the file is
            // deleted.
            File.Delete(path);
        }
    }

    /// <summary>
    /// One more character makes the call 7 + 1 + 3 = 11 bytes, just over the limit of 10.
    /// </summary>
    [Theory]
    [InlineData("ab", 0)]
    [InlineData("abc", 1)]
    public void A_recorded_line_that_its_replay_would_refuse_is_kept_and_fails_the_recording(string argument, int exitCode)
    {
        var path = Path.GetTempFileName();
        try
        {
            using (var recording = new SessionRecording(path, 0.02f, hostLineLimit: 10))
            {
                recording.BeginFrame(1);
                // "onError<TAB>ab" is the limit's 10 bytes after the frame and kind.
                recording.OnCall("onError", [new(argument)]);
                Assert.Equal(exitCode, recording.Finish(1));
            }

            // Both cases expect the call in full and an end line after it: the line that is too
            // long changes the exit code, not what is written.
            Assert.Equal(
                ["tavrin-session\t1\tfixed-delta\t0.02\thost-line-limit\t10", "1\tcall\tonError\t" + argument, "1\tend"],
                File.ReadAllLines(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    private sealed class Target : ISessionInputTarget
    {
        public List<string> Seen { get; } = [];

        public void Key(string key, bool down) => Seen.Add($"key {key} {down}");

        /// <summary>
        /// Invariant formatting keeps the decimal point whatever the machine's culture, which the
        /// expected strings rely on.
        /// </summary>
        public void PointerDown(int pointerId, float x, float y, string button) => Seen.Add(FormattableString.Invariant($"down {pointerId} {x} {y} {button}"));

        public void PointerUp(int pointerId, float x, float y) => Seen.Add(FormattableString.Invariant($"up {pointerId} {x} {y}"));

        public void PointerCancel(int pointerId, float x, float y) => Seen.Add(FormattableString.Invariant($"cancel {pointerId} {x} {y}"));

        public void PointerMove(int pointerId, float x, float y) => Seen.Add(FormattableString.Invariant($"move {pointerId} {x} {y}"));

        public void MouseMove(float x, float y) => Seen.Add(FormattableString.Invariant($"mouse {x} {y}"));

        public void Scroll(float deltaX, float deltaY, float x, float y) => Seen.Add(FormattableString.Invariant($"scroll {deltaX} {deltaY} {x} {y}"));

        public void ReleaseAll(bool keys) => Seen.Add($"release {keys}");
    }
}
