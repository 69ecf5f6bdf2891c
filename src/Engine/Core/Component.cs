namespace Tavrin.Engine;

/// <summary>A part of a scene object. The owner is set when the component is added and never changes.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? sceneObject;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    internal void Attach(SceneObject owner)
    {
        sceneObject = owner;
        Name = owner.Name;
    }

    /// <summary>Called once when the component joins its object, before any lifecycle notification.</summary>
    internal virtual void OnAttached()
    {
    }

    /// <summary>Called when the owning object's active-in-hierarchy state changes.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active)
    {
    }

    /// <summary>Called when the component is destroyed, before it is marked dead.</summary>
    internal virtual void OnDestroying()
    {
    }
}
