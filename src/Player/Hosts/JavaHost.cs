using Tavrin.Engine.Interop;
using Tavrin.Engine.Interop.Jni;
using Tavrin.Hosting.Host;

namespace Tavrin.Player.Hosts;

/// <summary>
/// The Java host of host/java in the process's JVM, served to the module through the host channel like any
/// .NET host. Each call the module makes on the channel is made on the Java host's engine proxy, which writes
/// (or records) its line as it always has; the Java host is handed, as its sender, one that delivers through
/// the channel, so the messages it reads reach the module the way every host's do. The JVM outlives the
/// module: a stop forgets only the module's side of the Java host.
/// </summary>
internal sealed class JavaHost : ITavrinHost, IDisposable
{
    private readonly JavaClass proxyClass;
    private readonly ChannelSender sender;
    private volatile JavaObject? engine;

    /// <summary>Opens the Java host's proxy class in <paramref name="backend"/>; a missing class is a <see cref="JavaException"/>.</summary>
    public JavaHost(JniJavaBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        proxyClass = backend.OpenClass(HostChannel.ProxyClass);
        Channel = new HostChannel(this);
        sender = new ChannelSender(Channel);
    }

    /// <summary>What the module reaches the host through.</summary>
    public HostChannel Channel { get; }

    /// <summary>The Java host's proxy class, for its own static calls (its standard input, its recorded lines).</summary>
    public JavaClass ProxyClass => proxyClass;

    /// <summary>Lines go to standard output and standard input is read and delivered, by the Java host's own thread.</summary>
    public void StartStdio(int maxLineBytes) => proxyClass.CallStatic("startStdio", (long)maxLineBytes);

    /// <summary>Waits, up to <paramref name="timeout"/>, until the Java host has delivered all of standard input.</summary>
    public bool WaitForInputEnd(TimeSpan timeout) => proxyClass.CallStatic<bool>("awaitInputDone", (long)timeout.TotalMilliseconds);

    public void GetInstance()
    {
        var instance = proxyClass.CallStatic<JavaObject>("getInstance");
        Interlocked.Exchange(ref engine, instance)?.Dispose();
    }

    public void SetupOpenGL() => Engine.Call("setupOpenGL");

    public void RegisterUnityMessageSender() => Engine.Call("registerUnityMessageSender", sender);

    public void OnReceiveUnityMessage(string key, string body) => Engine.Call("onReceiveUnityMessage", key, body);

    public void OnError(string message) => Engine.Call("onError", message);

    public void OnFrameResolved(int index, int handle, int width, int height) => Engine.Call("onFrameResolved", index, handle, width, height);

    public void ModuleStopped()
    {
        proxyClass.CallStatic("detachModule");
        Interlocked.Exchange(ref engine, null)?.Dispose();
    }

    public void Dispose()
    {
        Interlocked.Exchange(ref engine, null)?.Dispose();
        proxyClass.Dispose();
    }

    // The module asks for the engine proxy before anything else, so there is one for every later call.
    private JavaObject Engine => engine ?? throw new InvalidOperationException("the module has not asked for the host's engine proxy yet");

    /// <summary>The sender the Java host delivers its messages to: each goes on through the channel, on the Java host's thread.</summary>
    private sealed class ChannelSender(HostChannel channel) : JavaProxy(HostChannel.SenderInterface)
    {
        protected internal override JavaValue Invoke(string method, ReadOnlySpan<JavaValue> args)
        {
            if (method != "sendMessageToUnity" || args.Length != 1)
            {
                throw UnknownMethod(method);
            }

            var message = args[0].AsObject() ?? throw new ArgumentNullException(nameof(args), "host message is null");
            var key = message.GetField<string?>("key") ?? throw new ArgumentException("host message without a key", nameof(args));
            channel.Deliver(key, message.GetField<string?>("jsonMessage") ?? string.Empty);
            return JavaValue.Void;
        }
    }
}
