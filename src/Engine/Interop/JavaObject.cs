namespace Tavrin.Engine.Interop;

/// <summary>
/// A reference to a Java object. References returned by calls are global: they stay valid on every
/// thread until disposed. Methods are matched by name and by the arguments given.
/// </summary>
public abstract class JavaObject : IDisposable
{
    private protected JavaObject()
    {
    }

    /// <summary>True once the reference was released (or, for a callback argument, once the callback returned).</summary>
    public abstract bool IsReleased { get; }

    public void Call(string method, params ReadOnlySpan<JavaValue> args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ThrowIfReleased();
        InvokeCore(method, args);
    }

    public T Call<T>(string method, params ReadOnlySpan<JavaValue> args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ThrowIfReleased();
        return InvokeCore(method, args).To<T>(method);
    }

    /// <summary>Reads an instance field; <typeparamref name="T"/> is string, int, long, bool, JavaObject or object.</summary>
    public T GetField<T>(string field)
    {
        ArgumentException.ThrowIfNullOrEmpty(field);
        ThrowIfReleased();
        return ReadFieldCore(field, JavaValue.KindOf<T>()).To<T>(field);
    }

    /// <summary>A new global reference to the same object, owned by the caller.</summary>
    public JavaObject NewGlobalRef()
    {
        ThrowIfReleased();
        return NewGlobalRefCore();
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing && !IsReleased)
        {
            ReleaseCore();
        }
    }

    private protected abstract JavaValue InvokeCore(string method, ReadOnlySpan<JavaValue> args);

    private protected abstract JavaValue ReadFieldCore(string field, JavaValueKind wanted);

    private protected abstract JavaObject NewGlobalRefCore();

    private protected abstract void ReleaseCore();

    private protected void ThrowIfReleased() => ObjectDisposedException.ThrowIf(IsReleased, this);
}
