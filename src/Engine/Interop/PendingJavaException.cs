namespace Tavrin.Engine.Interop;

/// <summary>The per-thread pending exception of backends that have no JVM to hold one.</summary>
internal static class PendingJavaException
{
    [ThreadStatic]
    private static string? pending;

    public static bool IsPending => pending is not null;

    public static void Raise(string javaClassName) => pending = javaClassName;

    public static void Clear() => pending = null;
}
