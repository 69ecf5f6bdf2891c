using System.Numerics;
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
    [InlineData("tavrin-session\t1\tfixed-delta\t-1\n", "line 1: the first line must be")]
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
    public void Lines_that_cannot_be_read_name_their_line(string text, string expected)
    {
        var error = Assert.Throws<SessionFormatException>(() => SessionFile.Read(new StringReader(text)));
        Assert.StartsWith(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Recorded_input_events_are_read_back_and_fed_as_recorded()
    {
        var path = Path.GetTempFileName();
        try
        {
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
                recording.OnCall("onError", [new("a\tb")]);
                Assert.Equal(0, recording.Finish(4));
            }

            // Once the recording is over, the input layer's reports go nowhere.
            SessionInput.Key(KeyCode.X, down: true);
            using var reader = new StreamReader(path);
            var session = SessionFile.Read(reader);
            var target = new Target();
            foreach (var e in session.Events.Where(e => e.Kind == SessionEventKind.Input))
            {
                SessionInput.Feed(e.Fields, target);
                target.Seen.Add("@" + e.Frame);
            }

            Assert.Equal(0.02f, session.FixedDelta);
            Assert.Equal(4, session.EndFrame);
            Assert.Equal(
                ["key W True", "@3", "down -1 10.5 20.25 Left", "@3", "move -1 11 0.001", "@3", "up -1 12 0.1", "@4", "cancel 2 8 9.5", "@4", "mouse -3.5 7", "@4", "scroll 0 -1 5 6", "@4", "release False", "@4", "key W False", "@4"],
                target.Seen);
            var call = Assert.Single(session.Events, e => e.Kind == SessionEventKind.Call);
            Assert.Equal(["onError", "a\tb"], call.Fields);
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

        public void PointerDown(int pointerId, float x, float y, string button) => Seen.Add(FormattableString.Invariant($"down {pointerId} {x} {y} {button}"));

        public void PointerUp(int pointerId, float x, float y) => Seen.Add(FormattableString.Invariant($"up {pointerId} {x} {y}"));

        public void PointerCancel(int pointerId, float x, float y) => Seen.Add(FormattableString.Invariant($"cancel {pointerId} {x} {y}"));

        public void PointerMove(int pointerId, float x, float y) => Seen.Add(FormattableString.Invariant($"move {pointerId} {x} {y}"));

        public void MouseMove(float x, float y) => Seen.Add(FormattableString.Invariant($"mouse {x} {y}"));

        public void Scroll(float deltaX, float deltaY, float x, float y) => Seen.Add(FormattableString.Invariant($"scroll {deltaX} {deltaY} {x} {y}"));

        public void ReleaseAll(bool keys) => Seen.Add($"release {keys}");
    }
}
