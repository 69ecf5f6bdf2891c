namespace Tavrin.Engine.Interop;

/// <summary>A Java class opened for static calls.</summary>
public abstract class JavaClass : JavaObject
{
    private protected JavaClass(string name)
    {
        Name = name;
    }

    /// <summary>Dotted name of the class.</summary>
    public string Name { get; }

    public void CallStatic(string method, params ReadOnlySpan<JavaValue> args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ThrowIfReleased();
        InvokeStaticCore(method, args);
    }

    public T CallStatic<T>(string method, params ReadOnlySpan<JavaValue> args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ThrowIfReleased();
        return InvokeStaticCore(method, args).To<T>(method);
    }

    public override string ToString() => Name;

    private protected abstract JavaValue InvokeStaticCore(string method, ReadOnlySpan<JavaValue> args);
}
