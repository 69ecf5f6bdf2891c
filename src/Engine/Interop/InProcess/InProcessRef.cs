namespace Tavrin.Engine.Interop.InProcess;

internal sealed class InProcessRef(IInProcessJavaInstance target) : JavaObject
{
    private volatile bool released;

    public IInProcessJavaInstance Target { get; } = target;

    public override bool IsReleased => released;

    public override string ToString() => Target.JavaClassName;

    private protected override JavaValue InvokeCore(string method, ReadOnlySpan<JavaValue> args)
    {
        JavaValue[]? exposed = InProcessCalls.OutgoingArgs(args);
        try
        {
            return InProcessCalls.Incoming(Target.Invoke(method, exposed ?? args));
        }
        catch (Exception error) when (error is not JavaException)
        {
            throw InProcessCalls.AsJava(error);
        }
    }

    private protected override JavaValue ReadFieldCore(string field, JavaValueKind wanted)
    {
        try
        {
            return InProcessCalls.Incoming(Target.GetField(field));
        }
        catch (Exception error) when (error is not JavaException)
        {
            throw InProcessCalls.AsJava(error);
        }
    }

    private protected override JavaObject NewGlobalRefCore() => new InProcessRef(Target);

    private protected override void ReleaseCore() => released = true;
}
