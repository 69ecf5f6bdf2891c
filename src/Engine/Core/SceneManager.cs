namespace Tavrin.Engine;

/// <summary>The loaded scenes, the active one, and the hidden scene of objects kept across loads.</summary>
public static class SceneManager
{
    private static readonly List<Scene> Loaded = [];
    private static Scene active = CreateInitialScene();
    private static Scene persistent = new("DontDestroyOnLoad");

    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    public static event Action<Scene>? SceneUnloaded;

    public static Scene ActiveScene => active;

    public static int SceneCount => Loaded.Count;

    public static Scene GetSceneAt(int index) => Loaded[index];

    /// <summary>The scene that holds objects kept alive across scene loads.</summary>
    public static Scene PersistentScene => persistent;

    public static Scene CreateScene(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var scene = new Scene(name);
        Loaded.Add(scene);
        return scene;
    }

    public static void SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || !Loaded.Contains(scene))
        {
            throw new ArgumentException($"The scene '{scene.Name}' is not loaded.", nameof(scene));
        }

        active = scene;
    }

    public static Scene? GetSceneByName(string name)
    {
        foreach (var scene in Loaded)
        {
            if (scene.Name == name)
            {
                return scene;
            }
        }

        return null;
    }

    /// <summary>Unloads a scene: its objects are destroyed at the end of the frame.</summary>
    public static void UnloadScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Unload(scene, keepOneLoaded: true, now: false);
    }

    private static void Unload(Scene scene, bool keepOneLoaded, bool now)
    {
        if (!Loaded.Remove(scene))
        {
            return;
        }

        scene.IsLoaded = false;
        // A destroy now takes each root out of the list (and its handlers may take others): go over a copy.
        foreach (var root in scene.Roots.ToArray())
        {
            if (now)
            {
                EngineObject.DestroyImmediate(root);
            }
            else
            {
                EngineObject.Destroy(root);
            }
        }

        if (ReferenceEquals(active, scene) && (Loaded.Count > 0 || keepOneLoaded))
        {
            active = Loaded.Count > 0 ? Loaded[0] : CreateScene("Untitled");
        }

        SceneUnloaded?.Invoke(scene);
    }

    /// <summary>
    /// Makes a new empty scene that a loader fills; it joins the loaded scenes when <see cref="CompleteLoad"/> runs.
    /// </summary>
    internal static Scene BeginLoad(string name, string path) => new(name, path) { IsLoaded = false };

    /// <summary>
    /// Adds a filled scene; in single mode the others are unloaded and the new one becomes active. The
    /// scenes it replaces go at once, before the new one wakes: left to the end of the frame, their
    /// cameras and renderers would draw that frame beside the new scene's, with the assets their unload
    /// has just released.
    /// </summary>
    internal static void CompleteLoad(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            for (var i = Loaded.Count - 1; i >= 0; i--)
            {
                Unload(Loaded[i], keepOneLoaded: false, now: true);
            }
        }

        scene.IsLoaded = true;
        Loaded.Add(scene);
        if (mode == LoadSceneMode.Single)
        {
            active = scene;
        }

        SceneLoaded?.Invoke(scene, mode);
    }

    internal static void MoveToPersistent(SceneObject root)
    {
        if (ReferenceEquals(root.Scene, persistent))
        {
            return;
        }

        root.Scene.RemoveRoot(root);
        persistent.AddRoot(root);
        root.Transform.SetSceneRecursive(persistent);
    }

    internal static SceneObject? FindActive(string name)
    {
        if (name.Contains('/', StringComparison.Ordinal))
        {
            return FindByPath(name);
        }

        foreach (var scene in Loaded)
        {
            var found = FindIn(scene, name);
            if (found is not null)
            {
                return found;
            }
        }

        return FindIn(persistent, name);
    }

    /// <summary>Every root of the loaded scenes and of the persistent scene, in load order.</summary>
    internal static void CollectRoots(List<SceneObject> roots)
    {
        foreach (var scene in Loaded)
        {
            scene.GetRootObjects(roots);
        }

        persistent.GetRootObjects(roots);
    }

    internal static void Reset()
    {
        foreach (var scene in Loaded)
        {
            scene.IsLoaded = false;
        }

        Loaded.Clear();
        SceneLoaded = null;
        SceneUnloaded = null;
        persistent = new Scene("DontDestroyOnLoad");
        active = CreateInitialScene();
    }

    private static Scene CreateInitialScene()
    {
        var scene = new Scene("Main");
        Loaded.Add(scene);
        return scene;
    }

    private static SceneObject? FindByPath(string path)
    {
        var trimmed = path.TrimStart('/');
        var slash = trimmed.IndexOf('/', StringComparison.Ordinal);
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        var rest = slash < 0 ? string.Empty : trimmed[(slash + 1)..];
        foreach (var scene in Loaded)
        {
            var found = FindPathIn(scene, rootName, rest);
            if (found is not null)
            {
                return found;
            }
        }

        return FindPathIn(persistent, rootName, rest);
    }

    private static SceneObject? FindPathIn(Scene scene, string rootName, string rest)
    {
        foreach (var root in scene.Roots)
        {
            if (root.IsDestroyed || root.Name != rootName)
            {
                continue;
            }

            var target = rest.Length == 0 ? root.Transform : root.Transform.Find(rest);
            if (target is not null && target.SceneObject.ActiveInHierarchy)
            {
                return target.SceneObject;
            }
        }

        return null;
    }

    private static SceneObject? FindIn(Scene scene, string name)
    {
        foreach (var root in scene.Roots)
        {
            var found = FindInTree(root, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindInTree(SceneObject node, string name)
    {
        if (node.IsDestroyed || !node.ActiveInHierarchy)
        {
            return null;
        }

        if (node.Name == name)
        {
            return node;
        }

        var children = node.Transform.ChildList;
        foreach (var child in children)
        {
            var found = FindInTree(child.SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
