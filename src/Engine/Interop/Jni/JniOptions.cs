namespace Tavrin.Engine.Interop.Jni;

/// <summary>How the process's JVM is started. Only the first start in a process uses them.</summary>
public sealed class JniOptions
{
    /// <summary>Directories or jars for <c>-Djava.class.path</c>.</summary>
    public IReadOnlyList<string> ClassPath { get; init; } = [];

    /// <summary>JDK or JRE home; JAVA_HOME and then the <c>java</c> on PATH when not given.</summary>
    public string? JavaHome { get; init; }

    /// <summary>Further JVM options; <c>-Xrs</c> is always added so the process keeps its own signals.</summary>
    public IReadOnlyList<string> ExtraOptions { get; init; } = [];
}
