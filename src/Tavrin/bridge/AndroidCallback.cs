using Tavrin.Engine.Interop;

namespace Tavrin;

/// <summary>
/// A host result callback for game logic: keeps the last value in <see cref="data"/> and passes it on.
/// Java objects are kept as global references of their own, released when the next value replaces them.
/// Runs on the host's calling thread.
/// </summary>
public class AndroidCallback<T> : JavaProxy
{
    public const string Interface = "io.tavrin.unityengine.internal.IUnityEngineMessageCallBack";

    /// <summary>Given each result. A Java object it receives stays valid until the next result; keep it longer with NewGlobalRef().</summary>
    public Action<T>? callback;

    /// <summary>The last result; a Java object here is released when the next result replaces it.</summary>
    public T? data;

    public AndroidCallback(Action<T>? callback)
        : base(Interface)
    {
        this.callback = callback;
        data = default;
    }

    public void OnResult(T value)
    {
        T? previous = data;
        data = value;
        if (previous is JavaObject old && !ReferenceEquals(old, value))
        {
            old.Dispose();
        }

        callback?.Invoke(value);
    }

    protected override JavaValue Invoke(string method, ReadOnlySpan<JavaValue> args)
    {
        if (method != "OnResult" || args.Length != 1)
        {
            throw UnknownMethod(method);
        }

        object? value = args[0].ToObject();
        if (value is JavaObject borrowed && borrowed is T)
        {
            // Arguments die with the call; the kept value must outlive it.
            value = borrowed.NewGlobalRef();
        }

        OnResult(value switch
        {
            T typed => typed,
            null when default(T) is null => default!,
            _ => throw new InvalidCastException($"host result {value?.GetType().Name ?? "null"} is not a {typeof(T).Name}"),
        });
        return JavaValue.Void;
    }
}
