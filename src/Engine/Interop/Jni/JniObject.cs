namespace Tavrin.Engine.Interop.Jni;

/// <summary>
/// A JVM object reference. Global references are released on Dispose (safe while other threads call
/// through them); a callback argument holds a local reference that dies when the callback returns.
/// </summary>
internal sealed class JniObject : JavaObject, IJniRef
{
    private readonly JniJavaBackend backend;
    private readonly bool isGlobal;
    private readonly nint handle;
    private JniRefGuard guard;
    private JniClassInfo? classInfo;

    public JniObject(JniJavaBackend backend, nint handle, bool isGlobal, JniClassInfo? classInfo = null)
    {
        this.backend = backend;
        this.handle = handle;
        this.isGlobal = isGlobal;
        this.classInfo = classInfo;
    }

    public override bool IsReleased => guard.IsReleased;

    public override string ToString() => IsReleased ? "released Java object" : "Java object";

    /// <summary>Ends a callback argument's life when its callback returns.</summary>
    public void Invalidate() => guard.Release();

    private protected override JavaValue InvokeCore(string method, ReadOnlySpan<JavaValue> args) =>
        JniInstanceCalls.Call(backend, this, ref classInfo, method, args);

    private protected override JavaValue ReadFieldCore(string field, JavaValueKind wanted) =>
        JniInstanceCalls.ReadField(backend, this, ref classInfo, field, wanted);

    private protected override JavaObject NewGlobalRefCore() => JniInstanceCalls.NewGlobal(backend, this);

    private protected override void ReleaseCore()
    {
        if (guard.Release() && isGlobal)
        {
            backend.DeleteGlobal(handle);
        }
    }

    public nint Enter() => guard.TryEnter() ? handle : throw new ObjectDisposedException(nameof(JavaObject));

    public void Exit()
    {
        if (guard.Exit() && isGlobal)
        {
            backend.DeleteGlobal(handle);
        }
    }
}
