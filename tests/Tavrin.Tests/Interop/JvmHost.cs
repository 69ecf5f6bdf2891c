using Tavrin.Engine.Interop;
using Tavrin.Engine.Interop.Jni;

namespace Tavrin.Tests.Interop;

/// <summary>The one JVM of the test process, with the Java host on its class path.</summary>
internal static class JvmHost
{
    public const string ProxyClass = "io.tavrin.sorn.renderer.unity.internal.UnityEngineProxy";

    public static string ClassPath => Path.Combine(AppContext.BaseDirectory, "host-java");

    public static string? MissingReason =>
        JvmLocator.Find() is null ? "no JVM on this machine (JAVA_HOME or java on PATH)"
        : !Directory.Exists(ClassPath) ? "the Java host was not built (no JDK at build time)"
        : null;

    public static JniJavaBackend Backend => JniJavaBackend.Start(new JniOptions { ClassPath = [ClassPath] });

    /// <summary>Selects the JVM and forgets whatever the Java host recorded before.</summary>
    public static JniJavaBackend Use()
    {
        JniJavaBackend backend = Backend;
        JavaVm.Use(backend);
        using JavaClass proxy = JavaVm.OpenClass(ProxyClass);
        proxy.CallStatic("reset");
        return backend;
    }

    public static string[] TakeRecorded()
    {
        using JavaClass proxy = JavaVm.OpenClass(ProxyClass);
        string lines = proxy.CallStatic<string>("takeRecorded");
        return lines.Length == 0 ? [] : lines.Split('\n');
    }
}
