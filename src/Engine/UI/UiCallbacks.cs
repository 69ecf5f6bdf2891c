namespace Tavrin.Engine.UI;

/// <summary>A list of handlers run in the order added; a handler that throws is logged and the others still run. Main thread.</summary>
public class UiCallbacks<T>
{
    private readonly List<Action<T>> handlers = [];

    public int Count => handlers.Count;

    public void AddListener(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers.Add(handler);
    }

    /// <summary>Removes the last registration of <paramref name="handler"/>.</summary>
    public void RemoveListener(Action<T> handler)
    {
        var i = handlers.LastIndexOf(handler);
        if (i >= 0)
        {
            handlers.RemoveAt(i);
        }
    }

    public void RemoveAllListeners() => handlers.Clear();

    public void Invoke(T value)
    {
        // Indexed over the count at the start: a handler added meanwhile runs from the next call.
        var count = handlers.Count;
        for (var i = 0; i < count && i < handlers.Count; i++)
        {
            try
            {
                handlers[i](value);
            }
            catch (Exception e)
            {
                ConsoleLog.LogException(e);
            }
        }
    }
}

/// <summary>Callbacks without a value (button clicks).</summary>
public sealed class UiCallbacks
{
    private readonly List<Action> handlers = [];

    public int Count => handlers.Count;

    public void AddListener(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers.Add(handler);
    }

    public void RemoveListener(Action handler)
    {
        var i = handlers.LastIndexOf(handler);
        if (i >= 0)
        {
            handlers.RemoveAt(i);
        }
    }

    public void RemoveAllListeners() => handlers.Clear();

    public void Invoke()
    {
        var count = handlers.Count;
        for (var i = 0; i < count && i < handlers.Count; i++)
        {
            try
            {
                handlers[i]();
            }
            catch (Exception e)
            {
                ConsoleLog.LogException(e);
            }
        }
    }
}
