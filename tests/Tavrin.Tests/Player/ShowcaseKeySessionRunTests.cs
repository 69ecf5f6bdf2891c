using System.Globalization;
using Xunit;

namespace Tavrin.Tests.Player;

/// <summary>
/// The showcase session recorded from real key presses (tools/session/record-showcase-keys.sh) replays
/// headless through the input layer, the walker's keys, the zone's trigger, the console and the host
/// calls; a fixture whose keys are changed fails at the frame where the module's calls first differ.
/// </summary>
[OwnProcesses(Long = true)]
public sealed class ShowcaseKeySessionRunTests : IDisposable
{
    private const string Zone = "{\"zone\":\"Glow Zone\",\"object\":\"Shell Fur Creature\"}";
    private readonly string _root = Directory.CreateTempSubdirectory("tavrin-keys-").FullName;

    private static string KeySession => Path.Combine(AppContext.BaseDirectory, "Player", "Sessions", "showcase-keys.session");

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Best effort.
        }
    }

    [Fact]
    public void The_walk_steered_by_recorded_keys_goes_through_the_zone_and_back_with_the_same_calls()
    {
        var lines = File.ReadAllLines(KeySession);
        // Keys, as the input layer records them, and no host message that walks.
        Assert.Equal(["loadScene"], lines.Where(l => l.Contains("\tmsg\t", StringComparison.Ordinal)).Select(l => l.Split('\t')[2]));
        foreach (var key in new[] { "A", "RightArrow", "W" })
        {
            Assert.True(Frame(lines, $"\tinput\tkey\t{key}\tdown") < Frame(lines, $"\tinput\tkey\t{key}\tup"), key);
        }

        var result = Replay(KeySession);

        Assert.True(result.ExitCode == 0, result.StandardError);
        Assert.Contains("tavrin-player: replay matched:", result.StandardError, StringComparison.Ordinal);
        Assert.Equal(
            ["zoneEnter\t" + Zone, "zoneExit\t" + Zone, "zoneEnter\t" + Zone, "zoneExit\t" + Zone],
            result.OutputLines.Where(l => l.Contains("\tzone", StringComparison.Ordinal)).Select(l => l[(l.IndexOf('\t', StringComparison.Ordinal) + 1)..]));
        Assert.Equal(3, result.OutputLines.Count(l => l.StartsWith("onReceiveUnityMessage\twalkerStopped\t", StringComparison.Ordinal)));
        // The console's lines, which the engine's log also writes to standard error.
        var log = result.StandardError;
        Assert.Equal(2, Count(log, "Sorn Shell Fur Creature entered Glow Zone"));
        Assert.Equal(2, Count(log, "Sorn Shell Fur Creature left Glow Zone"));
    }

    [Theory]
    [InlineData("A up removed")]
    [InlineData("A up 5 frames later")]
    [InlineData("A up 5 frames earlier")]
    [InlineData("RightArrow down removed")]
    public void Changed_keys_fail_the_replay_at_the_frame_of_the_first_different_call(string change)
    {
        var lines = File.ReadAllLines(KeySession).ToList();
        var aUp = lines.FindIndex(l => l.EndsWith("\tinput\tkey\tA\tup", StringComparison.Ordinal));
        var rightDown = lines.FindIndex(l => l.EndsWith("\tinput\tkey\tRightArrow\tdown", StringComparison.Ordinal));
        var released = FrameOf(lines[aUp]);
        int expected;
        switch (change)
        {
            case "A up removed":
                // The walker goes on to the edge: its stop at the key's release never comes.
                lines.RemoveAt(aUp);
                expected = released;
                break;
            case "A up 5 frames later":
                Move(lines, aUp, released + 5);
                expected = released;
                break;
            case "A up 5 frames earlier":
                // It stops early, somewhere else: the module's call comes before the recorded one.
                Move(lines, aUp, released - 5);
                expected = released - 5;
                break;
            default:
                // Without the walk back, the second entry into the zone never comes.
                var walkBack = FrameOf(lines[rightDown]);
                lines.RemoveAt(rightDown);
                expected = FrameOf(lines.Skip(1).First(l => FrameOf(l) > walkBack && l.Contains("\tzoneEnter\t", StringComparison.Ordinal)));
                break;
        }

        var session = Path.Combine(_root, "changed.session");
        File.WriteAllLines(session, lines);
        var result = Replay(session);

        Assert.Equal(1, result.ExitCode);
        var report = result.ErrorLines.Single(l => l.StartsWith("tavrin-player: replay differs at frame ", StringComparison.Ordinal));
        Assert.StartsWith($"tavrin-player: replay differs at frame {expected}: ", report, StringComparison.Ordinal);
        Assert.Contains(change.StartsWith('A') ? "walkerStopped" : "zoneEnter", report, StringComparison.Ordinal);
    }

    [Fact]
    public void A_key_held_through_a_pause_of_the_showcase_steers_no_more_after_it()
    {
        // The recorded walk up to a pause while A is held, then only the capture camera's reports: no
        // zone exit, no stop when A is let go after the resume.
        var lines = File.ReadAllLines(KeySession);
        var (down, up) = (Frame(lines, "\tinput\tkey\tA\tdown"), Frame(lines, "\tinput\tkey\tA\tup"));
        var (pause, resume, end) = (down + 20, down + 30, up + 10);
        var frames = lines.Skip(1).Where(l => !l.EndsWith("\tend", StringComparison.Ordinal)).ToArray();
        var session = lines.Take(1).Concat(frames.Where(l => FrameOf(l) < pause)).ToList();
        for (var f = pause; f <= end; f++)
        {
            var at = f.ToString(CultureInfo.InvariantCulture);
            session.AddRange(f == pause ? [at + "\tmsg\tpauseShowcase\t{}"] : f == resume ? [at + "\tmsg\tresumeShowcase\t{}"] : []);
            session.AddRange(f == up ? [at + "\tinput\tkey\tA\tup"] : []);
            session.AddRange(frames.Where(l => FrameOf(l) == f && l.Contains("\tcall\tonFrameResolved\t", StringComparison.Ordinal)));
        }

        session.Add(end.ToString(CultureInfo.InvariantCulture) + "\tend");
        var path = Path.Combine(_root, "paused.session");
        File.WriteAllLines(path, session);

        // The pause stops the walk where it is, which the host hears.
        var stopped = Replay(path);
        const string differs = "tavrin-player: replay differs at frame ";
        const string stop = "the module called onReceiveUnityMessage\twalkerStopped\t";
        var report = stopped.ErrorLines.Single(l => l.StartsWith(differs, StringComparison.Ordinal));
        Assert.Contains(stop, report, StringComparison.Ordinal);
        var frame = int.Parse(report[differs.Length..report.IndexOf(':', differs.Length)], CultureInfo.InvariantCulture);
        Assert.InRange(frame, pause, pause + 1);

        var call = report[(report.IndexOf(stop, StringComparison.Ordinal) + stop.Length)..];
        call = call[..call.IndexOf(" at frame ", StringComparison.Ordinal)];
        session.Insert(
            session.FindIndex(1, l => FrameOf(l) == frame && l.Contains("\tcall\t", StringComparison.Ordinal)),
            frame.ToString(CultureInfo.InvariantCulture) + "\tcall\tonReceiveUnityMessage\twalkerStopped\t" + call);
        File.WriteAllLines(path, session);
        var result = Replay(path);

        Assert.True(result.ExitCode == 0, result.StandardError);
        Assert.Equal(1, Count(result.StandardError, "Sorn Shell Fur Creature entered Glow Zone"));
        Assert.Equal(0, Count(result.StandardError, "left Glow Zone"));
    }

    private PlayerProcess.Result Replay(string session) => PlayerProcess.Run(
        $"--headless --width 320 --height 180 --replay \"{session}\" --data-dir \"{Path.Combine(_root, "data")}\" --cache-dir \"{Path.Combine(_root, "cache")}\"");

    // Moves an input line to another frame, after that frame's other input (before its calls).
    private static void Move(List<string> lines, int index, int frame)
    {
        var line = lines[index];
        lines.RemoveAt(index);
        var moved = frame.ToString(CultureInfo.InvariantCulture) + line[line.IndexOf('\t', StringComparison.Ordinal)..];
        var at = lines.FindIndex(1, l => FrameOf(l) > frame || (FrameOf(l) == frame && !l.Contains("\tinput\t", StringComparison.Ordinal)));
        lines.Insert(at, moved);
    }

    private static int Frame(IEnumerable<string> lines, string ending) => FrameOf(lines.Single(l => l.EndsWith(ending, StringComparison.Ordinal)));

    private static int FrameOf(string line) => int.Parse(line[..line.IndexOf('\t', StringComparison.Ordinal)], CultureInfo.InvariantCulture);

    private static int Count(string text, string part)
    {
        var count = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }
}
