using Tavrin.Engine;

namespace Tavrin.Hosting.Window;

/// <summary>Swaps the own window's buffers after the end-of-frame routines.</summary>
internal sealed class PresentHook(OwnWindow window) : IFrameHook
{
    public void OnFrameStep() => window.Present();
}
