using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Tavrin.Engine.Interop;
using Tavrin.Hosting.Host;

namespace Tavrin.Player.Hosts;

/// <summary>
/// A host on standard input and output, served through the hosting library's host channel. Every call
/// the module makes on the host is written as one line; input lines KEY&lt;TAB&gt;BODY are delivered, in
/// order, through the channel from the host's own thread once the module has announced "unityLoadFinish".
/// </summary>
internal sealed class StdioHost : ITavrinHost
{
    public const string ProxyClass = HostChannel.ProxyClass;
    public const string SenderInterface = HostChannel.SenderInterface;

    private readonly InputLines input;
    private readonly TextWriter output;
    private readonly TextWriter errors;
    private readonly Lock gate = new();
    private readonly ManualResetEventSlim ready = new();
    private readonly ConcurrentQueue<(string Key, string Body)> held = new();
    private Thread? reader;
    private volatile bool loadFinished;

    public StdioHost(Stream input, TextWriter output, TextWriter errors, int maxLineBytes = InputLines.DefaultMaxLineBytes)
    {
        this.input = new InputLines(input, maxLineBytes);
        this.output = output;
        this.errors = errors;
        Channel = new HostChannel(this);
    }

    /// <summary>What the module reaches the host through.</summary>
    public HostChannel Channel { get; }

    /// <summary>True once the module has announced the end of its loading.</summary>
    public bool LoadFinished => loadFinished;

    /// <summary>Sees every call the module makes on the host, before its line is written (recorded sessions).</summary>
    public HostSession? Session { get; init; }

    /// <summary>Input lines are read and held for <see cref="TryTakeHeld"/> instead of delivered by the host thread.</summary>
    public bool HoldInput { get; init; }

    /// <summary>True once the module has registered its sender.</summary>
    public bool HasSender => Channel.HasSender;

    /// <summary>True once messages may be delivered: the sender is registered and loading was announced.</summary>
    public bool IsReady => loadFinished && HasSender;

    /// <summary>The next held input message, in input order.</summary>
    public bool TryTakeHeld(out string key, out string body)
    {
        var taken = held.TryDequeue(out var message);
        (key, body) = message;
        return taken;
    }

    /// <summary>Starts the host thread that reads and delivers input lines.</summary>
    public void Start()
    {
        reader = new Thread(DeliverInput) { IsBackground = true, Name = "stdio-host" };
        reader.Start();
    }

    /// <summary>
    /// The module stops to start again (a code reload): its side of the channel goes, and input waits until the
    /// new start has registered its sender and announced its loading.
    /// </summary>
    public void Restarting()
    {
        loadFinished = false;
        ready.Reset();
        Channel.Detach();
    }

    /// <summary>Waits, up to <paramref name="timeout"/>, until every input line has been read and delivered.</summary>
    public bool WaitForInputEnd(TimeSpan timeout) => reader is null || reader.Join(timeout);

    public void GetInstance() => Write("getInstance", []);

    public void SetupOpenGL() => Write("setupOpenGL", []);

    public void RegisterUnityMessageSender()
    {
        Write("registerUnityMessageSender", [new(SenderInterface)]);
        Signal();
    }

    public void OnReceiveUnityMessage(string key, string body)
    {
        Write("onReceiveUnityMessage", [new(key), new(body)]);
        if (key == "unityLoadFinish")
        {
            loadFinished = true;
            Signal();
        }
    }

    public void OnError(string message) => Write("onError", [new(message)]);

    public void OnFrameResolved(int index, int handle, int width, int height) =>
        Write("onFrameResolved", [Int(index), Int(handle), Int(width), Int(height)]);

    private static JavaArgText Int(int value) => new(value.ToString(CultureInfo.InvariantCulture));

    private void Write(string method, ReadOnlySpan<JavaArgText> args)
    {
        Session?.OnCall(method, args);
        string line = HostLines.Format(method, args);
        lock (gate)
        {
            output.Write(line + "\n");
            output.Flush();
        }
    }

    private void Signal()
    {
        if (HasSender && loadFinished)
        {
            ready.Set();
        }
    }

    private void DeliverInput()
    {
        try
        {
            while (true)
            {
                (string Key, string Body) message;
                try
                {
                    if (input.Next() is not { } line)
                    {
                        break;
                    }

                    // An empty line would arrive as a message with an empty key.
                    if (line.Length == 0)
                    {
                        errors.WriteLine("stdio host: skipped a blank input line");
                        continue;
                    }

                    message = HostLines.Parse(line);
                }
                catch (InputLineTooLongException error)
                {
                    errors.WriteLine("stdio host: skipped an input line: " + error.Message);
                    continue;
                }
                catch (FormatException error)
                {
                    errors.WriteLine("stdio host: skipped an input line that cannot be decoded: " + error.Message);
                    continue;
                }

                if (HoldInput)
                {
                    held.Enqueue(message);
                    continue;
                }

                // A restart of the module forgets its sender: the message waits for the new start's.
                while (true)
                {
                    ready.Wait();
                    try
                    {
                        Deliver(message.Key, message.Body);
                        break;
                    }
                    catch (InvalidOperationException) when (!Channel.HasSender)
                    {
                    }
                }
            }
        }
        catch (IOException error)
        {
            errors.WriteLine("stdio host: reading standard input failed: " + error.Message);
        }
    }

    /// <summary>Delivers one message through the registered sender on the calling thread; the sender must be registered.</summary>
    [SuppressMessage("Performance", "TAV0001", Justification = "Only when a delivery fails.")]
    public void Deliver(string key, string body)
    {
        try
        {
            Channel.Deliver(key, body);
        }
        catch (JavaException error)
        {
            errors.WriteLine($"stdio host: delivering {key} failed: {error.Message}");
        }
    }
}
