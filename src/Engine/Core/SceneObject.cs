/*
 * Ties a transform and a list of components to a scene, and keeps the object's effective active
 * state in step with its ancestors. The constructor and both AddComponent overloads go through
 * AttachComponent, which brings in required components, links the new one and then lets it react.
 * SetActive changes the object's own flag; RefreshActiveInHierarchy combines that flag with the
 * parent's state, notifies the components and walks down the children, and Transform.SetParent
 * calls it too after a move. Lookups skip destroyed components that are still in the list.
 */
namespace Tavrin.Engine;

/// <summary>A named node of a scene: a transform plus components, active or inactive.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components = new(4);
    private bool activeSelf = true;
    private int layer;

    public SceneObject(string name = "New Object")
        : this(name, SceneManager.ActiveScene)
    {
    }

    internal SceneObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform();
        // Must be the first attach: AttachComponent accepts a transform only while the list is
        // empty.
        AttachComponent(Transform);
        scene.AddRoot(this);
        // A new object is a root with activeSelf true, so the result is known and is set directly,
        // without a refresh.
        ActiveInHierarchy = true;
    }

    public Transform Transform { get; }

    public Scene Scene { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Cached, not computed on read: it is right only if RefreshActiveInHierarchy runs after each
    /// change of activeSelf or of the parent.
    /// </summary>
    public bool ActiveInHierarchy { get; private set; }

    public HideFlags HideFlags { get; set; }

    /// <summary>Set on the object and everything below it when their destruction begins, before any component goes.</summary>
    internal bool Destroying { get; set; }

    /// <summary>Set on UI elements: moving or (de)activating them changes what a canvas draws.</summary>
    internal bool TracksHierarchy { get; set; }

    /// <summary>Layer 0..31; cameras and lights filter by 1 &lt;&lt; layer.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            layer = value;
        }
    }

    /// <summary>Components in the order they were added; the transform is first.</summary>
    internal List<Component> Components => components;

    /// <summary>
    /// Outside edit mode, a script added to an active object has had its Awake, and its OnEnable if
    /// enabled, before this returns; Start waits for ScriptRunner.RunStarts.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"'{type.FullName}' is not a component type that can be added.", nameof(type));
        }

        return AttachComponent(ComponentFactory.Create(type));
    }

    /// <summary>
    /// Matches by type test in list order, so T may be an interface or a base class and the
    /// earliest added match wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
            {
                return component;
            }
        }

        return null;
    }

    /// <summary>
    /// Appends without clearing, which lets GetComponentsInChildren pass one list down the whole
    /// subtree.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree, since nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        // Depth-first: a match deep under the first child is returned before a direct match on the
        // second child.
        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var found = transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            transform.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>The first active object of the loaded scenes with this name; a name with '/' is a path from a root object.</summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return SceneManager.FindActive(name);
    }

    /// <summary>
    /// Active means the own flag is set and the parent is active. With a parent switched off and a
    /// child whose activeSelf is true, the child gets true &amp;&amp; false = false; switching the
    /// parent on again restores it without touching the child's flag. The parent's value must be up
    /// to date first, hence the top-down walk.
    /// </summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var active = activeSelf && (parent is null || parent.SceneObject.ActiveInHierarchy);
        if (active != ActiveInHierarchy)
        {
            // Stored before the notifications, because ScriptRunner reads it through
            // IsActiveAndEnabled while they run.
            ActiveInHierarchy = active;
            if (TracksHierarchy)
            {
                Transform.HierarchyVersion++;
            }

            // Copy-free: notifications may add components, which append after the ones present now.
            var count = components.Count;
            for (var i = 0; i < count; i++)
            {
                if (!components[i].IsDestroyed)
                {
                    components[i].OnHierarchyActiveChanged(active);
                }
            }
        }

        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            transform.GetChild(i).SceneObject.RefreshActiveInHierarchy();
        }
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    private Component AttachComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        }

        if (component is Transform && components.Count > 0)
        {
            throw new InvalidOperationException($"'{Name}' already has its transform; an object has exactly one.");
        }

        // Components a type requires join first, so they exist when it wakes.
        foreach (var required in RequireComponentAttribute.Of(component.GetType()))
        {
            // An instance of a subclass also satisfies the requirement, so nothing is added twice
            // for it. The call below recurses, so requirements of requirements are met as well.
            if (GetComponent(required) is null)
            {
                AttachComponent(ComponentFactory.Create(required));
            }
        }

        // The order matters: the component needs its owner and its place in the list before
        // OnAttached, which can run a script's Awake at once, and that code may look up its own
        // object's components.
        component.Attach(this);
        components.Add(component);
        component.OnAttached();
        return component;
    }
}
