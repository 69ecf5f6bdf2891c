namespace Tavrin.Engine.Interop;

/// <summary>A Java exception seen on the C# side, or a Java-level failure of the interop layer itself.</summary>
public sealed class JavaException : Exception
{
    public JavaException()
        : this("java.lang.Throwable", "Java failure")
    {
    }

    public JavaException(string message)
        : this("java.lang.RuntimeException", message)
    {
    }

    public JavaException(string message, Exception innerException)
        : this("java.lang.RuntimeException", message, innerException)
    {
    }

    public JavaException(string javaClassName, string message, Exception? innerException = null)
        : base($"{javaClassName}: {message}", innerException)
    {
        JavaClassName = javaClassName;
    }

    /// <summary>Dotted name of the Java exception's class, e.g. "java.lang.NoClassDefFoundError".</summary>
    public string JavaClassName { get; }
}
