namespace Tavrin.Engine.Interop;

/// <summary>No Java VM: every class lookup reports absence, as on a desktop without a host app.</summary>
public sealed class NoJavaBackend : JavaBackend
{
    private NoJavaBackend()
    {
    }

    public static NoJavaBackend Instance { get; } = new();

    public override string Name => "none";

    internal override JavaClass? FindClassRaw(string slashName)
    {
        PendingJavaException.Raise("java.lang.NoClassDefFoundError");
        return null;
    }

    internal override bool ExceptionCheck() => PendingJavaException.IsPending;

    internal override void ExceptionClear() => PendingJavaException.Clear();
}
