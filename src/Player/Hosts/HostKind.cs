namespace Tavrin.Player.Hosts;

/// <summary>Who plays the host app: nobody, a host on standard input and output, or the Java host in a JVM.</summary>
internal enum HostKind
{
    None,
    Stdio,
    Jvm,
}
