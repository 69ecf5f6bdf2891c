/*
 * Builds simple meshes from computed vertex, normal, UV and index arrays, which the shape methods
 * all hand to one private builder. Lookup by name goes through a shared cache that makes a mesh on
 * first request and keeps it until the cache is released. Calling a shape method directly makes a
 * new mesh that the cache does not hold, so releasing the cache leaves it alone.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Tavrin.Engine.Rendering;

/// <summary>Meshes the engine makes: plane (10 x 10 on XZ), cube (1), sphere (radius 0.5), quad (1 x 1 on XY, facing -Z).</summary>
public static class BuiltinMeshes
{
    /// <summary>
    /// Keys are case-sensitive, so "cube" finds nothing. Every caller gets the same instance, and a
    /// change to it shows everywhere.
    /// </summary>
    private static readonly Dictionary<string, Mesh> Shared = new(StringComparer.Ordinal);

    /// <summary>
    /// The shared built-in mesh named "Plane", "Quad", "Cube" or "Sphere" (what scene files name), made
    /// once; null for any other name. Main thread.
    /// </summary>
    public static Mesh? Find(string name)
    {
        if (Shared.TryGetValue(name, out var mesh))
        {
            return mesh;
        }

        mesh = name switch
        {
            "Plane" => Plane(),
            "Quad" => Quad(),
            "Cube" => Cube(),
            "Sphere" => Sphere(),
            _ => null,
        };
        if (mesh is not null)
        {
            mesh.Name = name;
            Shared[name] = mesh;
        }

        return mesh;
    }

    internal static void Release()
    {
        foreach (var mesh in Shared.Values)
        {
            mesh.Dispose();
        }

        // Clearing after disposal makes the next lookup build a new mesh instead of returning a
        // disposed one.
        Shared.Clear();
    }

    /// <summary>
    /// Needs at least one division, since the UVs divide by it. The default 10 gives 11 x 11 = 121
    /// vertices and 600 indices.
    /// </summary>
    public static Mesh Plane(int divisions = 10)
    {
        var n = divisions + 1;
        var v = new Vector3[n * n];
        var uv = new Vector2[n * n];
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                var u = x / (float)divisions;
                var w = z / (float)divisions;
                v[(z * n) + x] = new Vector3((u - 0.5f) * 10f, 0, (w - 0.5f) * 10f);
                uv[(z * n) + x] = new Vector2(u, w);
            }
        }

        var tris = new List<int>();
        for (var z = 0; z < divisions; z++)
        {
            for (var x = 0; x < divisions; x++)
            {
                var i = (z * n) + x;
                // Wound so that the cross product of the first two edges points against the normal
                // (X x Z = -Y), as in the quad, cube and sphere; culling depends on this order.
                tris.AddRange([i, i + 1, i + n, i + 1, i + n + 1, i + n]);
            }
        }

        return Build("Plane", v, Fill(v.Length, Vector3.UnitY), uv, [.. tris]);
    }

    public static Mesh Quad()
    {
        Vector3[] v = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0)];
        Vector2[] uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        return Build("Quad", v, Fill(4, -Vector3.UnitZ), uv, [0, 1, 2, 1, 3, 2]);
    }

    public static Mesh Cube()
    {
        var v = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Y faces take Z as up, because crossing Y with a parallel normal would give a zero
            // right vector.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(up, n);
            var b = v.Count;
            for (var i = 0; i < 4; i++)
            {
                // Bit 0 of i picks the side along right and bit 1 along up, so i = 2 is the left
                // upper corner. Faces share no vertices, which keeps normals flat: 24 in all.
                var sx = (i & 1) == 0 ? -0.5f : 0.5f;
                var sy = (i & 2) == 0 ? -0.5f : 0.5f;
                v.Add((n * 0.5f) + (right * sx) + (up * sy));
                nrm.Add(n);
                uv.Add(new Vector2(sx + 0.5f, sy + 0.5f));
            }

            tris.AddRange([b, b + 2, b + 1, b + 1, b + 2, b + 3]);
        }

        return Build("Cube", [.. v], [.. nrm], [.. uv], [.. tris]);
    }

    [SuppressMessage("ApiDesign", "RS0030", Justification = "Runs once, when the built-in meshes are made.")]
    public static Mesh Sphere(int segments = 24, int rings = 16)
    {
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            // The last column repeats the first position with u = 1 instead of 0, so the texture
            // does not run backwards across the seam.
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                v.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * 0.5f);
                uv.Add(new Vector2(s / (float)segments, 1 - (r / (float)rings)));
            }
        }

        var tris = new List<int>();
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                // A ring holds segments + 1 vertices, so with 24 segments b lies 25 after a. At
                // the poles one triangle of each pair has no area.
                var a = (r * (segments + 1)) + s;
                var b = a + segments + 1;
                tris.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }

        // The sphere is centred on the origin, so each position's direction is its normal.
        var normals = v.Select(p => Vector3.Normalize(p)).ToArray();
        return Build("Sphere", [.. v], normals, [.. uv], [.. tris]);
    }

    /// <summary>One triangle covering clip space, with uvs 0..1 over the screen.</summary>
    public static Mesh FullscreenTriangle() =>
        Build("Fullscreen", [new(-1, -1, 0), new(3, -1, 0), new(-1, 3, 0)], Fill(3, Vector3.UnitZ), [new(0, 0), new(2, 0), new(0, 2)], [0, 1, 2]);

    private static Vector3[] Fill(int n, Vector3 value)
    {
        var a = new Vector3[n];
        Array.Fill(a, value);
        return a;
    }

    /// <summary>
    /// The normal and UV arrays run parallel to the vertices, one entry each.
    /// </summary>
    private static Mesh Build(string name, Vector3[] v, Vector3[] n, Vector2[] uv, int[] tris)
    {
        var mesh = new Mesh { Name = name, Vertices = v, Normals = n, UV = uv };
        mesh.Triangles = tris;
        mesh.RecalculateBounds();
        return mesh;
    }
}
