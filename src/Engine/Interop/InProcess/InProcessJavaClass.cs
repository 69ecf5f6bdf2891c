namespace Tavrin.Engine.Interop.InProcess;

/// <summary>A host class written in C# and registered under its Java name.</summary>
public abstract class InProcessJavaClass
{
    protected InProcessJavaClass(string javaName)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaName);
        JavaName = javaName.Replace('/', '.');
    }

    /// <summary>Dotted Java class name.</summary>
    public string JavaName { get; }

    /// <summary>Runs a static method on the calling thread.</summary>
    protected internal abstract JavaValue InvokeStatic(string method, ReadOnlySpan<JavaValue> args);

    protected NoSuchJavaMemberException NoSuchMethod(string method) => new(JavaName, method);
}
