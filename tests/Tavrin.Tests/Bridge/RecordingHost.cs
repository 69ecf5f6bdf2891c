/*
 * Plays the Java side of the bridge, so tests can see what the module calls and push messages
 * back. InvokeStatic answers getInstance, by default with the wrapped Engine, whose Invoke notes
 * each call and keeps the object passed to registerUnityMessageSender. Send calls
 * sendMessageToUnity on that object, so registration has to come first. The list of calls is read
 * and written only under a lock on itself.
 */
using Tavrin.Engine.Interop;
using Tavrin.Engine.Interop.InProcess;

namespace Tavrin.Tests.Bridge;

/// <summary>
/// The host's engine proxy served in process: records every call the module makes as "method\targ\t...",
/// and sends messages through the registered sender on the calling thread, as a host thread would.
/// </summary>
internal sealed class RecordingHost : InProcessJavaClass
{
    private readonly List<string> calls = [];
    private readonly Engine engine;
    private JavaObject? sender;

    public RecordingHost()
        : base(AndroidMgr.ProxyClass)
    {
        engine = new Engine(this);
    }

    /// <summary>What "getInstance" does: return the instance (the default), return null, or throw.</summary>
    public Func<RecordingHost, JavaValue>? GetInstance { get; init; }

    public IReadOnlyList<string> Calls
    {
        // Returns a copy made under the lock, so a test can enumerate it while another thread goes
        // on recording.
        get
        {
            lock (calls)
            {
                return [.. calls];
            }
        }
    }

    public void Mark(string note) => Record(note);

    public void Send(string key, string? json)
    {
        JavaObject target = sender ?? throw new InvalidOperationException("no sender registered");
        target.Call("sendMessageToUnity", InProcessJavaBackend.Wrap(new HostMessage(key, json)));
    }

    protected internal override JavaValue InvokeStatic(string method, ReadOnlySpan<JavaValue> args)
    {
        if (method != "getInstance")
        {
            throw NoSuchMethod(method);
        }

        // Recorded before the delegate runs, so a getInstance that throws still shows up in the
        // list.
        Record(method);
        return GetInstance?.Invoke(this) ?? InProcessJavaBackend.Wrap(engine);
    }

    private void Record(string line)
    {
        lock (calls)
        {
            calls.Add(line);
        }
    }

    private sealed class Engine(RecordingHost host) : IInProcessJavaInstance
    {
        public string JavaClassName => AndroidMgr.ProxyClass;

        public JavaValue Invoke(string method, ReadOnlySpan<JavaValue> args)
        {
            // The sender is stored before the call is recorded, so a test that finds the
            // registration in Calls can already use Send.
            if (method == "registerUnityMessageSender")
            {
                host.sender = args[0].AsObject();
            }

            var parts = new string[args.Length + 1];
            parts[0] = method;
            for (int i = 0; i < args.Length; i++)
            {
                // Objects are written with their own ToString, other kinds with the value's; a
                // call without arguments leaves only the method name, with no trailing tab.
                parts[i + 1] = args[i].Kind == JavaValueKind.Object ? args[i].AsObject()!.ToString()! : args[i].ToString();
            }

            host.Record(string.Join('\t', parts));
            return JavaValue.Void;
        }

        public JavaValue GetField(string field) => throw new NoSuchJavaMemberException(JavaClassName, field);
    }

    private sealed class HostMessage(string key, string? json) : IInProcessJavaInstance
    {
        public string JavaClassName => "io.tavrin.sorn.renderer.unity.internal.UnityMessage";

        public JavaValue Invoke(string method, ReadOnlySpan<JavaValue> args) => throw new NoSuchJavaMemberException(JavaClassName, method);

        public JavaValue GetField(string field) => field switch
        {
            "key" => key,
            "jsonMessage" => json,
            _ => throw new NoSuchJavaMemberException(JavaClassName, field),
        };
    }
}
