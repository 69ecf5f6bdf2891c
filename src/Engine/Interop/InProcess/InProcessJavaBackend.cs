using System.Collections.Concurrent;

namespace Tavrin.Engine.Interop.InProcess;

/// <summary>
/// Java classes served by C# host classes registered in this process. Calls run synchronously on the
/// calling thread; host failures reach the caller as <see cref="JavaException"/>, as Java exceptions would.
/// </summary>
public sealed class InProcessJavaBackend : JavaBackend
{
    private readonly ConcurrentDictionary<string, InProcessJavaClass> classes = new(StringComparer.Ordinal);

    public override string Name => "in-process";

    public void Register(InProcessJavaClass javaClass)
    {
        ArgumentNullException.ThrowIfNull(javaClass);
        if (!classes.TryAdd(javaClass.JavaName, javaClass))
        {
            throw new InvalidOperationException($"a host class named {javaClass.JavaName} is already registered");
        }
    }

    /// <summary>A reference through which host code hands one of its objects to module code.</summary>
    public static JavaObject Wrap(IInProcessJavaInstance instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        return new InProcessRef(instance);
    }

    /// <summary>The host object behind a reference made by this backend.</summary>
    public static IInProcessJavaInstance Unwrap(JavaObject reference) =>
        reference is InProcessRef inProcess
            ? inProcess.Target
            : throw new ArgumentException("not an in-process Java reference", nameof(reference));

    internal override JavaClass? FindClassRaw(string slashName)
    {
        // Like the JVM, the raw lookup knows only slash-separated names.
        if (!slashName.Contains('.', StringComparison.Ordinal)
            && classes.TryGetValue(slashName.Replace('/', '.'), out InProcessJavaClass? found))
        {
            return new InProcessClassRef(found);
        }

        PendingJavaException.Raise("java.lang.NoClassDefFoundError");
        return null;
    }

    internal override bool ExceptionCheck() => PendingJavaException.IsPending;

    internal override void ExceptionClear() => PendingJavaException.Clear();
}
