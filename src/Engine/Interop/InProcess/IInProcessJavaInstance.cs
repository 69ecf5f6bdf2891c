namespace Tavrin.Engine.Interop.InProcess;

/// <summary>An object of a C# host class that stands in for a Java object in this process.</summary>
public interface IInProcessJavaInstance
{
    /// <summary>Dotted Java class name the object poses as.</summary>
    string JavaClassName { get; }

    /// <summary>Runs an instance method on the calling thread.</summary>
    JavaValue Invoke(string method, ReadOnlySpan<JavaValue> args);

    JavaValue GetField(string field);
}
