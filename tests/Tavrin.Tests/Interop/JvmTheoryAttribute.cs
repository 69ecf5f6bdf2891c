using Xunit;

namespace Tavrin.Tests.Interop;

/// <summary>A table of cases that needs the real JVM: reported as skipped, not passed, when this machine has no JDK.</summary>
public sealed class JvmTheoryAttribute : TheoryAttribute
{
    public JvmTheoryAttribute()
    {
        if (JvmHost.MissingReason is { } reason)
        {
            Skip = reason;
        }
    }
}
