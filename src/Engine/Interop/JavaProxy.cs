namespace Tavrin.Engine.Interop;

/// <summary>
/// A C# object that Java sees as an implementation of one Java interface. Java calls arrive in
/// <see cref="Invoke"/> on the calling Java thread; an exception thrown there is raised in Java as a
/// RuntimeException carrying its type and message.
/// </summary>
public abstract class JavaProxy
{
    protected JavaProxy(string javaInterface)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaInterface);
        JavaInterface = javaInterface.Replace('/', '.');
    }

    /// <summary>Dotted name of the implemented Java interface.</summary>
    public string JavaInterface { get; }

    /// <summary>
    /// Runs one interface method on the calling thread. Java objects among <paramref name="args"/> are
    /// valid only until this returns; keep one with <see cref="JavaObject.NewGlobalRef"/>.
    /// </summary>
    protected internal abstract JavaValue Invoke(string method, ReadOnlySpan<JavaValue> args);

    protected NotSupportedException UnknownMethod(string method) =>
        new($"{GetType().Name} does not implement {JavaInterface}.{method}");
}
