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

    // Taken by a "loadScene" that finds the hub waiting, for as long as its handler runs, so that of two
    // racing on host threads only the first reaches the handler; the second then finds the scene started.
    // Lock order: this one, then the pump's queue (the handler may queue on the pump).
    private readonly Lock loadSceneGate = new();
    private bool loadSceneRunning;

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
        msgValueDict = new SortedDictionary<string, string?>(PendingKeyOrder.ForCurrentCulture());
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
            HoldOrDeliver(key, msg);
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

                if (!TryHandleLoadScene(handler, msg))
                {
                    // Another "loadScene" was accepted first (or this one came from inside its handler).
                    HoldOrDeliver(key, msg);
                }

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

    /// <summary>
    /// The Waiting to Loading step. Keys other than "loadScene" do not wait for it: while the handler runs
    /// they are answered as in Waiting. A handler that throws leaves the hub Waiting.
    /// </summary>
    private bool TryHandleLoadScene(Action<string?> handler, string? msg)
    {
        lock (loadSceneGate)
        {
            if (isInitScene || loadSceneRunning)
            {
                return false;
            }

            loadSceneRunning = true;
            try
            {
                handler(msg);
                isInitScene = true;
            }
            finally
            {
                loadSceneRunning = false;
            }

            return true;
        }
    }

    private void HoldOrDeliver(string key, string? msg)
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
    }

    /// <summary>Raises <see cref="OnReceiveNativeMessage"/>, if it has handlers. Main thread, inside the pump's drain.</summary>
    internal void RaiseNativeMessage(string key, string? msg) => OnReceiveNativeMessage?.Invoke(key, msg);

    // The pump's action-wrapper routine for this message, from a pool instead of a closure and an iterator.
    private void Deliver(string key, string? msg) => FramePump.Instance().Enqueue(this, key, msg);
}
