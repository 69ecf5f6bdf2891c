namespace Tavrin.Engine;

/// <summary>Where a script component stands; each transition happens in one place of <see cref="ScriptRunner"/>.</summary>
internal enum LifecycleState
{
    /// <summary>Added to an object that is not active in the hierarchy yet; Awake has not run.</summary>
    Dormant,

    /// <summary>Awake has run; waiting to be started (it may be disabled).</summary>
    Awake,

    /// <summary>Started; receives per-frame notifications while active and enabled.</summary>
    Live,

    /// <summary>OnDestroy has run (or the component never woke and was dropped).</summary>
    Destroyed,
}
