using Tavrin.Engine.Interop;

namespace Tavrin.Tests.Interop;

/// <summary>A proxy whose every interface method runs one delegate; for exercising the interop layer.</summary>
internal sealed class DelegateProxy(string javaInterface, Func<string, JavaValue[], JavaValue> body) : JavaProxy(javaInterface)
{
    protected internal override JavaValue Invoke(string method, ReadOnlySpan<JavaValue> args) => body(method, args.ToArray());
}
