using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;

namespace Tavrin.Tests.Player;

/// <summary>Recorded host sessions run headless: the shipped demo session replays, a recording replays itself, and differences fail with their frame.</summary>
[OwnProcesses(Long = true)]
public sealed class SessionRunTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tavrin-session-").FullName;

    private static string DemoSession => Path.Combine(AppContext.BaseDirectory, "Player", "Sessions", "demo.session");

    private string Data => Path.Combine(_root, "data");

    private string Cache => Path.Combine(_root, "cache");

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Best effort: a temp folder left behind harms nothing.
        }
    }

    private PlayerProcess.Result Play(string extra, string? input = null) =>
        PlayerProcess.Run($"--headless --data-dir \"{Data}\" --cache-dir \"{Cache}\" {extra}", input);

    private string Variant(Func<string[], IEnumerable<string>> change)
    {
        var path = Path.Combine(_root, Guid.NewGuid().ToString("N") + ".session");
        File.WriteAllLines(path, change(File.ReadAllLines(DemoSession)));
        return path;
    }

    [Fact]
    public void The_demo_session_replays_with_the_same_calls_at_the_same_frames()
    {
        var result = Play($"--replay \"{DemoSession}\"");

        Assert.True(result.ExitCode == 0, result.StandardError);
        Assert.Contains("tavrin-player: replay matched:", result.StandardError, StringComparison.Ordinal);
        // The replay still speaks as the stdio host: the calls are on standard output.
        Assert.Contains(result.OutputLines, l => l.StartsWith("onReceiveUnityMessage\tsceneInfoResp\t", StringComparison.Ordinal));
        Assert.Contains("Sorn host message zoneEnter {\"zone\":\"glow\"}", result.StandardError, StringComparison.Ordinal);
    }

    [Fact]
    public void Recorded_input_events_are_fed_to_the_engine_at_their_frames()
    {
        // Input of a walk, as the input layer records it.
        string[] walk =
        [
            "30\tinput\tkey\tW\tdown", "30\tinput\tpointerDown\t-1\t160\t90\tLeft",
            "31\tinput\tpointerMove\t-1\t170.5\t95.25", "31\tinput\tscroll\t0\t-1\t170.5\t95.25",
            "40\tinput\tpointerUp\t-1\t180\t100", "40\tinput\tkey\tW\tup", "41\tinput\treleaseAll\tkeys",
        ];
        var session = Path.Combine(_root, "walk.session");
        var lines = File.ReadAllLines(DemoSession).ToList();
        static int FrameOf(string line) => int.Parse(line[..line.IndexOf('\t', StringComparison.Ordinal)], CultureInfo.InvariantCulture);
        foreach (var input in walk)
        {
            lines.Insert(lines.FindIndex(1, l => FrameOf(l) > FrameOf(input)), input);
        }

        File.WriteAllLines(session, lines);

        // The walker tells the host where it stopped, in the frame W is let go: a call the demo's
        // recording does not have.
        var differs = Play($"--replay \"{session}\"");
        Assert.Equal(1, differs.ExitCode);
        const string stop = "the module called onReceiveUnityMessage\twalkerStopped\t";
        var report = differs.ErrorLines.Single(l => l.StartsWith("tavrin-player: replay differs at frame 40: " + stop, StringComparison.Ordinal));

        // With that call in the recording, the rest of the input changes nothing the host hears.
        var call = report[(report.IndexOf(stop, StringComparison.Ordinal) + stop.Length)..];
        call = call[..call.IndexOf(" at frame 40", StringComparison.Ordinal)];
        // It comes from the frame's update, before the frame's other calls.
        var firstCall = lines.FindIndex(1, l => FrameOf(l) >= 40 && l.Contains("\tcall\t", StringComparison.Ordinal));
        lines.Insert(firstCall, "40\tcall\tonReceiveUnityMessage\twalkerStopped\t" + call);
        File.WriteAllLines(session, lines);
        var result = Play($"--replay \"{session}\"");
        Assert.True(result.ExitCode == 0, result.StandardError);
    }

    [Fact]
    public void A_recorded_session_replays_itself()
    {
        var session = Path.Combine(_root, "recorded.session");
        // A message as long as the host takes, whose session line is that plus its frame and kind.
        var atLimit = "atLimit\t" + new string('x', 1000 - 8);
        var recorded = Play($"--frames 90 --host-line-limit 1000 --record \"{session}\"", $"loadScene\t{{}}\ngetSceneInfo\t{{\"tab\":\"a\\tb\"}}\nping\t\n{atLimit}\n");

        Assert.True(recorded.ExitCode == 0, recorded.StandardError);
        var lines = File.ReadAllLines(session);
        Assert.Equal("tavrin-session\t1\tfixed-delta\t0.016666668\thost-line-limit\t1000", lines[0]);
        Assert.Contains(lines, l => l.EndsWith("\tmsg\t" + atLimit, StringComparison.Ordinal));
        Assert.Equal("90\tend", lines[^1]);
        Assert.Contains(lines, l => l.EndsWith("\tmsg\tgetSceneInfo\t{\"tab\":\"a\\tb\"}", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("\tmsg\tping\t", StringComparison.Ordinal));
        // Messages wait for "unityLoadFinish", which ends its frame.
        static int FrameOf(string line) => int.Parse(line[..line.IndexOf('\t', StringComparison.Ordinal)], CultureInfo.InvariantCulture);
        Assert.True(FrameOf(lines.First(l => l.Contains("\tmsg\t", StringComparison.Ordinal)))
            > FrameOf(lines.First(l => l.Contains("\tunityLoadFinish\t", StringComparison.Ordinal))));
        // The reply tells the frame it was made in, which is the frame its call is recorded at.
        Assert.Contains(lines, l => Regex.IsMatch(l, "^([0-9]+)\tcall\tonReceiveUnityMessage\tsceneInfoResp\t.*\"frame\":\\1}$"));

        var replayed = Play($"--replay \"{session}\"");
        Assert.True(replayed.ExitCode == 0, replayed.StandardError);
    }

    [Fact]
    public void A_replay_ended_before_its_recorded_end_says_where_it_stopped_and_exits_1()
    {
        // Nothing after the start-up's calls, and an end frame no one waits for: the run is ended by a signal.
        var session = Variant(lines => lines.Take(5).Append("2147483647\tend"));

        var result = PlayerProcess.RunUntilOutput(
            $"--headless --width 320 --height 180 --data-dir \"{Data}\" --cache-dir \"{Cache}\" --replay \"{session}\"",
            "onReceiveUnityMessage\tunityLoadFinish");

        Assert.True(result.ExitCode == 1, result.StandardError);
        Assert.Contains("tavrin-player: replaying 2147483647 frames at 0.016666668 s a frame; the last recorded event is at frame 1\n", result.StandardError, StringComparison.Ordinal);
        Assert.Matches("tavrin-player: replay stopped at frame [1-9][0-9]* of 2147483647, before the recorded end \\(4 of 4 calls matched\\)\n", result.StandardError);
        Assert.DoesNotContain("replay matched", result.StandardError, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("changed body")]
    [InlineData("dropped call")]
    [InlineData("extra call")]
    [InlineData("moved call")]
    [InlineData("missing at the end")]
    public void The_first_difference_is_reported_with_its_frame_and_exit_code_1(string change)
    {
        var lines = File.ReadAllLines(DemoSession);
        static int FrameOf(string line) => int.Parse(line[..line.IndexOf('\t', StringComparison.Ordinal)], CultureInfo.InvariantCulture);
        static string CallOf(string line) => line[(line.IndexOf("\tcall\t", StringComparison.Ordinal) + 6)..];
        var replies = lines.Where(l => l.Contains("\tcall\tonReceiveUnityMessage\tsceneInfoResp\t", StringComparison.Ordinal)).ToArray();
        var refusal = lines.Single(l => l.Contains("\tcall\tonError\t", StringComparison.Ordinal));
        string[] changed;
        string expected;
        switch (change)
        {
            case "changed body":
                // The reply names its frame: a recording that names another one is not what the module sends.
                var reply = replies[^1];
                var frame = FrameOf(reply);
                var altered = reply.Replace($"\"frame\":{frame}}}", $"\"frame\":{frame + 1}}}", StringComparison.Ordinal);
                changed = [.. lines.Select(l => l == reply ? altered : l)];
                expected = $"replay differs at frame {frame}: the module called {CallOf(reply)} at frame {frame}; the recording has {CallOf(altered)}\n";
                break;
            case "dropped call":
                // A call the module makes that the recording does not have.
                changed = [.. lines.Where(l => l != refusal)];
                expected = $"replay differs at frame {FrameOf(refusal)}: the module called {CallOf(refusal)} at frame {FrameOf(refusal)}; the recording has {CallOf(replies[0])} at frame {FrameOf(replies[0])}\n";
                break;
            case "extra call":
                // A recorded call the module never makes.
                var after200 = Array.FindIndex(lines, 1, l => FrameOf(l) > 200);
                changed = [.. lines.Take(after200).Append("200\tcall\tonReceiveUnityMessage\tbye\t{}").Concat(lines.Skip(after200))];
                expected = "replay differs at frame 200: the recording has the call onReceiveUnityMessage\tbye\t{}, the module did not make it\n";
                break;
            case "missing at the end":
                // Calls of the last frame may come on quit; one that never comes is missing when the run ends.
                changed = [.. lines.SkipLast(1).Append($"{FrameOf(lines[^1])}\tcall\tonReceiveUnityMessage\tbye\t{{}}").Append(lines[^1])];
                expected = $"replay differs at frame {FrameOf(lines[^1])}: the recording has the call onReceiveUnityMessage\tbye\t{{}}, the run ended at frame {FrameOf(lines[^1])} without it\n";
                break;
            default:
                // The right call, made a frame before the recording has it.
                var first = replies[0];
                var later = (FrameOf(first) + 1).ToString(CultureInfo.InvariantCulture) + first[first.IndexOf('\t', StringComparison.Ordinal)..];
                changed = [.. lines.Select(l => l == first ? later : l)];
                expected = $"replay differs at frame {FrameOf(first)}: the module called {CallOf(first)} at frame {FrameOf(first)}; the recording has {CallOf(first)} at frame {FrameOf(first) + 1}\n";
                break;
        }

        var session = Path.Combine(_root, "changed.session");
        File.WriteAllLines(session, changed);
        var result = Play($"--replay \"{session}\"");

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("tavrin-player: " + expected, result.StandardError, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--record a.session --replay b.session", "--record and --replay cannot be used together")]
    [InlineData("--record a.session --host jvm", "work with the stdio host")]
    [InlineData("--replay DEMO --frames 10", "leave out --frames and --fixed-delta")]
    [InlineData("--replay DEMO --fixed-delta 0.02", "leave out --frames and --fixed-delta")]
    [InlineData("--fixed-delta 0", "--fixed-delta must be a number of seconds above 0 and at most 1")]
    [InlineData("--replay missing.session", "no such file")]
    [InlineData("--replay BROKEN", "cannot be read: line 3: unknown kind 'mesage'")]
    public void Bad_session_options_and_files_exit_with_code_2_before_the_run(string arguments, string expected)
    {
        var broken = Variant(lines => lines.Take(2).Append("2\tmesage\tloadScene\t{}"));
        // The names first: a path put in for DEMO or BROKEN may itself end in one of them.
        arguments = arguments.Replace("a.session", $"\"{Path.Combine(_root, "a.session")}\"", StringComparison.Ordinal)
            .Replace("missing.session", $"\"{Path.Combine(_root, "missing.session")}\"", StringComparison.Ordinal)
            .Replace("DEMO", $"\"{DemoSession}\"", StringComparison.Ordinal)
            .Replace("BROKEN", $"\"{broken}\"", StringComparison.Ordinal);

        var result = Play(arguments);

        Assert.Equal(2, result.ExitCode);
        Assert.True(result.StandardError.Contains(expected, StringComparison.Ordinal), result.StandardError);
        Assert.False(Directory.Exists(Path.Combine(Data, "DefaultPackage")), "nothing is installed before a bad command line is refused");
    }

    [Fact]
    public void Frame_times_are_written_one_line_per_frame()
    {
        var times = Path.Combine(_root, "frames.txt");

        var result = Play($"--frames 30 --fixed-delta 0.02 --frame-times \"{times}\"");

        Assert.True(result.ExitCode == 0, result.StandardError);
        var lines = File.ReadAllLines(times);
        Assert.Equal(30, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\d+ \d+$", l));
    }
}
