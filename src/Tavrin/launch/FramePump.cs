using System.Collections;
using Tavrin;
using Tavrin.Engine;

/// <summary>
/// The hand-off from other threads to the main thread: work items queue here and the launch component
/// drains them once per frame. The queue object is also its lock (re-entrant for the draining thread).
/// </summary>
public class FramePump : ScriptComponent
{
    // Each item is the pump and the routine to start on it, not a closure, so queueing allocates nothing.
    // A host message's item carries the message itself; its delivery routine is taken from a pool when it runs.
    private static readonly Queue<WorkItem> _executionQueue = new();
    private static FramePump? _instance;

    /// <summary>The registered pump. Any thread.</summary>
    public static FramePump Instance()
    {
        if (!Exists())
        {
            throw new InvalidOperationException("FramePump could not find the FramePump object. Please ensure you have added the MainThreadExecutor Prefab to your scene.");
        }

        return _instance!;
    }

    /// <summary>True when a live pump is registered. Any thread (read without the lock).</summary>
    public static bool Exists() => _instance != null;

    /// <summary>Runs every queued item, including items queued by the items themselves. Main thread.</summary>
    public void OnUpdate()
    {
        lock (_executionQueue)
        {
            while (_executionQueue.Count > 0)
            {
                _executionQueue.Dequeue().Run();
            }
        }
    }

    /// <summary>Queues a routine to start on this pump. Any thread.</summary>
    public void Enqueue(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Add(new WorkItem(this, routine, null, null, null));
    }

    /// <summary>
    /// Queues the delivery of one host message to game logic: the routine that the hub's action wrapper would
    /// build, started on this pump in the drain. Any thread.
    /// </summary>
    internal void Enqueue(Message hub, string key, string? body) => Add(new WorkItem(this, null, hub, key, body));

    /// <summary>Queues an action to run in the next drain. Any thread.</summary>
    public void Enqueue(Action action) => Enqueue(ActionWrapper(action));

    /// <summary>Queues an action; the task reports when it has run and whether it failed. Any thread.</summary>
    public Task<bool> EnqueueAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        // Continuations must not run inside the drain, which holds the queue lock.
        var completion = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(() =>
        {
            try
            {
                action();
                completion.SetResult(true);
            }
            catch (Exception ex)
            {
                completion.SetException(ex);
            }
        });
        return completion.Task;
    }

    /// <summary>A two-step routine: run the action and wait one frame, then end.</summary>
    public IEnumerator ActionWrapper(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Wrap(action);
    }

    protected override void Awake()
    {
        if (!Exists())
        {
            _instance = this;
        }
    }

    protected override void OnDestroy() => _instance = null;

    internal static int QueuedCount
    {
        get
        {
            lock (_executionQueue)
            {
                return _executionQueue.Count;
            }
        }
    }

    /// <summary>Empties the queue and the registration; for tests that start from a fresh process state.</summary>
    internal static void ResetForTests()
    {
        lock (_executionQueue)
        {
            _executionQueue.Clear();
        }

        _instance = null;
    }

    private static void Add(in WorkItem item)
    {
        lock (_executionQueue)
        {
            _executionQueue.Enqueue(item);
        }
    }

    private static IEnumerator Wrap(Action action)
    {
        action();
        yield return null;
    }

    private readonly record struct WorkItem(FramePump Pump, IEnumerator? Routine, Message? Hub, string? Key, string? Body)
    {
        // The pooled delivery is taken here, on the main thread, so senders share no pool with it.
        public void Run() => Pump.RunRoutine(Routine ?? NativeMessageDelivery.Rent(Hub!, Key!, Body));
    }
}
