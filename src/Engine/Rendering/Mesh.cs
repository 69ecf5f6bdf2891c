/*
 * Holds a mesh's vertex arrays and its single index list on the CPU side and hands the device an
 * interleaved copy when a draw needs it. Setters and SetTriangles only store data and set the
 * dirty flag; GetGpuMesh is where that flag leads to Interleave and the base class's Upload. The
 * sub-mesh ranges cut the index list into consecutive pieces with no gaps. Vertices have to be
 * assigned before triangles, because indices are checked against the current vertex count. Bounds
 * and normals are not kept up to date by the setters; the two Recalculate methods derive them on
 * request.
 */
using System.Numerics;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// Triangle mesh with positions, normals, uvs and colours, and one or more sub-meshes (index ranges).
/// Uploaded to the device on first draw after a change.
/// </summary>
public sealed class Mesh : MeshBuffer, Engine.Assets.IReloadable
{
    /// <summary>
    /// Each range starts where the one before it ends, so together they cover the index list
    /// exactly; SetTriangles rebuilds them all to keep this true.
    /// </summary>
    private readonly List<(int Start, int Count)> subMeshes = [];
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uv = [];
    private Vector4[] colors = [];
    private int[] indices = [];
    /// <summary>
    /// Starts true so the first draw uploads, and is cleared only once an upload has returned.
    /// </summary>
    private bool dirty = true;

    // Uploaded again at its next draw.
    void Engine.Assets.IReloadable.ReloadFrom(EngineObject fresh)
    {
        // The arrays are taken over by reference, while the sub-mesh ranges are copied into this
        // mesh's own list. The device object stays and is refilled.
        var source = (Mesh)fresh;
        vertices = source.vertices;
        normals = source.normals;
        uv = source.uv;
        colors = source.colors;
        indices = source.indices;
        subMeshes.Clear();
        subMeshes.AddRange(source.subMeshes);
        Bounds = source.Bounds;
        Name = source.Name;
        dirty = true;
    }

    /// <summary>
    /// Hands out the array itself, so writing to its elements does not mark the mesh dirty; assign
    /// the array again to have it uploaded. The other vertex arrays work the same way.
    /// </summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? throw new ArgumentNullException(nameof(value));
            dirty = true;
        }
    }

    public Vector3[] Normals
    {
        get => normals;
        set
        {
            normals = value ?? throw new ArgumentNullException(nameof(value));
            dirty = true;
        }
    }

    public Vector2[] UV
    {
        get => uv;
        set
        {
            uv = value ?? throw new ArgumentNullException(nameof(value));
            dirty = true;
        }
    }

    public Vector4[] Colors
    {
        get => colors;
        set
        {
            colors = value ?? throw new ArgumentNullException(nameof(value));
            dirty = true;
        }
    }

    /// <summary>All indices, sub-mesh after sub-mesh. Setting it makes one sub-mesh.</summary>
    public int[] Triangles
    {
        get => indices;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // With the old ranges gone, SetTriangles has nothing to carry over and builds the
            // index list from sub-mesh 0 alone.
            subMeshes.Clear();
            indices = [];
            SetTriangles(value, 0);
        }
    }

    /// <summary>
    /// Keeps the last value assigned; new vertices do not change it until RecalculateBounds runs.
    /// </summary>
    public Bounds Bounds { get; set; }

    public int SubMeshCount => subMeshes.Count;

    public (int Start, int Count) GetSubMesh(int index) => subMeshes[index];

    /// <summary>
    /// Replaces one sub-mesh, or appends one when subMesh equals SubMeshCount, by rebuilding the
    /// index list. All checks come before the first change, so a rejected call leaves indices and
    /// ranges as they were.
    /// </summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh \"{Name}\": index count {triangles.Length} is not a multiple of 3.", nameof(triangles));
        }

        foreach (var i in triangles)
        {
            if (i < 0 || i >= vertices.Length)
            {
                throw new ArgumentException($"Mesh \"{Name}\": index {i} is outside the {vertices.Length} vertices.", nameof(triangles));
            }
        }

        if (subMesh < 0 || subMesh > subMeshes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, "Sub-meshes are added in order.");
        }

        var list = new List<int>(indices.Length + triangles.Length);
        var ranges = new List<(int, int)>();
        // Only the appended sub-mesh can lie past the old ranges, and it takes its indices from
        // the argument, so subMeshes[s] is always in range. With ranges (0, 6) and (6, 3),
        // replacing sub-mesh 0 by 9 indices gives (0, 9) and (9, 3).
        for (var s = 0; s < Math.Max(subMeshes.Count, subMesh + 1); s++)
        {
            var start = list.Count;
            if (s == subMesh)
            {
                list.AddRange(triangles);
            }
            else
            {
                var (st, c) = subMeshes[s];
                list.AddRange(indices.AsSpan(st, c));
            }

            ranges.Add((start, list.Count - start));
        }

        indices = [.. list];
        subMeshes.Clear();
        subMeshes.AddRange(ranges);
        dirty = true;
    }

    public void RecalculateBounds()
    {
        // Without vertices the loop below would leave min above max, so an empty mesh gets default
        // bounds.
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = vertices[indices[i]];
            var b = vertices[indices[i + 1]];
            var c = vertices[indices[i + 2]];
            // The cross product is left unnormalised: its length is twice the triangle's area, so
            // larger faces weigh more in a shared vertex's normal. The corners (0,0,0), (1,0,0),
            // (0,1,0) give (0,0,1); reversing the winding flips the sign.
            var face = Vector3.Cross(b - a, c - a);
            n[indices[i]] += face;
            n[indices[i + 1]] += face;
            n[indices[i + 2]] += face;
        }

        for (var i = 0; i < n.Length; i++)
        {
            // A vertex used by no triangle, or whose faces cancel out, has a zero sum; normalising
            // that would give NaN, so it points up instead.
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        }

        Normals = n;
    }

    /// <summary>Set once a renderer still holding this mesh after disposal has been reported.</summary>
    internal bool DisposedUseReported { get; set; }

    /// <summary>
    /// Uploads only when there is no device object yet or the data has changed. Throws once the
    /// mesh is disposed, as an upload would otherwise make a new device object for it.
    /// </summary>
    public MeshObject GetGpuMesh(GraphicsDevice device)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (Gpu is not null && !dirty)
        {
            return Gpu;
        }

        var gpu = Upload(device, Interleave(), indices);
        dirty = false;
        return gpu;
    }

    /// <summary>
    /// Packs 12 floats per vertex: position at 0, normal at 3, uv at 6, colour at 8. The device's
    /// attribute offsets rely on this order. Missing or short arrays are filled in with an up
    /// normal, a zero uv and white, so only the vertex array sets the count.
    /// </summary>
    private float[] Interleave()
    {
        var data = new float[vertices.Length * 12];
        for (var i = 0; i < vertices.Length; i++)
        {
            var o = i * 12;
            var p = vertices[i];
            var n = i < normals.Length ? normals[i] : Vector3.UnitY;
            var t = i < uv.Length ? uv[i] : Vector2.Zero;
            var c = i < colors.Length ? colors[i] : Vector4.One;
            data[o] = p.X;
            data[o + 1] = p.Y;
            data[o + 2] = p.Z;
            data[o + 3] = n.X;
            data[o + 4] = n.Y;
            data[o + 5] = n.Z;
            data[o + 6] = t.X;
            data[o + 7] = t.Y;
            data[o + 8] = c.X;
            data[o + 9] = c.Y;
            data[o + 10] = c.Z;
            data[o + 11] = c.W;
        }

        return data;
    }
}
