namespace Tavrin.Engine.Rendering;

/// <summary>
/// A component drawn by the pipeline. Its shared materials are the assets it lists (shared with every
/// renderer listing them); <see cref="Material"/> is its own copy of the first, made on first access.
/// Scene files store "materials" (package locations), "renderingLayerMask" and "color".
/// </summary>
public abstract class Renderer : Component
{
    private static readonly List<Renderer> All = [];
    private Material? instance;

    [Stored]
    private Material?[] materials = [];

    [Stored]
    private uint renderingLayerMask = 1;

    [Stored]
    private Color color = Color.White;

    public bool Enabled { get; set; } = true;

    /// <summary>Bit mask matched against a draw's rendering-layer mask; layer 0 by default.</summary>
    public uint RenderingLayerMask { get => renderingLayerMask; set => renderingLayerMask = value; }

    public int Layer => SceneObject.Layer;

    /// <summary>
    /// This renderer's colour, white by default; shaders read it as "_ObjectColor" (the built-in ones
    /// multiply it into the vertex colour). Unlike a material of its own, it leaves the renderer sharing
    /// its material, so renderers that differ only in colour are still drawn as one instanced draw.
    /// </summary>
    public Color Color { get => color; set => color = value; }

    /// <summary>The light and reflection probes that light this renderer.</summary>
    public RendererProbes Probes { get; } = new();

    public bool IsActiveAndEnabled => Enabled && IsAlive && SceneObject.ActiveInHierarchy;

    public Material?[] SharedMaterials
    {
        get => materials;
        set
        {
            materials = value ?? [];
            instance = null;
        }
    }

    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (materials.Length == 0)
            {
                materials = [value];
            }
            else
            {
                materials[0] = value;
            }

            instance = null;
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first access and then listed in its place.</summary>
    public Material? Material
    {
        get
        {
            if (instance is not null)
            {
                return instance;
            }

            var shared = SharedMaterial;
            if (shared is null)
            {
                return null;
            }

            instance = new Material(shared) { Name = shared.Name + " (Instance)" };
            materials[0] = instance;
            return instance;
        }

        set
        {
            SharedMaterial = value;
            instance = value;
        }
    }

    /// <summary>World-space bounds used for culling and sorting.</summary>
    public abstract Bounds Bounds { get; }

    internal static List<Renderer> Registered => All;

    /// <summary>Set once the log has said that this renderer, having no material, draws nothing.</summary>
    internal bool NoMaterialReported { get; set; }

    internal override void OnAttached() => All.Add(this);

    internal override void OnDestroying() => All.Remove(this);
}
