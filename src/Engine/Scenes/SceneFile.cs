using System.Text.Json;
using Tavrin.Engine.Json;

namespace Tavrin.Engine.Scenes;

/// <summary>
/// A scene or template file: root objects with their trees. A template has exactly one root.
/// Parsing touches no engine object, so it may run on a worker thread.
/// </summary>
public sealed class SceneFile
{
    public string? name;
    public List<SceneObjectData> objects = [];

    /// <summary>Reads a scene file.</summary>
    /// <exception cref="SceneFormatException">The bytes are not a scene file.</exception>
    public static SceneFile Parse(byte[] utf8Json, string location) => Parse(utf8Json, location, "scene");

    /// <summary>Reads a template file; it must hold one root object.</summary>
    /// <exception cref="SceneFormatException">The bytes are not a template file.</exception>
    public static SceneFile ParseTemplate(byte[] utf8Json, string location)
    {
        var file = Parse(utf8Json, location, "template");
        if (file.objects.Count != 1)
        {
            throw new SceneFormatException("template '" + location + "' must have exactly one root object, it has " + file.objects.Count);
        }

        return file;
    }

    private static SceneFile Parse(byte[] utf8Json, string location, string kind)
    {
        SceneFile? file;
        try
        {
            file = JsonMapper.ToObject<SceneFile>(utf8Json);
        }
        catch (JsonException e)
        {
            throw new SceneFormatException(kind + " '" + location + "' is not valid JSON: " + e.Message, e);
        }

        if (file?.objects is null)
        {
            throw new SceneFormatException(kind + " '" + location + "' has no object list");
        }

        var ids = new HashSet<int>();
        foreach (var root in file.objects)
        {
            Check(root, ids, kind, location);
        }

        return file;
    }

    private static void Check(SceneObjectData? data, HashSet<int> ids, string kind, string location)
    {
        if (data is null)
        {
            throw new SceneFormatException(kind + " '" + location + "' has an empty object entry");
        }

        var where = kind + " '" + location + "', object '" + data.name + "'";
        if (data.id != 0 && !ids.Add(data.id))
        {
            throw new SceneFormatException(where + ": id " + data.id + " is used twice");
        }

        CheckVector(data.position, where, "position");
        CheckVector(data.rotation, where, "rotation");
        CheckVector(data.scale, where, "scale");
        foreach (var component in data.components ?? [])
        {
            if (component is null || string.IsNullOrEmpty(component.type))
            {
                throw new SceneFormatException(where + ": a component has no type");
            }

            if (component.id != 0 && !ids.Add(component.id))
            {
                throw new SceneFormatException(where + ": id " + component.id + " is used twice");
            }
        }

        foreach (var child in data.children ?? [])
        {
            Check(child, ids, kind, location);
        }
    }

    private static void CheckVector(float[]? values, string where, string what)
    {
        if (values is not null && values.Length != 3)
        {
            throw new SceneFormatException(where + ": " + what + " needs three numbers");
        }
    }
}
