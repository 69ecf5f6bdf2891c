using Tavrin.Engine;
using Tavrin.Engine.Physics;

namespace Tavrin.Cmp;

/// <summary>
/// Relays the trigger notifications of its object to game logic: each of the three lists is called with
/// the transform of the other collider's object. Registering takes a handler out (its last occurrence)
/// and appends it, so a handler is in a list at most once and re-registering moves it to the end.
/// Registering and <see cref="Clear"/> are safe from any thread: the lists are swapped atomically.
/// A handler that throws is logged with its stack trace and the handlers after it still run.
/// </summary>
public class TriggerEventCmp : ScriptComponent
{
    private event Action<Transform>? OnTriggerEnterEvent;

    private event Action<Transform>? OnTriggerStayEvent;

    private event Action<Transform>? OnTriggerExitEvent;

    public void RegisterTriggerEnterEvent(Action<Transform> action)
    {
        OnTriggerEnterEvent -= action;
        OnTriggerEnterEvent += action;
    }

    public void RegisterTriggerStayEvent(Action<Transform> action)
    {
        OnTriggerStayEvent -= action;
        OnTriggerStayEvent += action;
    }

    public void RegisterTriggerExitEvent(Action<Transform> action)
    {
        OnTriggerExitEvent -= action;
        OnTriggerExitEvent += action;
    }

    /// <summary>Drops every handler of the three lists.</summary>
    public void Clear()
    {
        Volatile.Write(ref OnTriggerEnterEvent, null);
        Volatile.Write(ref OnTriggerStayEvent, null);
        Volatile.Write(ref OnTriggerExitEvent, null);
    }

    protected override void OnTriggerEnter(Collider other) => Raise(OnTriggerEnterEvent, other);

    protected override void OnTriggerStay(Collider other) => Raise(OnTriggerStayEvent, other);

    protected override void OnTriggerExit(Collider other) => Raise(OnTriggerExitEvent, other);

    // One failing subscriber must not silence the others (a zone's logic and its sound, say); walking
    // the invocation list this way allocates nothing, so stays stay free every fixed step.
    private static void Raise(Action<Transform>? handlers, Collider other)
    {
        if (handlers is null)
        {
            return;
        }

        var transform = other.Transform;
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(transform);
            }
            catch (Exception ex)
            {
                ConsoleLog.LogException(ex);
            }
        }
    }
}
