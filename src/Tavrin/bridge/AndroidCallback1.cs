using Tavrin.Engine.Interop;

namespace Tavrin;

/// <summary>The module's message sender, as the host sees it. Runs on the host's calling thread.</summary>
public sealed class AndroidCallback1 : JavaProxy
{
    public const string Interface = "io.tavrin.sorn.renderer.unity.internal.IUnityEngineMessageSender";

    public AndroidCallback1()
        : base(Interface)
    {
    }

    /// <summary>Passes the host message's "key" and "jsonMessage" to the hub on this thread.</summary>
    public void sendMessageToUnity(JavaObject data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // A message without a key is refused back to the host in every state rather than passed on as null.
        string key = data.GetField<string?>("key") ?? throw new ArgumentException("host message without a key", nameof(data));
        string? jsonMessage = data.GetField<string?>("jsonMessage");
        Message hub = TavrinGame.message ?? throw new InvalidOperationException("the module is not running: no message hub");
        hub.OnResultMsg(key, jsonMessage);
    }

    protected override JavaValue Invoke(string method, ReadOnlySpan<JavaValue> args)
    {
        if (method == "sendMessageToUnity" && args.Length == 1)
        {
            sendMessageToUnity(args[0].AsObject() ?? throw new ArgumentNullException(nameof(args), "host message is null"));
            return JavaValue.Void;
        }

        throw UnknownMethod(method);
    }
}
