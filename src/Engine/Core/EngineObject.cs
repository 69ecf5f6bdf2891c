using System.Runtime.CompilerServices;

namespace Tavrin.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null and converts to
/// false, so code can test liveness with a plain null check after the frame's deferred destruction.
/// </summary>
public abstract class EngineObject
{
    private string name = string.Empty;

    public string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    /// <summary>True until the object is actually destroyed (deferred destruction runs at the end of the frame).</summary>
    public bool IsAlive => !IsDestroyed;

    internal bool IsDestroyed { get; private protected set; }

    internal bool DestroyPending { get; set; }

    public static bool operator ==(EngineObject? left, EngineObject? right)
    {
        var leftNull = left is null || left.IsDestroyed;
        var rightNull = right is null || right.IsDestroyed;
        if (leftNull || rightNull)
        {
            return leftNull && rightNull;
        }

        return ReferenceEquals(left, right);
    }

    public static bool operator !=(EngineObject? left, EngineObject? right) => !(left == right);

    public static implicit operator bool(EngineObject? value) => value is not null && !value.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => Name;

    /// <summary>Destroys the object at the end of the current frame; a scene object takes its children and components with it.</summary>
    public static void Destroy(EngineObject? value) => World.ScheduleDestroy(value);

    /// <summary>Destroys the object now. Prefer <see cref="Destroy"/> inside frame callbacks.</summary>
    public static void DestroyImmediate(EngineObject? value) => World.DestroyNow(value);

    /// <summary>Keeps the object's root alive across single-mode scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var sceneObject = value as SceneObject ?? (value as Component)?.SceneObject;
        if (sceneObject is null)
        {
            return;
        }

        SceneManager.MoveToPersistent(sceneObject.Transform.Root.SceneObject);
    }

    internal void MarkDestroyed() => IsDestroyed = true;
}
