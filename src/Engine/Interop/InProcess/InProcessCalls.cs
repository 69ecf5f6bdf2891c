namespace Tavrin.Engine.Interop.InProcess;

/// <summary>Argument and result handling shared by in-process references.</summary>
internal static class InProcessCalls
{
    /// <summary>Host code sees C# proxies as Java objects, as a JVM would hand them over.</summary>
    public static JavaValue Outgoing(JavaValue value) =>
        value.Kind == JavaValueKind.Proxy ? new InProcessRef(new InProcessProxyInstance(value.AsProxy()!)) : value;

    /// <summary>Results are new references owned by the caller, so releasing one never touches the host's own.</summary>
    public static JavaValue Incoming(JavaValue value) => value.Kind switch
    {
        JavaValueKind.Object => value.AsObject() is InProcessRef reference
            ? new InProcessRef(reference.Target)
            : value,
        JavaValueKind.Proxy => new InProcessRef(new InProcessProxyInstance(value.AsProxy()!)),
        _ => value,
    };

    public static JavaValue[]? OutgoingArgs(ReadOnlySpan<JavaValue> args)
    {
        int i = 0;
        while (i < args.Length && args[i].Kind != JavaValueKind.Proxy)
        {
            i++;
        }

        if (i == args.Length)
        {
            return null;
        }

        var copy = new JavaValue[args.Length];
        for (int j = 0; j < args.Length; j++)
        {
            copy[j] = Outgoing(args[j]);
        }

        return copy;
    }

    public static JavaException AsJava(Exception error) => error switch
    {
        NoSuchJavaMemberException missing => new JavaException("java.lang.NoSuchMethodError", missing.Message, missing),
        _ => new JavaException(error.GetType().FullName ?? error.GetType().Name, error.Message, error),
    };
}
