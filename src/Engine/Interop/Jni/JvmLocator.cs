using System.Diagnostics.CodeAnalysis;

namespace Tavrin.Engine.Interop.Jni;

/// <summary>Finds the JVM library: JAVA_HOME first, then the <c>java</c> found on PATH, links followed.</summary>
public static class JvmLocator
{
    public static string? Find(string? javaHome = null)
    {
        javaHome ??= Environment.GetEnvironmentVariable("JAVA_HOME");
        if (!string.IsNullOrEmpty(javaHome) && LibraryUnder(javaHome) is { } fromHome)
        {
            return fromHome;
        }

        string launcher = OperatingSystem.IsWindows() ? "java.exe" : "java";
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            if (dir.Length == 0)
            {
                continue;
            }

            string candidate = Path.Combine(dir, launcher);
            if (!File.Exists(candidate))
            {
                continue;
            }

            string real = File.ResolveLinkTarget(candidate, returnFinalTarget: true)?.FullName ?? Path.GetFullPath(candidate);
            string? home = Path.GetDirectoryName(Path.GetDirectoryName(real));
            if (home is not null && LibraryUnder(home) is { } fromPath)
            {
                return fromPath;
            }
        }

        return null;
    }

    [SuppressMessage("ApiDesign", "RS0030", Justification = "Runs once, when a JVM is looked for.")]
    private static string? LibraryUnder(string home)
    {
        string[] candidates = OperatingSystem.IsWindows()
            ? [Path.Combine(home, "bin", "server", "jvm.dll")]
            : OperatingSystem.IsMacOS()
                ? [Path.Combine(home, "lib", "server", "libjvm.dylib")]
                : [Path.Combine(home, "lib", "server", "libjvm.so"), Path.Combine(home, "jre", "lib", "amd64", "server", "libjvm.so")];
        return candidates.FirstOrDefault(File.Exists);
    }
}
