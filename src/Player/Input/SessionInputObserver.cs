/*
 * Passes each input event on to SessionInput with its values unchanged, and keeps no state, so one
 * instance can be shared. It queues nothing in the engine itself, whereas SdlInput makes both
 * calls side by side.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Hosting.Input;
using Tavrin.Player.Hosts;

namespace Tavrin.Player.Input;

/// <summary>Reports the live input the view hands the engine to a session being recorded.</summary>
internal sealed class SessionInputObserver : IInputObserver
{
    public static readonly SessionInputObserver Instance = new();

    public void Key(KeyCode key, bool down) => SessionInput.Key(key, down);

    public void PointerDown(int pointerId, Vector2 position, PointerButton button) => SessionInput.PointerDown(pointerId, position, button);

    public void PointerUp(int pointerId, Vector2 position) => SessionInput.PointerUp(pointerId, position);

    public void PointerCancel(int pointerId, Vector2 position) => SessionInput.PointerCancel(pointerId, position);

    public void PointerMove(int pointerId, Vector2 position) => SessionInput.PointerMove(pointerId, position);

    public void MouseMove(Vector2 position) => SessionInput.MouseMove(position);

    /// <summary>
    /// Both arguments are Vector2, so only their order tells the delta from the position.
    /// </summary>
    public void Scroll(Vector2 delta, Vector2 position) => SessionInput.Scroll(delta, position);

    /// <summary>
    /// SdlInput passes true when focus is lost, false when only the mouse leaves the window.
    /// </summary>
    public void ReleaseAll(bool keys) => SessionInput.ReleaseAll(keys);
}
