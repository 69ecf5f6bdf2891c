namespace Tavrin.Engine.Rendering;

/// <summary>
/// Draws a mesh; material i draws sub-mesh i (the last sub-mesh again when there are more materials).
/// Scene files store "mesh" as a built-in mesh name ("Cube", "Sphere", "Plane", "Quad") or {"$asset": location}.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    [Stored]
    private Mesh? mesh;

    public Mesh? Mesh { get => mesh; set => mesh = value; }

    public override Bounds Bounds => Mesh is null
        ? new Bounds(Transform.Position, default)
        : Mesh.Bounds.Transform(Transform.LocalToWorldMatrix);
}
