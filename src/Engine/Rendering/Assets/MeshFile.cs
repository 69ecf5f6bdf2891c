namespace Tavrin.Engine.Rendering.Assets;

/// <summary>A mesh asset as stored: flat number arrays per vertex attribute and index arrays per submesh.</summary>
public sealed class MeshFile
{
    public string? name;
    public float[]? positions;
    public float[]? normals;
    public float[]? uvs;
    public float[]? colors;

    /// <summary>One index array per submesh; or <see cref="triangles"/> for a single one.</summary>
    public int[][]? submeshes;

    public int[]? triangles;
}
