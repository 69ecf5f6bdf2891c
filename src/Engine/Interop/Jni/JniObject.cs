namespace Tavrin.Engine.Interop.Jni;

/// <summary>
/// A JVM object reference. Global references are released on Dispose; a callback argument holds a local
/// reference that dies when the callback returns.
/// </summary>
internal sealed class JniObject : JavaObject
{
    private readonly JniJavaBackend backend;
    private readonly bool isGlobal;
    private nint handle;
    private JniClassInfo? classInfo;

    public JniObject(JniJavaBackend backend, nint handle, bool isGlobal)
    {
        this.backend = backend;
        this.handle = handle;
        this.isGlobal = isGlobal;
    }

    public override bool IsReleased => Volatile.Read(ref handle) == 0;

    public nint Handle => Volatile.Read(ref handle);

    public override string ToString() => IsReleased ? "released Java object" : Info.Name + " object";

    /// <summary>Ends a callback argument's life when its callback returns.</summary>
    public void Invalidate() => Volatile.Write(ref handle, 0);

    private JniClassInfo Info => classInfo ??= backend.ClassInfoOfObject(Handle);

    private protected override JavaValue InvokeCore(string method, ReadOnlySpan<JavaValue> args) =>
        backend.Call(Handle, Info, isStatic: false, method, args);

    private protected override JavaValue ReadFieldCore(string field, JavaValueKind wanted) =>
        backend.ReadField(Handle, Info, field, wanted);

    private protected override JavaObject NewGlobalRefCore() => backend.NewGlobal(Handle);

    private protected override void ReleaseCore()
    {
        nint released = Interlocked.Exchange(ref handle, 0);
        if (released != 0 && isGlobal)
        {
            backend.DeleteGlobal(released);
        }
    }
}
