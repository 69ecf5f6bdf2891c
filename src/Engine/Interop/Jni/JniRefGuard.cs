namespace Tavrin.Engine.Interop.Jni;

/// <summary>
/// Keeps a JNI reference alive while calls on other threads use it: a release during a call marks the
/// reference and the last call in flight deletes it, so a reference is never deleted under a running call.
/// </summary>
internal struct JniRefGuard
{
    private const long Released = 1;
    private const long OneUser = 2;

    private long state;

    public readonly bool IsReleased => (Volatile.Read(in state) & Released) != 0;

    /// <summary>Registers a call; false once the reference is released.</summary>
    public bool TryEnter()
    {
        while (true)
        {
            long seen = Volatile.Read(ref state);
            if ((seen & Released) != 0)
            {
                return false;
            }

            if (Interlocked.CompareExchange(ref state, seen + OneUser, seen) == seen)
            {
                return true;
            }
        }
    }

    /// <summary>Ends a call; true when the reference was released meanwhile and this was the last call.</summary>
    public bool Exit() => Interlocked.Add(ref state, -OneUser) == Released;

    /// <summary>Marks the reference released; true when no call is in flight, so the caller deletes it now.</summary>
    public bool Release()
    {
        long before = Interlocked.Or(ref state, Released);
        return before == 0;
    }
}
