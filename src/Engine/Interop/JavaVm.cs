namespace Tavrin.Engine.Interop;

/// <summary>
/// The process's way into Java. The backend is chosen once at start-up, before the first frame;
/// until then there is no VM and every lookup reports absence.
/// </summary>
public static class JavaVm
{
    private static volatile JavaBackend backend = NoJavaBackend.Instance;

    public static JavaBackend Backend => backend;

    public static void Use(JavaBackend javaBackend)
    {
        ArgumentNullException.ThrowIfNull(javaBackend);
        backend = javaBackend;
    }

    /// <summary>
    /// Raw lookup by slash-separated name ("a/b/C"). Returns null when the class does not exist and leaves
    /// the Java exception pending: check it with <see cref="ExceptionCheck"/>, clear it with
    /// <see cref="ExceptionClear"/>.
    /// </summary>
    public static JavaClass? FindClass(string slashName)
    {
        ArgumentException.ThrowIfNullOrEmpty(slashName);
        return backend.FindClassRaw(slashName);
    }

    /// <summary>Opens a class by dotted name ("a.b.C") for calls; a missing class is a <see cref="JavaException"/>.</summary>
    public static JavaClass OpenClass(string dottedName)
    {
        ArgumentException.ThrowIfNullOrEmpty(dottedName);
        return backend.OpenClass(dottedName);
    }

    public static bool ExceptionCheck() => backend.ExceptionCheck();

    public static void ExceptionClear() => backend.ExceptionClear();
}
