namespace Tavrin.Engine.Interop.Jni;

/// <summary>
/// A reference of this backend whose raw handle is used only between <see cref="Enter"/> and
/// <see cref="Exit"/>, so a Dispose on another thread cannot delete it while a call is passing it.
/// </summary>
internal interface IJniRef
{
    /// <summary>Registers a use and returns the handle; an <see cref="ObjectDisposedException"/> once released.</summary>
    nint Enter();

    /// <summary>Ends a use begun by <see cref="Enter"/>.</summary>
    void Exit();
}
