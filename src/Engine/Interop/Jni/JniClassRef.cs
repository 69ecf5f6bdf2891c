/*
 * Holds one global reference to a Java class and routes calls, field reads and new references
 * through it to the backend. Enter and Exit bracket a use of the handle, and whichever of Exit and
 * ReleaseCore gets true from the guard deletes the reference. Static calls run against the class's
 * own info, instance calls and field reads against that of the class object itself.
 */
namespace Tavrin.Engine.Interop.Jni;

/// <summary>A class opened for calls, held as its own global reference (released safely while other threads call it).</summary>
internal sealed class JniClassRef : JavaClass, IJniRef
{
    private readonly JniJavaBackend backend;
    private readonly JniClassInfo info;
    private readonly nint handle;
    private JniRefGuard guard;
    /// <summary>
    /// Filled by JniInstanceCalls through the ref, on the first instance call or field read; it
    /// describes java.lang.Class, not the class held here.
    /// </summary>
    private JniClassInfo? objectInfo;

    public JniClassRef(JniJavaBackend backend, nint globalHandle, JniClassInfo info)
        : base(info.Name)
    {
        this.backend = backend;
        this.info = info;
        handle = globalHandle;
    }

    public override bool IsReleased => guard.IsReleased;

    public nint Enter() => guard.TryEnter() ? handle : throw new ObjectDisposedException(nameof(JavaClass));

    public void Exit()
    {
        if (guard.Exit())
        {
            backend.DeleteGlobal(handle);
        }
    }

    private protected override JavaValue InvokeStaticCore(string method, ReadOnlySpan<JavaValue> args)
    {
        // Stands before the try, so a refused Enter is not answered by an Exit.
        Enter();
        try
        {
            return backend.Call(handle, info, isStatic: true, method, args);
        }
        finally
        {
            Exit();
        }
    }

    // Instance calls on a class object are calls on java.lang.Class (getName, ...).
    private protected override JavaValue InvokeCore(string method, ReadOnlySpan<JavaValue> args) =>
        JniInstanceCalls.Call(backend, this, ref objectInfo, method, args);

    private protected override JavaValue ReadFieldCore(string field, JavaValueKind wanted) =>
        JniInstanceCalls.ReadField(backend, this, ref objectInfo, field, wanted);

    private protected override JavaObject NewGlobalRefCore() => JniInstanceCalls.NewGlobal(backend, this);

    private protected override void ReleaseCore()
    {
        if (guard.Release())
        {
            backend.DeleteGlobal(handle);
        }
    }
}
