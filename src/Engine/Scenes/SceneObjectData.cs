namespace Tavrin.Engine.Scenes;

/// <summary>A stored scene object: placement relative to its parent, components and children.</summary>
public sealed class SceneObjectData
{
    public string name = "Object";

    /// <summary>Id for references from elsewhere in the same file; 0 for none.</summary>
    public int id;

    public bool active = true;
    public int layer;

    /// <summary>Local position [x, y, z].</summary>
    public float[]? position;

    /// <summary>Local rotation as Euler angles in degrees [x, y, z].</summary>
    public float[]? rotation;

    /// <summary>Local scale [x, y, z].</summary>
    public float[]? scale;

    public List<ComponentData>? components;
    public List<SceneObjectData>? children;
}
