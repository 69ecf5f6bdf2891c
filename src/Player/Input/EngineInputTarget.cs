/*
 * Feeds recorded input back to the engine: SessionReplay.Deliver hands the shared instance to
 * SessionInput.Feed, and each method here queues one event. Positions pass through unscaled, since
 * SdlInput records them already converted to drawable pixels.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Player.Hosts;

namespace Tavrin.Player.Input;

/// <summary>Replayed input events go into the engine's input queue exactly as the view's input queues live ones.</summary>
internal sealed class EngineInputTarget : ISessionInputTarget
{
    public static readonly EngineInputTarget Instance = new();

    /// <summary>
    /// The name must match a KeyCode member, case included; Enum.Parse throws ArgumentException on
    /// an unknown one.
    /// </summary>
    public void Key(string key, bool down) => Engine.Input.QueueKey(Enum.Parse<KeyCode>(key), down);

    public void PointerDown(int pointerId, float x, float y, string button) =>
        Engine.Input.QueuePointerDown(pointerId, new Vector2(x, y), Enum.Parse<PointerButton>(button));

    public void PointerUp(int pointerId, float x, float y) => Engine.Input.QueuePointerUp(pointerId, new Vector2(x, y));

    public void PointerCancel(int pointerId, float x, float y) => Engine.Input.QueuePointerCancel(pointerId, new Vector2(x, y));

    public void PointerMove(int pointerId, float x, float y) => Engine.Input.QueuePointerMove(pointerId, new Vector2(x, y));

    public void MouseMove(float x, float y) => Engine.Input.QueueMouseMove(new Vector2(x, y));

    /// <summary>
    /// The wheel delta comes before the position; both become Vector2, so a swap would still
    /// compile.
    /// </summary>
    public void Scroll(float deltaX, float deltaY, float x, float y) => Engine.Input.QueueScroll(new Vector2(deltaX, deltaY), new Vector2(x, y));

    public void ReleaseAll(bool keys) => Engine.Input.QueueReleaseAll(keys);
}
