namespace Tavrin.Engine.Interop.Jni;

/// <summary>A class opened for calls, held as its own global reference.</summary>
internal sealed class JniClassRef : JavaClass
{
    private readonly JniJavaBackend backend;
    private readonly JniClassInfo info;
    private nint handle;
    private JniClassInfo? objectInfo;

    public JniClassRef(JniJavaBackend backend, nint globalHandle, JniClassInfo info)
        : base(info.Name)
    {
        this.backend = backend;
        this.info = info;
        handle = globalHandle;
    }

    public override bool IsReleased => Volatile.Read(ref handle) == 0;

    public nint Handle => Volatile.Read(ref handle);

    private protected override JavaValue InvokeStaticCore(string method, ReadOnlySpan<JavaValue> args) =>
        backend.Call(Handle, info, isStatic: true, method, args);

    // Instance calls on a class object are calls on java.lang.Class (getName, ...).
    private protected override JavaValue InvokeCore(string method, ReadOnlySpan<JavaValue> args) =>
        backend.Call(Handle, objectInfo ??= backend.ClassInfoOfObject(Handle), isStatic: false, method, args);

    private protected override JavaValue ReadFieldCore(string field, JavaValueKind wanted) =>
        backend.ReadField(Handle, objectInfo ??= backend.ClassInfoOfObject(Handle), field, wanted);

    private protected override JavaObject NewGlobalRefCore() => backend.NewGlobal(Handle);

    private protected override void ReleaseCore()
    {
        nint released = Interlocked.Exchange(ref handle, 0);
        if (released != 0)
        {
            backend.DeleteGlobal(released);
        }
    }
}
