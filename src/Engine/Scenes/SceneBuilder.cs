using System.Numerics;
using Tavrin.Engine.Json;
using Tavrin.Engine.Physics;

namespace Tavrin.Engine.Scenes;

/// <summary>
/// Creates scene objects from a stored tree. Objects are built inactive, their fields restored and
/// references resolved, and only then activated, so components wake up with their stored values.
/// A component type or field that is unknown, or a value that does not fit, is a warning and is
/// skipped; the rest of the file still loads. Main thread.
/// </summary>
public static class SceneBuilder
{
    /// <summary>Builds a whole scene and makes it loaded in <paramref name="mode"/>.</summary>
    public static Scene BuildScene(SceneFile file, string location, LoadSceneMode mode, AssetResolver? assets)
    {
        ArgumentNullException.ThrowIfNull(file);
        var name = string.IsNullOrEmpty(file.name) ? SceneNameOf(location) : file.name;
        var scene = SceneManager.BeginLoad(name, location);
        var build = new Build(location, assets);
        try
        {
            foreach (var data in file.objects)
            {
                build.Create(data, scene, parent: null);
            }

            build.RestoreFields();
        }
        catch
        {
            build.DestroyCreated();
            throw;
        }

        var roots = build.Tops;

        // Loaded (and active, in single mode) before anything wakes, so objects made in Awake land here.
        SceneManager.CompleteLoad(scene, mode);
        for (var i = 0; i < roots.Count; i++)
        {
            roots[i].SetActive(file.objects[i].active);
        }

        return scene;
    }

    /// <summary>Creates a copy of the single root of <paramref name="file"/> under <paramref name="parent"/>, placed locally.</summary>
    public static SceneObject Instantiate(SceneFile file, Transform? parent, AssetResolver? assets, string location)
    {
        ArgumentNullException.ThrowIfNull(file);
        var data = file.objects[0];
        var scene = parent is null ? SceneManager.ActiveScene : parent.SceneObject.Scene;
        var build = new Build(location, assets);
        SceneObject root;
        try
        {
            root = build.Create(data, scene, parent);
            build.RestoreFields();
        }
        catch
        {
            // A component that fails while the copy is built takes the half-built copy with it.
            build.DestroyCreated();
            throw;
        }

        root.SetActive(data.active);
        return root;
    }

    private static string SceneNameOf(string location)
    {
        var name = Path.GetFileName(location);
        var dot = name.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 ? name[..dot] : name.Length > 0 ? name : "Scene";
    }

    private sealed class Build(string location, AssetResolver? assets) : StoredFieldReader
    {
        private readonly Dictionary<int, SceneObject> objects = [];
        private readonly Dictionary<int, Component> components = [];
        private readonly List<(Component Component, ComponentData Data)> toRestore = [];
        private readonly HashSet<Component> listed = new(ReferenceEqualityComparer.Instance);
        private int depth;

        /// <summary>The objects made by top-level <see cref="Create"/> calls, in order, even half-built ones.</summary>
        public List<SceneObject> Tops { get; } = [];

        public void DestroyCreated()
        {
            foreach (var top in Tops)
            {
                EngineObject.DestroyImmediate(top);
            }
        }

        public SceneObject Create(SceneObjectData data, Scene scene, Transform? parent)
        {
            depth++;
            try
            {
                return CreateNode(data, scene, parent);
            }
            finally
            {
                depth--;
            }
        }

        private SceneObject CreateNode(SceneObjectData data, Scene scene, Transform? parent)
        {
            var sceneObject = new SceneObject(data.name ?? "Object", scene);
            if (depth == 1)
            {
                Tops.Add(sceneObject);
            }

            if (parent is not null)
            {
                sceneObject.Transform.SetParent(parent, worldPositionStays: false);
            }

            // The top of a build stays inactive until everything below it is restored; the caller
            // then gives it its stored state. Below it, each object keeps its own stored state.
            if (parent is null || parent.SceneObject.ActiveInHierarchy || !data.active)
            {
                sceneObject.SetActive(false);
            }

            if (data.layer is >= 0 and <= 31)
            {
                sceneObject.Layer = data.layer;
            }
            else
            {
                Warn(data.name, "layer " + data.layer + " is outside 0..31");
            }

            var transform = sceneObject.Transform;
            if (data.position is { } p)
            {
                transform.LocalPosition = new Vector3(p[0], p[1], p[2]);
            }

            if (data.rotation is { } r)
            {
                transform.LocalEulerAngles = new Vector3(r[0], r[1], r[2]);
            }

            if (data.scale is { } s)
            {
                transform.LocalScale = new Vector3(s[0], s[1], s[2]);
            }

            if (data.id != 0)
            {
                objects[data.id] = sceneObject;
            }

            foreach (var componentData in data.components ?? [])
            {
                AddComponent(sceneObject, componentData);
            }

            foreach (var child in data.children ?? [])
            {
                Create(child, scene, transform);
            }

            return sceneObject;
        }

        public void RestoreFields()
        {
            foreach (var (component, data) in toRestore)
            {
                if (data.fields is null)
                {
                    continue;
                }

                var objectName = component.SceneObject.Name;
                foreach (var (name, element) in data.fields)
                {
                    TryRestoreField(component, name, element, text => Warn(objectName, text));
                }
            }
        }

        private void AddComponent(SceneObject sceneObject, ComponentData data)
        {
            var type = ComponentTypes.Resolve(data.type);
            if (type is null)
            {
                Warn(sceneObject.Name, "component type '" + data.type + "' not found; skipped");
                return;
            }

            // A component another one required is already there: the file's entry fills that one in.
            var existing = sceneObject.GetComponent(type);
            var component = existing is not null && existing.GetType() == type && !listed.Contains(existing) && existing is not Transform
                ? existing
                : sceneObject.AddComponent(type);
            listed.Add(component);
            if (component is ScriptComponent script && !data.enabled)
            {
                script.Enabled = false;
            }
            else if (component is Collider collider && !data.enabled)
            {
                collider.Enabled = false;
            }

            if (data.id != 0)
            {
                components[data.id] = component;
            }

            toRestore.Add((component, data));
        }

        protected override object? ResolveReference(int id, Type type)
        {
            if (components.TryGetValue(id, out var component))
            {
                if (type.IsInstanceOfType(component))
                {
                    return component;
                }

                throw new FormatException("reference " + id + " is a " + component.GetType().Name + ", not a " + type.Name);
            }

            if (objects.TryGetValue(id, out var sceneObject))
            {
                if (type.IsAssignableFrom(typeof(SceneObject)))
                {
                    return sceneObject;
                }

                if (typeof(Component).IsAssignableFrom(type))
                {
                    return sceneObject.GetComponent(type)
                        ?? throw new FormatException("object " + id + " has no " + type.Name);
                }
            }

            throw new FormatException("reference " + id + " is not an object or component of this file");
        }

        protected override EngineObject? ResolveAsset(string assetLocation, Type type)
        {
            if (assets is null)
            {
                throw new FormatException("asset '" + assetLocation + "' cannot be loaded here: no package");
            }

            return assets(assetLocation, type)
                ?? throw new FormatException("asset '" + assetLocation + "' did not load");
        }

        private void Warn(string? objectName, string text)
            => ConsoleLog.LogWarning("'" + location + "', object '" + objectName + "': " + text);
    }
}
