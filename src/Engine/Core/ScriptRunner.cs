/*
 * Moves each script component through its states: Dormant when added, Awake once woken, Live once
 * started, Destroyed at the end. Wake puts a component in pendingStart, RunStarts moves it to
 * live, and RunLive delivers the per-frame notifications to the live list. NotifyEnable and
 * NotifyDisable keep enable and disable calls paired through the component's EnabledNotified flag.
 * Destruction only marks the component, so list positions hold during a walk; Compact and
 * RunStarts drop the marked entries later.
 */
using System.Diagnostics.CodeAnalysis;

namespace Tavrin.Engine;

/// <summary>
/// Drives script components through their lifecycle. Components that wake wait in a start list and join
/// the live list when they start, so nothing is added to a list while it is being walked; destroyed
/// entries are dropped in one compaction at the end of the frame.
/// </summary>
internal sealed class ScriptRunner
{
    private readonly List<ScriptComponent> live = new(256);
    private readonly List<ScriptComponent> pendingStart = new(64);
    /// <summary>
    /// Caches the answer per type, so that the attribute lookup by reflection is not repeated for
    /// each instance.
    /// </summary>
    private readonly Dictionary<Type, bool> editModeTypes = [];
    private bool liveHasDead;

    /// <summary>
    /// Includes destroyed components until Compact has run.
    /// </summary>
    internal int LiveCount => live.Count;

    internal int PendingStartCount => pendingStart.Count;

    public void OnAdded(ScriptComponent component)
    {
        component.State = LifecycleState.Dormant;
        if (component.SceneObject.ActiveInHierarchy)
        {
            Wake(component);
        }
    }

    public void OnHierarchyActiveChanged(ScriptComponent component, bool active)
    {
        if (!active)
        {
            NotifyDisable(component);
            return;
        }

        // Waking ignores Enabled: a disabled component still gets Awake when its object first
        // becomes active, but no OnEnable.
        if (component.State == LifecycleState.Dormant)
        {
            Wake(component);
        }
        else if (component.Enabled)
        {
            NotifyEnable(component);
        }
    }

    public void RefreshEnabled(ScriptComponent component)
    {
        if (component.IsActiveAndEnabled)
        {
            NotifyEnable(component);
        }
        else
        {
            NotifyDisable(component);
        }
    }

    /// <summary>
    /// The state becomes Destroyed before any callback, so a nested call made from OnDisable or
    /// OnDestroy returns at the check below instead of delivering them twice. A component that
    /// never woke gets neither callback.
    /// </summary>
    public void OnDestroying(ScriptComponent component)
    {
        var state = component.State;
        component.State = LifecycleState.Destroyed;
        if (state is not (LifecycleState.Awake or LifecycleState.Live))
        {
            return;
        }

        NotifyDisable(component);
        Invoke(component, Notification.Destroy);
        liveHasDead = true;
    }

    /// <summary>Starts every awake component that is active and enabled; those still disabled keep waiting.</summary>
    public void RunStarts()
    {
        var write = 0;
        // Compacts in place while starting. With A disabled, B ready and C destroyed, A is written
        // back to slot 0, B moves to live, C is skipped, and the last two slots are removed. Count
        // is read again on each pass, so a component woken by another's Start is handled in the
        // same call.
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var component = pendingStart[i];
            if (component.State != LifecycleState.Awake)
            {
                continue;
            }

            if (!component.IsActiveAndEnabled)
            {
                pendingStart[write++] = component;
                continue;
            }

            // State and list are updated before Start runs, so a component that destroys itself in
            // Start is seen as Live, gets its OnDestroy, and is not set back to Live afterwards.
            component.State = LifecycleState.Live;
            component.Started = true;
            live.Add(component);
            Invoke(component, Notification.Start);
        }

        pendingStart.RemoveRange(write, pendingStart.Count - write);
    }

    public void RunUpdates() => RunLive(Notification.Update);

    public void RunFixedUpdates() => RunLive(Notification.FixedUpdate);

    public void RunLateUpdates() => RunLive(Notification.LateUpdate);

    /// <summary>
    /// Reaches components still waiting for Start as well, provided they are active and enabled.
    /// </summary>
    public void Broadcast(Notification notification, bool flag)
    {
        BroadcastList(live, notification, flag);
        BroadcastList(pendingStart, notification, flag);
    }

    /// <summary>Drops destroyed components from the live list; runs once per frame after deferred destruction.</summary>
    public void Compact()
    {
        if (!liveHasDead)
        {
            return;
        }

        liveHasDead = false;
        // RemoveAll keeps the order of the remaining components, and with it their update order.
        live.RemoveAll(static c => c.State == LifecycleState.Destroyed);
    }

    /// <summary>
    /// Forgets the components without notifying them or changing their state; the per-type cache
    /// stays valid and is kept.
    /// </summary>
    public void Reset()
    {
        live.Clear();
        pendingStart.Clear();
        liveHasDead = false;
    }

    private void RunLive(Notification notification)
    {
        // Components started during this walk were appended and get their first update next frame.
        var count = live.Count;
        for (var i = 0; i < count; i++)
        {
            var component = live[i];
            // Checked for each entry at its turn, because a script earlier in the walk may have
            // disabled, deactivated or destroyed this one.
            if (component.State == LifecycleState.Live && component.IsActiveAndEnabled)
            {
                Invoke(component, notification);
            }
        }
    }

    private static void BroadcastList(List<ScriptComponent> list, Notification notification, bool flag)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var component = list[i];
            if (component.State is LifecycleState.Live or LifecycleState.Awake && component.IsActiveAndEnabled)
            {
                Invoke(component, notification, flag);
            }
        }
    }

    private void Wake(ScriptComponent component)
    {
        // The component stays Dormant here, so a later activation tries to wake it again.
        if (Application.IsEditMode && !RunsInEditMode(component.GetType()))
        {
            return;
        }

        component.State = LifecycleState.Awake;
        Invoke(component, Notification.Awake);
        // Awake may have destroyed the component; queuing it then would be pointless, and it must
        // not get OnEnable.
        if (component.State != LifecycleState.Awake)
        {
            return;
        }

        pendingStart.Add(component);
        // If Awake itself toggled Enabled, OnEnable may already have been delivered; the flag in
        // NotifyEnable prevents a second one.
        if (component.IsActiveAndEnabled)
        {
            NotifyEnable(component);
        }
    }

    private static void NotifyEnable(ScriptComponent component)
    {
        if (component.EnabledNotified || component.State is not (LifecycleState.Awake or LifecycleState.Live))
        {
            return;
        }

        // Set before the call, so a re-entrant change inside OnEnable sees the right state, and a
        // failing OnEnable is still paired with a later OnDisable.
        component.EnabledNotified = true;
        Invoke(component, Notification.Enable);
    }

    private static void NotifyDisable(ScriptComponent component)
    {
        // Checks only the flag, not the state, because OnDestroying has already set the state to
        // Destroyed when it calls this.
        if (!component.EnabledNotified)
        {
            return;
        }

        component.EnabledNotified = false;
        Invoke(component, Notification.Disable);
    }

    [SuppressMessage("ApiDesign", "RS0030", Justification = "Looked up once per component type.")]
    private bool RunsInEditMode(Type type)
    {
        if (!editModeTypes.TryGetValue(type, out var runs))
        {
            runs = type.IsDefined(typeof(RunInEditModeAttribute), inherit: true);
            editModeTypes[type] = runs;
        }

        return runs;
    }

    // A failing notification is logged with its stack trace and does not stop the others.
    private static void Invoke(ScriptComponent component, Notification notification, bool flag = false)
    {
        try
        {
            component.Deliver(notification, flag);
        }
        catch (Exception ex)
        {
            ConsoleLog.LogException(ex);
        }
    }

    /// <summary>
    /// Deliver maps each value to one virtual method; only Focus and Pause use the flag argument.
    /// </summary>
    internal enum Notification
    {
        Awake,
        Enable,
        Start,
        Update,
        FixedUpdate,
        LateUpdate,
        Disable,
        Destroy,
        Focus,
        Pause,
        Quit,
    }
}
