namespace Tavrin.Engine.Interop.InProcess;

internal sealed class InProcessClassRef(InProcessJavaClass target) : JavaClass(target.JavaName)
{
    private volatile bool released;

    public override bool IsReleased => released;

    private protected override JavaValue InvokeStaticCore(string method, ReadOnlySpan<JavaValue> args)
    {
        JavaValue[]? exposed = InProcessCalls.OutgoingArgs(args);
        try
        {
            return InProcessCalls.Incoming(target.InvokeStatic(method, exposed ?? args));
        }
        catch (Exception error) when (error is not JavaException)
        {
            throw InProcessCalls.AsJava(error);
        }
    }

    private protected override JavaValue InvokeCore(string method, ReadOnlySpan<JavaValue> args) =>
        throw new JavaException("java.lang.NoSuchMethodError", $"java.lang.Class.{method} is not available in process");

    private protected override JavaValue ReadFieldCore(string field, JavaValueKind wanted) =>
        throw new JavaException("java.lang.NoSuchFieldError", $"java.lang.Class.{field}");

    private protected override JavaObject NewGlobalRefCore() => new InProcessClassRef(target);

    private protected override void ReleaseCore() => released = true;
}
