namespace Tavrin.Engine.Scenes;

/// <summary>A stored scene-object tree that is instantiated as copies.</summary>
public sealed class SceneTemplate : EngineObject
{
    private readonly SceneFile file;
    private readonly AssetResolver? assets;

    /// <summary>A template from a parsed file with one root; <paramref name="assets"/> resolves its asset fields.</summary>
    public SceneTemplate(string location, SceneFile file, AssetResolver? assets)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (file.objects.Count != 1)
        {
            throw new SceneFormatException("template '" + location + "' must have exactly one root object");
        }

        Name = location;
        Location = location;
        this.file = file;
        this.assets = assets;
    }

    public string Location { get; }

    /// <summary>The root object's stored data.</summary>
    public SceneObjectData Root => file.objects[0];

    /// <summary>
    /// Creates a copy under <paramref name="parent"/> (a root of the active scene when null), placed
    /// relative to the parent by the template's local placement. Main thread.
    /// </summary>
    public SceneObject Instantiate(Transform? parent)
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException("template '" + Location + "' was unloaded");
        }

        return SceneBuilder.Instantiate(file, parent, assets, Location);
    }
}
