namespace Tavrin;

/// <summary>
/// The single way in for host messages and the single way out to the host. Until "loadScene" only that
/// key is accepted; until the game logic is ready, messages wait in a store, one per key; after that each
/// message reaches <see cref="OnReceiveNativeMessage"/> on the main thread through the pump.
/// </summary>
public class Message
{
    public const string LoadSceneKey = "loadScene";
    public const string NotLoadedError = "mxr Unity no other messages can be accepted when the scene is not loaded";

    /// <summary>Game logic's handlers; raised on the main thread for every message let through.</summary>
    public event Action<string, string?>? OnReceiveNativeMessage;

    /// <summary>The load-scene handler, given the body of the first accepted "loadScene".</summary>
    public event Action<string?>? OnHandlerLoadSceneMessage;

    public AndroidMgr? androidMgr;

    private volatile bool isInitScene;
    private volatile bool canHandleMessage;
    private SortedDictionary<string, string?>? msgValueDict;

    // A host thread may store a message while the main thread opens the gate and walks the store: both
    // happen under this lock, so every message is either walked or sent straight to the pump after it.
    private readonly Lock pendingGate = new();

    /// <summary>Resets the gate, creates the pending store and attaches the Android bridge. Main thread.</summary>
    public void StartRegisterNative()
    {
        Log.I("TavrinGame Message StartRegisterNative");
        isInitScene = false;
        canHandleMessage = false;
        // Culture-aware order, not code-point order: letters compare without regard to case first.
        msgValueDict = new SortedDictionary<string, string?>(StringComparer.CurrentCulture);
        androidMgr = AndroidMgr.instance;
        androidMgr.Init();
    }

    /// <summary>
    /// The gate. Runs on the delivering thread: the host's calling thread for host messages, the main thread
    /// for the module's own. Failures (a key already pending, no pump) propagate to the deliverer.
    /// </summary>
    internal void OnResultMsg(string key, string? msg)
    {
        if (isInitScene)
        {
            // Once the gate is open (and its store walked) the lock has nothing left to guard.
            if (!canHandleMessage)
            {
                lock (pendingGate)
                {
                    if (!canHandleMessage)
                    {
                        (msgValueDict ?? throw new InvalidOperationException("the message hub is cleared")).Add(key, msg);
                        return;
                    }
                }
            }

            Deliver(key, msg);
            return;
        }

        switch (key)
        {
            case LoadSceneKey:
                Action<string?>? handler = OnHandlerLoadSceneMessage;
                if (handler is null)
                {
                    Log.W("not found HandlerLoadScene");
                    return;
                }

                handler(msg);
                isInitScene = true;
                break;
            case "checkUpdate":
                ToNativeMsg("cb_checkUpdate", "checkUpdate message has been deprecated");
                break;
            case "download":
                ToNativeMsg("cb_download", "download message has been deprecated");
                break;
            default:
                OnError(NotLoadedError);
                break;
        }
    }

    /// <summary>
    /// Opens the gate and queues every pending message, in key order, for the next drain of the pump.
    /// The store is kept: a second call queues them again. Main thread.
    /// </summary>
    internal void CanHandleMessage()
    {
        lock (pendingGate)
        {
            // Set after the walk: a sender that sees the gate open without taking the lock comes after the store.
            try
            {
                if (msgValueDict is not null)
                {
                    foreach (KeyValuePair<string, string?> pending in msgValueDict)
                    {
                        Deliver(pending.Key, pending.Value);
                    }
                }
            }
            finally
            {
                canHandleMessage = true;
            }
        }
    }

    public void ToNativeMsg(string key, string? json) => androidMgr?.ToNativeMsg(key, json);

    public void OnError(string? e) => androidMgr?.OnError(e);

    /// <summary>Drops the handlers, the gate state, the store and the bridge's Java object. Main thread.</summary>
    public void Clear()
    {
        OnReceiveNativeMessage = null;
        OnHandlerLoadSceneMessage = null;
        lock (pendingGate)
        {
            isInitScene = false;
            canHandleMessage = false;
            msgValueDict?.Clear();
            msgValueDict = null;
        }

        androidMgr?.Clear();
        androidMgr = null;
    }

    /// <summary>Raises <see cref="OnReceiveNativeMessage"/>, if it has handlers. Main thread, inside the pump's drain.</summary>
    internal void RaiseNativeMessage(string key, string? msg) => OnReceiveNativeMessage?.Invoke(key, msg);

    // The pump's action-wrapper routine for this message, from a pool instead of a closure and an iterator.
    private void Deliver(string key, string? msg) => FramePump.Instance().Enqueue(NativeMessageDelivery.Rent(this, key, msg));
}
