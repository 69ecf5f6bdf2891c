namespace Tavrin.Engine.Interop.InProcess;

/// <summary>A C# proxy as host code sees it: calls run the proxy on the host's calling thread.</summary>
internal sealed class InProcessProxyInstance(JavaProxy proxy) : IInProcessJavaInstance
{
    public string JavaClassName => proxy.JavaInterface;

    public JavaValue Invoke(string method, ReadOnlySpan<JavaValue> args)
    {
        try
        {
            return proxy.Invoke(method, args);
        }
        catch (Exception error) when (error is not JavaException)
        {
            // What a Java caller of a C# implementation sees.
            throw new JavaException(
                "java.lang.RuntimeException",
                $"{error.GetType().FullName}: {error.Message}",
                error);
        }
    }

    public JavaValue GetField(string field) => throw new NoSuchJavaMemberException(proxy.JavaInterface, field);
}
