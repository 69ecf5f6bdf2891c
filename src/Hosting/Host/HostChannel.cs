using Tavrin.Engine.Interop;
using Tavrin.Engine.Interop.InProcess;

namespace Tavrin.Hosting.Host;

/// <summary>
/// A host written in .NET, served to the module behind the Java interop layer under the host proxy's class
/// name, so the module makes the calls it always makes ("getInstance", "setupOpenGL",
/// "registerUnityMessageSender", ...) and they arrive at <see cref="ITavrinHost"/>. Messages go the other way
/// through <see cref="Deliver"/>.
/// </summary>
public sealed class HostChannel : InProcessJavaClass
{
    public const string ProxyClass = "io.tavrin.sorn.renderer.unity.internal.UnityEngineProxy";
    public const string SenderInterface = "io.tavrin.sorn.renderer.unity.internal.IUnityEngineMessageSender";
    public const string MessageClass = "io.tavrin.sorn.renderer.unity.internal.UnityMessage";

    private readonly ITavrinHost host;
    private readonly Lock gate = new();
    private EngineProxy? engine;
    private JavaObject? sender;

    public HostChannel(ITavrinHost host)
        : base(ProxyClass)
    {
        ArgumentNullException.ThrowIfNull(host);
        this.host = host;
    }

    /// <summary>True once the module has registered its message sender.</summary>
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

    /// <summary>
    /// Delivers one host message (a key and its body) through the module's registered sender, on the calling
    /// thread; any thread. The module hands it to its main thread itself.
    /// </summary>
    /// <exception cref="InvalidOperationException">The module has not registered its sender yet.</exception>
    /// <exception cref="JavaException">The module's sender failed.</exception>
    public void Deliver(string key, string body)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(body);
        JavaObject target;
        lock (gate)
        {
            target = sender ?? throw new InvalidOperationException("the module has not registered its message sender yet");
        }

        target.Call("sendMessageToUnity", InProcessJavaBackend.Wrap(new HostMessage(key, body)));
    }

    /// <summary>Forgets the module's side (its sender and proxy) when the module stops, and tells the host; the host stays.</summary>
    internal void Detach()
    {
        lock (gate)
        {
            sender = null;
            engine = null;
        }

        host.ModuleStopped();
    }

    protected internal override JavaValue InvokeStatic(string method, ReadOnlySpan<JavaValue> args)
    {
        if (method != "getInstance" || !args.IsEmpty)
        {
            throw NoSuchMethod(method);
        }

        host.GetInstance();
        lock (gate)
        {
            engine ??= new EngineProxy(this);
            return InProcessJavaBackend.Wrap(engine);
        }
    }

    /// <summary>The host's engine proxy instance.</summary>
    private sealed class EngineProxy(HostChannel channel) : IInProcessJavaInstance
    {
        public string JavaClassName => ProxyClass;

        public JavaValue Invoke(string method, ReadOnlySpan<JavaValue> args)
        {
            var host = channel.host;
            switch (method, args.Length)
            {
                case ("setupOpenGL", 0):
                    host.SetupOpenGL();
                    break;
                case ("registerUnityMessageSender", 1):
                    var registered = args[0].AsObject();
                    lock (channel.gate)
                    {
                        channel.sender = registered;
                    }

                    host.RegisterUnityMessageSender();
                    if (registered is null)
                    {
                        throw new ArgumentNullException(nameof(args), "sender is null");
                    }

                    break;
                case ("onReceiveUnityMessage", 2):
                    host.OnReceiveUnityMessage(args[0].AsString() ?? string.Empty, args[1].AsString() ?? string.Empty);
                    break;
                case ("onError", 1):
                    host.OnError(args[0].AsString() ?? string.Empty);
                    break;
                case ("onFrameResolved", 4):
                    host.OnFrameResolved(args[0].AsInt(), args[1].AsInt(), args[2].AsInt(), args[3].AsInt());
                    break;
                default:
                    throw new NoSuchJavaMemberException(ProxyClass, method);
            }

            return JavaValue.Void;
        }

        public JavaValue GetField(string field) => throw new NoSuchJavaMemberException(ProxyClass, field);
    }

    /// <summary>A message object as the host makes them: String fields "key" and "jsonMessage".</summary>
    private sealed class HostMessage(string key, string jsonMessage) : IInProcessJavaInstance
    {
        public string JavaClassName => MessageClass;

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
