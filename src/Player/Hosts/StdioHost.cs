using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Tavrin.Engine.Interop;
using Tavrin.Engine.Interop.InProcess;

namespace Tavrin.Player.Hosts;

/// <summary>
/// A host on standard input and output, served in process under the host's proxy class name. Every call
/// the module makes on the host is written as one line; input lines KEY&lt;TAB&gt;BODY are delivered, in
/// order, through the registered sender from the host's own thread once the module has announced
/// "unityLoadFinish".
/// </summary>
internal sealed class StdioHost : InProcessJavaClass
{
    public const string ProxyClass = "io.tavrin.sorn.renderer.unity.internal.UnityEngineProxy";
    public const string SenderInterface = "io.tavrin.sorn.renderer.unity.internal.IUnityEngineMessageSender";

    private readonly InputLines input;
    private readonly TextWriter output;
    private readonly TextWriter errors;
    private readonly Lock gate = new();
    private readonly ManualResetEventSlim ready = new();
    private readonly ConcurrentQueue<(string Key, string Body)> held = new();
    private Thread? reader;
    private EngineProxy? engine;
    private JavaObject? sender;
    private volatile bool loadFinished;

    public StdioHost(Stream input, TextWriter output, TextWriter errors, int maxLineBytes = InputLines.DefaultMaxLineBytes)
        : base(ProxyClass)
    {
        this.input = new InputLines(input, maxLineBytes);
        this.output = output;
        this.errors = errors;
    }

    /// <summary>True once the module has announced the end of its loading.</summary>
    public bool LoadFinished => loadFinished;

    /// <summary>Sees every call the module makes on the host, before its line is written (recorded sessions).</summary>
    public HostSession? Session { get; init; }

    /// <summary>Input lines are read and held for <see cref="TryTakeHeld"/> instead of delivered by the host thread.</summary>
    public bool HoldInput { get; init; }

    /// <summary>True once the module has registered its sender.</summary>
    public bool HasSender
    {
        get
        {
            lock (gate)
            {
                return sender is not null;
            }
        }
    }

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

    /// <summary>Waits, up to <paramref name="timeout"/>, until every input line has been read and delivered.</summary>
    public bool WaitForInputEnd(TimeSpan timeout) => reader is null || reader.Join(timeout);

    protected internal override JavaValue InvokeStatic(string method, ReadOnlySpan<JavaValue> args)
    {
        if (method != "getInstance" || !args.IsEmpty)
        {
            throw NoSuchMethod(method);
        }

        Write("getInstance", []);
        lock (gate)
        {
            engine ??= new EngineProxy(this);
        }

        return InProcessJavaBackend.Wrap(engine);
    }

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

    private void Register(JavaObject messageSender)
    {
        lock (gate)
        {
            sender = messageSender;
        }

        Signal();
    }

    private void Signal()
    {
        bool hasSender;
        lock (gate)
        {
            hasSender = sender is not null;
        }

        if (hasSender && loadFinished)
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

                ready.Wait();
                Deliver(message.Key, message.Body);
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
        JavaObject target;
        lock (gate)
        {
            target = sender!;
        }

        try
        {
            target.Call("sendMessageToUnity", InProcessJavaBackend.Wrap(new HostMessage(key, body)));
        }
        catch (JavaException error)
        {
            errors.WriteLine($"stdio host: delivering {key} failed: {error.Message}");
        }
    }

    /// <summary>The host's engine proxy instance.</summary>
    private sealed class EngineProxy(StdioHost host) : IInProcessJavaInstance
    {
        public string JavaClassName => ProxyClass;

        public JavaValue Invoke(string method, ReadOnlySpan<JavaValue> args)
        {
            switch (method, args.Length)
            {
                case ("setupOpenGL", 0):
                    host.Write(method, []);
                    break;
                case ("registerUnityMessageSender", 1):
                    host.Write(method, [new(SenderInterface)]);
                    host.Register(args[0].AsObject() ?? throw new ArgumentNullException(nameof(args), "sender is null"));
                    break;
                case ("onReceiveUnityMessage", 2):
                    host.Write(method, [new(args[0].AsString()), new(args[1].AsString())]);
                    if (args[0].AsString() == "unityLoadFinish")
                    {
                        host.loadFinished = true;
                        host.Signal();
                    }

                    break;
                case ("onError", 1):
                    host.Write(method, [new(args[0].AsString())]);
                    break;
                case ("onFrameResolved", 4):
                    host.Write(method, [Int(args[0]), Int(args[1]), Int(args[2]), Int(args[3])]);
                    break;
                default:
                    throw new NoSuchJavaMemberException(ProxyClass, method);
            }

            return JavaValue.Void;
        }

        public JavaValue GetField(string field) => throw new NoSuchJavaMemberException(ProxyClass, field);

        private static JavaArgText Int(JavaValue value) => new(value.AsInt().ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A message object as the host makes them: String fields "key" and "jsonMessage".</summary>
    private sealed class HostMessage(string key, string jsonMessage) : IInProcessJavaInstance
    {
        public string JavaClassName => "io.tavrin.sorn.renderer.unity.internal.UnityMessage";

        public JavaValue Invoke(string method, ReadOnlySpan<JavaValue> args) =>
            throw new NoSuchJavaMemberException(JavaClassName, method);

        public JavaValue GetField(string field) => field switch
        {
            "key" => key,
            "jsonMessage" => jsonMessage,
            _ => throw new NoSuchJavaMemberException(JavaClassName, field),
        };
    }
}
