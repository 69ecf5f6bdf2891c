using System.Globalization;

namespace Tavrin.Player.Hosts;

/// <summary>
/// Replays a recorded session: the recorded messages and input events are fed before the frames they were
/// recorded at, in their recorded order, and every call the module makes on the host must be the next
/// recorded call, at its frame, with the same method and arguments. The first difference ends the run. The
/// run goes on to the recorded end frame even when nothing is recorded after some frame, since a match also
/// says the module made no call the recording does not have; a run ended before it has not matched.
/// </summary>
internal sealed class SessionReplay : HostSession
{
    private readonly Lock gate = new();
    private readonly List<SessionEvent> feeds = [];
    private readonly List<SessionEvent> calls = [];
    private int nextFeed;
    private int nextCall;
    private string? difference;
    private bool stoppedEarly;

    public SessionReplay(RecordedSession session)
        : base(session.FixedDelta)
    {
        EndFrameNumber = session.EndFrame;
        foreach (var e in session.Events)
        {
            (e.Kind == SessionEventKind.Call ? calls : feeds).Add(e);
        }
    }

    public int EndFrameNumber { get; }

    public override int? FrameLimit => EndFrameNumber;

    /// <summary>What the replay is about to run, for the user to see before a long run.</summary>
    public string Plan => string.Create(
        CultureInfo.InvariantCulture,
        $"replaying {EndFrameNumber} frames at {FixedDelta:R} s a frame; the last recorded event is at frame {LastEventFrame}");

    private int LastEventFrame => Math.Max(feeds.Count == 0 ? 0 : feeds[^1].Frame, calls.Count == 0 ? 0 : calls[^1].Frame);

    /// <summary>The first difference found, or null while the run matches.</summary>
    public string? Difference
    {
        get
        {
            lock (gate)
            {
                return difference;
            }
        }
    }

    public override void Deliver()
    {
        while (difference is null && nextFeed < feeds.Count && feeds[nextFeed].Frame <= Frame)
        {
            var e = feeds[nextFeed++];
            if (e.Kind == SessionEventKind.Input)
            {
                SessionInput.Feed(e.Fields, Input.EngineInputTarget.Instance);
            }
            else if (Host is { HasSender: true } host)
            {
                host.Deliver(e.Fields[0], e.Fields[1]);
            }
            else
            {
                lock (gate)
                {
                    Differ(Frame, "the recording delivers " + e.Fields[0] + " here, but the module has registered no message sender");
                }
            }
        }
    }

    public override void EndFrame()
    {
        lock (gate)
        {
            // The last frame's calls may still come on quit; Finish checks those.
            if (difference is null && nextCall < calls.Count && calls[nextCall].Frame <= Frame && Frame < EndFrameNumber)
            {
                Differ(calls[nextCall].Frame, "the recording has the call " + calls[nextCall].Text + ", the module did not make it");
            }
        }
    }

    public override void EndFrames(int lastFrame)
    {
        lock (gate)
        {
            stoppedEarly = lastFrame < EndFrameNumber;
        }

        base.EndFrames(lastFrame);
    }

    public override void OnCall(string method, ReadOnlySpan<JavaArgText> args)
    {
        lock (gate)
        {
            // A run stopped early says on quit what the recording has at its end frame: nothing to compare.
            if (difference is not null || stoppedEarly)
            {
                return;
            }

            var made = HostLines.Format(method, args);
            if (nextCall == calls.Count)
            {
                Differ(Frame, "the module called " + made + "; the recording has no more calls");
                return;
            }

            var expected = calls[nextCall];
            if (expected.Frame != Frame || !Same(expected.Fields, method, args))
            {
                var when = expected.Frame == Frame ? string.Empty : string.Create(CultureInfo.InvariantCulture, $" at frame {expected.Frame}");
                Differ(Math.Min(expected.Frame, Frame), string.Create(CultureInfo.InvariantCulture, $"the module called {made} at frame {Frame}; the recording has {expected.Text}{when}"));
                return;
            }

            nextCall++;
        }
    }

    public override int Finish(int lastFrame)
    {
        lock (gate)
        {
            if (difference is null && lastFrame < EndFrameNumber)
            {
                Console.Error.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"tavrin-player: replay stopped at frame {lastFrame} of {EndFrameNumber}, before the recorded end ({nextCall} of {calls.Count} calls matched)"));
                return 1;
            }

            if (difference is null && nextCall < calls.Count)
            {
                Differ(calls[nextCall].Frame, "the recording has the call " + calls[nextCall].Text + ", the run ended at frame "
                    + lastFrame.ToString(CultureInfo.InvariantCulture) + " without it");
            }

            if (difference is not null)
            {
                Console.Error.WriteLine("tavrin-player: replay differs at frame " + difference);
                return 1;
            }
        }

        Console.Error.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"tavrin-player: replay matched: {calls.Count} calls over {lastFrame} frames"));
        return 0;
    }

    private static bool Same(string[] expected, string method, ReadOnlySpan<JavaArgText> args)
    {
        if (expected.Length != args.Length + 1 || expected[0] != method)
        {
            return false;
        }

        for (var i = 0; i < args.Length; i++)
        {
            if (expected[i + 1] != (args[i].Text ?? string.Empty))
            {
                return false;
            }
        }

        return true;
    }

    // The first difference is the one reported; the run stops at the end of its frame.
    private void Differ(int frame, string what)
    {
        difference ??= frame.ToString(CultureInfo.InvariantCulture) + ": " + what;
        Tavrin.Engine.Application.Quit();
    }
}
