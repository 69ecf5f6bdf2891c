/*
 * Answers requests about scenes and objects with JSON, and carries out changes to them. Objects
 * are named by the numbers ObjectIds hands out: Tree and Get give them out, and Get, Set,
 * SetActive and Destroy look them up again. Set finds the member through MemberTable, checks and
 * converts the JSON value, assigns it, then reads it back. Bad ids, names and values become
 * parameter errors, while a setter that throws becomes a refusal.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavrin.Engine;
using Tavrin.Engine.Json;

namespace Tavrin.Inspector;

/// <summary>The scenes, their objects and their components' members, read and changed on the main thread.</summary>
internal sealed class ObjectInspector(ObjectIds ids)
{
    /// <summary>
    /// Shares the ids, so a "$ref" resolves to the object shown under that number.
    /// </summary>
    private readonly ReferenceReader reader = new(ids);

    public JsonArray Scenes()
    {
        var scenes = new JsonArray();
        foreach (var scene in AllScenes())
        {
            scenes.Add(SceneNode(scene));
        }

        return scenes;
    }

    /// <summary>
    /// A null handle gives every scene; a handle restricts the answer to that scene. Roots are
    /// expanded recursively by ObjectNode.
    /// </summary>
    public JsonArray Tree(int? handle)
    {
        var scenes = new JsonArray();
        var roots = new List<SceneObject>();
        foreach (var scene in AllScenes())
        {
            if (handle is { } h && scene.Handle != h)
            {
                continue;
            }

            var node = SceneNode(scene);
            var children = new JsonArray();
            // One list serves all scenes, so it is emptied before each.
            roots.Clear();
            scene.GetRootObjects(roots);
            foreach (var root in roots)
            {
                children.Add(ObjectNode(root));
            }

            node["roots"] = children;
            scenes.Add(node);
        }

        // Without a handle an empty result is a valid answer; with one it means the handle matched
        // no scene.
        if (handle is { } wanted && scenes.Count == 0)
        {
            throw RpcException.Params("there is no scene with handle " + wanted);
        }

        return scenes;
    }

    /// <summary>
    /// The id may be a component's: SceneObjectOf goes from it to the object that carries it, and
    /// all of that object's components are returned.
    /// </summary>
    public JsonObject Get(int id)
    {
        var target = SceneObjectOf(id);
        var components = new JsonArray();
        var list = new List<Component>();
        target.GetComponents(list);
        foreach (var component in list)
        {
            components.Add(new JsonObject
            {
                ["id"] = ids.IdOf(component),
                ["type"] = component.GetType().Name,
                ["fullType"] = component.GetType().FullName,
                ["members"] = ValueJson.Members(component, ids),
            });
        }

        var parent = target.Transform.Parent;
        return new JsonObject
        {
            ["id"] = id,
            ["name"] = target.Name,
            ["active"] = target.ActiveSelf,
            ["activeInHierarchy"] = target.ActiveInHierarchy,
            ["layer"] = target.Layer,
            ["scene"] = target.Scene.Name,
            ["parent"] = parent is null ? null : ValueJson.Reference(parent.SceneObject, ids),
            ["components"] = components,
        };
    }

    /// <summary>Sets one field or property and returns it as read back.</summary>
    public JsonObject Set(int id, string name, JsonElement value)
    {
        // A scene object's id fails here too, as the cast gives null: members belong to
        // components.
        var component = ids.Find(id) as Component ?? throw RpcException.Params("there is no component with id " + id);
        var type = component.GetType();
        var member = MemberTable.Find(type, name)
            ?? throw RpcException.Params(type.Name + " has no field or property '" + name + "'");
        if (member.ReadOnly)
        {
            throw RpcException.Params(type.Name + "." + name + " is read-only");
        }

        object? converted;
        try
        {
            // The shape check comes before the reader so that, say, text sent for a numeric member
            // fails with "needs a number, not a string".
            CheckShape(member.Type, value);
            converted = reader.Read(value, member.Type);
        }
        catch (Exception e) when (e is FormatException or JsonException or ArgumentException or InvalidOperationException or OverflowException or InvalidCastException or NotSupportedException)
        {
            // Conversion failures are the caller's mistake, reported with the member's name and
            // type; exception kinds not listed above pass through.
            throw RpcException.Params(type.Name + "." + name + " (" + ValueJson.TypeName(member.Type) + "): " + e.Message);
        }

        try
        {
            member.Set(component, converted);
        }
        catch (Exception e)
        {
            // The value converted, but assigning it threw: reported as Refused, not as a bad
            // parameter.
            throw new RpcException(RpcException.Refused, type.Name + "." + name + " refused the value: " + e.Message);
        }

        // Read again rather than echoed, so a value the setter adjusted shows as it now stands.
        return ValueJson.Member(component, member, ids);
    }

    public void SetActive(int id, bool active) => SceneObjectOf(id).SetActive(active);

    public void Destroy(int id)
    {
        // The id may name a scene object or a single component, and just that target is destroyed.
        var target = ids.Find(id) ?? throw RpcException.Params("there is no object with id " + id);
        if (target is Transform)
        {
            throw RpcException.Params("a Transform goes with its object: destroy the object instead");
        }

        EngineObject.Destroy(target);
    }

    /// <summary>
    /// Accepts an object's id or a component's; other engine objects and dead or unknown ids are
    /// parameter errors.
    /// </summary>
    private SceneObject SceneObjectOf(int id) => ids.Find(id) switch
    {
        SceneObject o => o,
        Component c => c.SceneObject,
        null => throw RpcException.Params("there is no object with id " + id),
        var other => throw RpcException.Params("id " + id + " is a " + other.GetType().Name + ", not a scene object"),
    };

    private static List<Scene> AllScenes()
    {
        var scenes = new List<Scene>();
        for (var i = 0; i < SceneManager.SceneCount; i++)
        {
            scenes.Add(SceneManager.GetSceneAt(i));
        }

        // Added only when the manager's own list lacks it, so it is not shown twice.
        if (!scenes.Contains(SceneManager.PersistentScene))
        {
            scenes.Add(SceneManager.PersistentScene);
        }

        return scenes;
    }

    private static JsonObject SceneNode(Scene scene) => new()
    {
        ["handle"] = scene.Handle,
        ["name"] = scene.Name,
        ["path"] = scene.Path,
        ["loaded"] = scene.IsLoaded,
        ["active"] = scene == SceneManager.ActiveScene,
        ["persistent"] = scene == SceneManager.PersistentScene,
        ["rootCount"] = scene.RootCount,
    };

    /// <summary>
    /// Builds the node and, depth first, everything below it. Components appear by type name alone;
    /// their members come from Get.
    /// </summary>
    private JsonObject ObjectNode(SceneObject value)
    {
        var components = new JsonArray();
        var list = new List<Component>();
        value.GetComponents(list);
        foreach (var component in list)
        {
            components.Add(component.GetType().Name);
        }

        var children = new JsonArray();
        var transform = value.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            children.Add(ObjectNode(transform.GetChild(i).SceneObject));
        }

        return new JsonObject
        {
            ["id"] = ids.IdOf(value),
            ["name"] = value.Name,
            ["active"] = value.ActiveSelf,
            ["activeInHierarchy"] = value.ActiveInHierarchy,
            ["components"] = components,
            ["children"] = children,
        };
    }

    // The JSON kind a member's type takes, checked first so that a wrong one gets a plain answer.
    private static void CheckShape(Type type, JsonElement value)
    {
        var kind = value.ValueKind;
        // Each arm matches only when the JSON kind is wrong for the member, so a fitting value, or
        // a member kind not listed, falls through to null and passes. JSON null passes for strings
        // and references but not for enums, numbers or vectors.
        var wanted = ValueJson.KindOf(type) switch
        {
            "number" or "integer" when kind != JsonValueKind.Number => "a number",
            "boolean" when kind is not (JsonValueKind.True or JsonValueKind.False) => "true or false",
            "string" when kind is not (JsonValueKind.String or JsonValueKind.Null) => "a string",
            "enum" when kind is not (JsonValueKind.String or JsonValueKind.Number) => "a member name or a number",
            "vector2" or "vector3" or "vector4" or "quaternion" or "color" when kind != JsonValueKind.Array => "an array of numbers",
            "reference" when kind is not (JsonValueKind.Object or JsonValueKind.Null or JsonValueKind.String) => "{\"$ref\": id} or null",
            _ => null,
        };
        if (wanted is not null)
        {
            throw new FormatException("needs " + wanted + ", not " + Describe(kind));
        }

        // The length of the array is not checked here. For a vector3, [1, "a", 3] stops at the
        // second item with "not one holding a string".
        if (kind == JsonValueKind.Array && ValueJson.KindOf(type) is "vector2" or "vector3" or "vector4" or "quaternion" or "color")
        {
            foreach (var item in value.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number)
                {
                    throw new FormatException("needs an array of numbers, not one holding " + Describe(item.ValueKind));
                }
            }
        }
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Number => "a number",
        JsonValueKind.String => "a string",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    /// <summary>Reads {"$ref": id} as the inspector's own object numbers.</summary>
    private sealed class ReferenceReader(ObjectIds ids) : StoredFieldReader
    {
        protected override object? ResolveReference(int id, Type type)
        {
            // Find returns null for destroyed objects as well. Both FormatExceptions are caught by
            // Set and reach the caller as parameter errors.
            var found = ids.Find(id) ?? throw new FormatException("there is no object with id " + id);
            return type.IsInstanceOfType(found) ? found : throw new FormatException("object " + id + " is a " + found.GetType().Name + ", not a " + type.Name);
        }
    }
}
