using Xunit;

namespace Tavrin.Tests.Interop;

/// <summary>A test that needs the real JVM: reported as skipped, not passed, when this machine has no JDK.</summary>
public sealed class JvmFactAttribute : FactAttribute
{
    public JvmFactAttribute()
    {
        if (JvmHost.MissingReason is { } reason)
        {
            Skip = reason;
        }
    }
}
