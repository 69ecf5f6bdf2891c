using Tavrin.Engine;

namespace Tavrin.Player;

/// <summary>Swaps the window's buffers after the end-of-frame routines.</summary>
internal sealed class PresentHook(GameWindow window) : IFrameHook
{
    public void OnFrameStep() => window.Present();
}
