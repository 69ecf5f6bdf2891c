using System.Numerics;
using Tavrin.Engine;

namespace Tavrin.Hosting.Input;

/// <summary>
/// Sees every input event as the engine receives it: positions in drawable pixels from the bottom left, the
/// mouse as pointers -1, -2, -3, fingers from 0 (recorded sessions keep them so). Main thread.
/// </summary>
public interface IInputObserver
{
    /// <summary>A key the engine names (keys it does not name reach the engine as none and are not seen here).</summary>
    void Key(KeyCode key, bool down);

    void PointerDown(int pointerId, Vector2 position, PointerButton button);

    void PointerUp(int pointerId, Vector2 position);

    void PointerCancel(int pointerId, Vector2 position);

    void PointerMove(int pointerId, Vector2 position);

    void MouseMove(Vector2 position);

    void Scroll(Vector2 delta, Vector2 position);

    void ReleaseAll(bool keys);
}
