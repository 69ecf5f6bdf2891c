namespace Tavrin.Engine.Rendering;

/// <summary>Draws a mesh; material i draws sub-mesh i (the last sub-mesh again when there are more materials).</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    public override Bounds Bounds => Mesh is null
        ? new Bounds(Transform.Position, default)
        : Mesh.Bounds.Transform(Transform.LocalToWorldMatrix);
}
