namespace Tavrin.Player.Hosts;

/// <summary>
/// Input events as recorded sessions carry them: keys by name (the engine's key code names), pointers by
/// id with positions in drawable pixels from the bottom left, as the input layer hands them to the engine.
/// </summary>
internal interface ISessionInputTarget
{
    void Key(string key, bool down);

    void PointerDown(int pointerId, float x, float y, string button);

    void PointerUp(int pointerId, float x, float y);

    /// <summary>The system called the press off: it ends without a click.</summary>
    void PointerCancel(int pointerId, float x, float y);

    void PointerMove(int pointerId, float x, float y);

    void MouseMove(float x, float y);

    void Scroll(float deltaX, float deltaY, float x, float y);

    void ReleaseAll(bool keys);
}
