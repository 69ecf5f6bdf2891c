using System.Collections;
using Tavrin.Engine.Physics;

namespace Tavrin.Engine;

/// <summary>
/// A component with behaviour. Lifecycle: Awake once when first active in the hierarchy; OnEnable each
/// time it becomes active and enabled; Start once before its first Update; then Update / FixedUpdate /
/// LateUpdate while active and enabled; OnDisable when it stops being so; OnDestroy when destroyed.
/// </summary>
public abstract class ScriptComponent : Component
{
    private bool enabled = true;
    private List<Routine>? routines;

    /// <summary>Whether the per-frame notifications reach this component (the object must also be active).</summary>
    [Inspectable]
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (State == LifecycleState.Awake || State == LifecycleState.Live)
            {
                World.Scripts.RefreshEnabled(this);
            }
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal LifecycleState State { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledNotified { get; set; }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>Another collider started to overlap a collider of this object, in this fixed step (one of the two is a trigger).</summary>
    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Another collider still overlaps a collider of this object, in a later fixed step.</summary>
    protected virtual void OnTriggerStay(Collider other)
    {
    }

    /// <summary>The overlap ended: apart again, or one of the two deactivated, disabled or destroyed.</summary>
    protected virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Starts a routine on this component; its first step runs before this call returns.</summary>
    public Routine StartRoutine(IEnumerator routine) => StartRoutine(routine, waiter: null);

    /// <summary>
    /// Starts a routine exactly as <see cref="StartRoutine(IEnumerator)"/> does, for a caller that keeps no
    /// handle to it: with no handle to wait on or stop, its bookkeeping is reused once it ends, so routines
    /// started in large numbers (one per hand-off, say) cost no allocation of their own.
    /// </summary>
    public void RunRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ThrowIfDestroyedForRoutine();
        Track(World.Routines.Rent(this, routine));
    }

    /// <summary>Starts a routine that <paramref name="waiter"/> runs nested: if it fails, the waiter ends with it.</summary>
    internal Routine StartRoutine(IEnumerator routine, Routine? waiter)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ThrowIfDestroyedForRoutine();
        var handle = new Routine(this, routine, waiter);
        Track(handle);
        return handle;
    }

    private void ThrowIfDestroyedForRoutine()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot start a routine on the destroyed component '{Name}'.");
        }
    }

    private void Track(Routine handle)
    {
        var routines = this.routines ??= [];
        handle.HostIndex = routines.Count;
        routines.Add(handle);
        World.Routines.Start(handle);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Host, this))
        {
            routine.Stop();
            ForgetRoutine(routine);
        }
    }

    public void StopAllRoutines()
    {
        if (routines is null)
        {
            return;
        }

        // Stopping only flags; the scheduler drops stopped entries when it next meets them.
        foreach (var routine in routines)
        {
            routine.HostIndex = -1;
            routine.Stop();
        }

        routines.Clear();
    }

    /// <summary>Drops a finished routine in constant time: the last one takes its slot.</summary>
    internal void ForgetRoutine(Routine routine)
    {
        var index = routine.HostIndex;
        if (routines is null || index < 0 || index >= routines.Count || !ReferenceEquals(routines[index], routine))
        {
            return;
        }

        var last = routines.Count - 1;
        var moved = routines[last];
        routines[index] = moved;
        moved.HostIndex = index;
        routines.RemoveAt(last);
        routine.HostIndex = -1;
    }

    /// <summary>Delivers one lifecycle notification; the runner is the only caller.</summary>
    internal void Deliver(ScriptRunner.Notification notification, bool flag)
    {
        switch (notification)
        {
            case ScriptRunner.Notification.Awake: Awake(); break;
            case ScriptRunner.Notification.Enable: OnEnable(); break;
            case ScriptRunner.Notification.Start: Start(); break;
            case ScriptRunner.Notification.Update: Update(); break;
            case ScriptRunner.Notification.FixedUpdate: FixedUpdate(); break;
            case ScriptRunner.Notification.LateUpdate: LateUpdate(); break;
            case ScriptRunner.Notification.Disable: OnDisable(); break;
            case ScriptRunner.Notification.Destroy: OnDestroy(); break;
            case ScriptRunner.Notification.Focus: OnApplicationFocus(flag); break;
            case ScriptRunner.Notification.Pause: OnApplicationPause(flag); break;
            case ScriptRunner.Notification.Quit: OnApplicationQuit(); break;
        }
    }

    /// <summary>Delivers one trigger notification; the physics world is the only caller.</summary>
    internal void DeliverTrigger(TriggerPhase phase, Collider other)
    {
        switch (phase)
        {
            case TriggerPhase.Enter: OnTriggerEnter(other); break;
            case TriggerPhase.Stay: OnTriggerStay(other); break;
            case TriggerPhase.Exit: OnTriggerExit(other); break;
        }
    }

    internal override void OnAttached() => World.Scripts.OnAdded(this);

    internal override void OnHierarchyActiveChanged(bool active) => World.Scripts.OnHierarchyActiveChanged(this, active);

    internal override void OnDestroying()
    {
        World.Scripts.OnDestroying(this);
        StopAllRoutines();
    }
}
