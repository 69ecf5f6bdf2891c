using System.Collections.Concurrent;

namespace Tavrin.Inspector;

/// <summary>
/// Work from the server's threads, run on the main thread between frames. The queue is the inspector's own:
/// the module never sees it, and game code runs on no other thread.
/// </summary>
internal sealed class MainThreadQueue
{
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(10);

    private readonly ConcurrentQueue<Action> items = new();
    private volatile bool closed;

    public bool IsEmpty => items.IsEmpty;

    /// <summary>Runs <paramref name="work"/> between two frames and returns its result.</summary>
    public Task<T> Run<T>(Func<T> work) => Start<T>(done =>
    {
        try
        {
            done.SetResult(work());
        }
        catch (Exception e)
        {
            done.SetException(e);
        }
    });

    /// <summary>Starts <paramref name="work"/> between two frames; it completes the result itself, maybe frames later.</summary>
    public async Task<T> Start<T>(Action<TaskCompletionSource<T>> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (closed)
        {
            throw new RpcException(RpcException.Refused, "the game has stopped");
        }

        items.Enqueue(() => work(done));
        try
        {
            return await done.Task.WaitAsync(AnswerTimeout).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            throw new RpcException(RpcException.Refused, "the game did not answer within " + AnswerTimeout.TotalSeconds + " s (paused or stopped)");
        }
    }

    /// <summary>Main thread: runs everything queued so far.</summary>
    public void Drain()
    {
        while (items.TryDequeue(out var work))
        {
            work();
        }
    }

    /// <summary>Takes no more work; what is queued is left to time out.</summary>
    public void Close() => closed = true;
}
