namespace Tavrin.Player.Hosts;

/// <summary>
/// A recorded or replayed run of the stdio host. Host messages are delivered between frames, on the main
/// thread, rather than whenever the host thread gets to them, and the frame time is fixed, so frame N is the
/// same moment in every run. The frame loop calls <see cref="BeginFrame"/> before it handles window and
/// input events, <see cref="Deliver"/> right before the frame runs and <see cref="EndFrame"/> after it.
/// </summary>
internal abstract class HostSession : IDisposable
{
    private volatile int frame;

    protected HostSession(float fixedDelta) => FixedDelta = fixedDelta;

    public float FixedDelta { get; }

    /// <summary>The frame events belong to now: the one running, or the next one between frames (0 before the first).</summary>
    public int Frame => frame;

    /// <summary>The last frame to run, or null to run as long as the options say.</summary>
    public virtual int? FrameLimit => null;

    protected StdioHost? Host { get; private set; }

    public void Attach(StdioHost host) => Host = host;

    public void BeginFrame(int next) => frame = next;

    /// <summary>The frames are over after <paramref name="lastFrame"/>; what the module says on quit belongs to it.</summary>
    public virtual void EndFrames(int lastFrame) => frame = lastFrame;

    /// <summary>Hands the frame's host messages (and input) to the module, before the frame runs.</summary>
    public abstract void Deliver();

    public virtual void EndFrame()
    {
    }

    /// <summary>A call the module made on the host, as the stdio host writes it; any thread.</summary>
    public abstract void OnCall(string method, ReadOnlySpan<JavaArgText> args);

    /// <summary>Ends the session after <paramref name="lastFrame"/>, reports on standard error; returns the exit code.</summary>
    public abstract int Finish(int lastFrame);

    public virtual void Dispose()
    {
    }
}
