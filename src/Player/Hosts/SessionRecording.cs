/*
 * Turns a live stdio run into a session file that SessionFile.Read can load. The constructor
 * writes the header and registers the object as SessionInput.Recorder; Deliver then drains the
 * host's held messages, while OnCall and the input methods add lines stamped with the current
 * Frame. Each line passes through Write, which remembers the first I/O error and the first
 * overlong line instead of throwing. Finish adds the end line and turns those two into the result,
 * 0 or 1, and Dispose then detaches the recorder and closes the file.
 */
using System.Globalization;
using System.Text;

namespace Tavrin.Player.Hosts;

/// <summary>
/// Records a stdio host session: the stdio host reads its input as usual but holds the messages, which are
/// delivered (and written) before the next frame once the module has announced "unityLoadFinish"; every
/// call the module makes on the host and every input event is written with its frame. A line that its replay
/// would refuse as too long (a call longer than the host line limit) is still written, and fails the recording.
/// </summary>
internal sealed class SessionRecording : HostSession, ISessionInputTarget
{
    /// <summary>
    /// Guards the writer and the state that changes with it: writeError, tooLong, lines and
    /// unflushed. Flush takes no lock itself, so its caller must hold this one.
    /// </summary>
    private readonly Lock gate = new();
    private readonly StreamWriter writer;
    private readonly string path;
    private readonly int hostLineLimit;
    /// <summary>
    /// Message of the first IOException; once set, Write and Flush do nothing more.
    /// </summary>
    private string? writeError;
    private string? tooLong;
    private int lines;
    private bool unflushed;
    private int messages;
    private int calls;
    private int inputs;

    public SessionRecording(string path, float fixedDelta, int hostLineLimit = InputLines.DefaultMaxLineBytes)
        : base(fixedDelta)
    {
        this.path = path;
        this.hostLineLimit = hostLineLimit;
        writer = new StreamWriter(path, append: false, new UTF8Encoding(false)) { NewLine = "\n" };
        Write(SessionFile.Header(fixedDelta, hostLineLimit));
        SessionInput.Recorder = this;
    }

    public override void Deliver()
    {
        if (Host is not { IsReady: true } host)
        {
            return;
        }

        while (host.TryTakeHeld(out var key, out var body))
        {
            // Written before delivery, so calls the module makes while handling the message come
            // after it in the file.
            Write(SessionFile.Line(Frame, SessionEventKind.Message, key, [new(body)]));
            messages++;
            host.Deliver(key, body);
        }

        lock (gate)
        {
            Flush();
        }
    }

    public override void OnCall(string method, ReadOnlySpan<JavaArgText> args)
    {
        Write(SessionFile.Line(Frame, SessionEventKind.Call, method, args));
        // Incremented outside the gate, hence atomically.
        Interlocked.Increment(ref calls);
    }

    public void Key(string key, bool down) => Input("key", [new(key), new(down ? "down" : "up")]);

    public void PointerDown(int pointerId, float x, float y, string button) =>
        Input("pointerDown", [new(SessionInput.Text(pointerId)), new(SessionInput.Text(x)), new(SessionInput.Text(y)), new(button)]);

    public void PointerUp(int pointerId, float x, float y) =>
        Input("pointerUp", [new(SessionInput.Text(pointerId)), new(SessionInput.Text(x)), new(SessionInput.Text(y))]);

    public void PointerCancel(int pointerId, float x, float y) =>
        Input("pointerCancel", [new(SessionInput.Text(pointerId)), new(SessionInput.Text(x)), new(SessionInput.Text(y))]);

    public void PointerMove(int pointerId, float x, float y) =>
        Input("pointerMove", [new(SessionInput.Text(pointerId)), new(SessionInput.Text(x)), new(SessionInput.Text(y))]);

    public void MouseMove(float x, float y) => Input("mouseMove", [new(SessionInput.Text(x)), new(SessionInput.Text(y))]);

    public void Scroll(float deltaX, float deltaY, float x, float y) =>
        Input("scroll", [new(SessionInput.Text(deltaX)), new(SessionInput.Text(deltaY)), new(SessionInput.Text(x)), new(SessionInput.Text(y))]);

    public void ReleaseAll(bool keys) => Input("releaseAll", [new(keys ? "keys" : "pointers")]);

    public override int Finish(int lastFrame)
    {
        // Keeps trailing frames without events: if the last event is in frame 90 and the run ends
        // at 120, a reader without this line would stop at 90.
        Write(SessionFile.EndLine(lastFrame));
        lock (gate)
        {
            Flush();
        }

        if (writeError is not null)
        {
            Console.Error.WriteLine("tavrin-player: the session could not be written to '" + path + "': " + writeError);
            return 1;
        }

        if (tooLong is not null)
        {
            Console.Error.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"tavrin-player: the session '{path}' would not replay: line {tooLong}; record with a --host-line-limit above {hostLineLimit}"));
            return 1;
        }

        Console.Error.WriteLine($"tavrin-player: recorded {messages} messages, {inputs} input events and {calls} calls over {lastFrame} frames to '{path}'");
        return 0;
    }

    public override void Dispose()
    {
        // Leaves a recorder that has since replaced this one in place.
        if (ReferenceEquals(SessionInput.Recorder, this))
        {
            SessionInput.Recorder = null;
        }

        writer.Dispose();
    }

    /// <summary>
    /// Key("A", true) in frame 5 becomes the tab-separated fields 5, input, key, A, down.
    /// </summary>
    private void Input(string kind, ReadOnlySpan<JavaArgText> fields)
    {
        Write(SessionFile.Line(Frame, SessionEventKind.Input, kind, fields));
        inputs++;
    }

    private void Write(string line)
    {
        lock (gate)
        {
            if (writeError is not null)
            {
                return;
            }

            // The header has its own bound.
            if (++lines > 1 && tooLong is null && SessionFile.LengthProblem(line, hostLineLimit) is { } problem)
            {
                // The frame and kind are not counted: with a limit of 100, a 109-byte call line in
                // frame 12 has an 8-byte prefix, leaving 101, one too many.
                tooLong = lines.ToString(CultureInfo.InvariantCulture) + ": " + problem;
            }

            try
            {
                writer.WriteLine(line);
                unflushed = true;
            }
            catch (IOException error)
            {
                writeError = error.Message;
            }
        }
    }

    // Once per frame at most, and only after a write: a frame without events costs nothing.
    private void Flush()
    {
        if (writeError is not null || !unflushed)
        {
            return;
        }

        // WriteLine may only fill the buffer, so a disk error can first surface here.
        try
        {
            writer.Flush();
            unflushed = false;
        }
        catch (IOException error)
        {
            writeError = error.Message;
        }
    }
}
