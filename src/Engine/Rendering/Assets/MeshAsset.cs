using System.Numerics;
using System.Text.Json;

namespace Tavrin.Engine.Rendering.Assets;

/// <summary>
/// Mesh assets as JSON: flat number arrays, three per position and normal, two per uv, four per colour;
/// "submeshes" is a list of index arrays (or "triangles", one index array).
/// <code>{ "name": "Tri", "positions": [0,0,0, 1,0,0, 0,1,0], "uvs": [...], "submeshes": [[0, 1, 2]] }</code>
/// Missing normals are computed.
/// </summary>
public static class MeshAsset
{
    public static Mesh FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var doc = ShaderAsset.Parse(json, "mesh");
        var root = doc.RootElement;
        var name = AssetJson.RequiredString(root, "name", "mesh");
        try
        {
            var positions = Floats(root, "positions");
            if (positions.Length == 0 || positions.Length % 3 != 0)
            {
                throw new InvalidDataException("\"positions\" must hold three numbers per vertex");
            }

            var count = positions.Length / 3;
            var mesh = new Mesh { Name = name };
            mesh.Vertices = Vec3(positions);
            var normals = Floats(root, "normals");
            if (normals.Length > 0)
            {
                Expect(normals.Length == count * 3, "normals");
                mesh.Normals = Vec3(normals);
            }

            var uvs = Floats(root, "uvs");
            if (uvs.Length > 0)
            {
                Expect(uvs.Length == count * 2, "uvs");
                mesh.UV = [.. Enumerable.Range(0, count).Select(i => new Vector2(uvs[i * 2], uvs[(i * 2) + 1]))];
            }

            var colors = Floats(root, "colors");
            if (colors.Length > 0)
            {
                Expect(colors.Length == count * 4, "colors");
                mesh.Colors = [.. Enumerable.Range(0, count).Select(i => new Vector4(colors[i * 4], colors[(i * 4) + 1], colors[(i * 4) + 2], colors[(i * 4) + 3]))];
            }

            if (root.TryGetProperty("submeshes", out var subs))
            {
                var s = 0;
                foreach (var sub in subs.EnumerateArray())
                {
                    mesh.SetTriangles([.. sub.EnumerateArray().Select(e => e.GetInt32())], s++);
                }
            }
            else if (root.TryGetProperty("triangles", out var tris))
            {
                mesh.Triangles = [.. tris.EnumerateArray().Select(e => e.GetInt32())];
            }
            else
            {
                throw new InvalidDataException("it has neither \"submeshes\" nor \"triangles\"");
            }

            if (normals.Length == 0)
            {
                mesh.RecalculateNormals();
            }

            mesh.RecalculateBounds();
            return mesh;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or InvalidDataException)
        {
            throw new InvalidDataException($"Mesh asset \"{name}\" is invalid: {e.Message}", e);
        }
    }

    private static void Expect(bool ok, string what)
    {
        if (!ok)
        {
            throw new InvalidDataException($"\"{what}\" does not match the vertex count");
        }
    }

    private static float[] Floats(JsonElement root, string name) =>
        root.TryGetProperty(name, out var a) ? [.. a.EnumerateArray().Select(e => e.GetSingle())] : [];

    private static Vector3[] Vec3(float[] f) => [.. Enumerable.Range(0, f.Length / 3).Select(i => new Vector3(f[i * 3], f[(i * 3) + 1], f[(i * 3) + 2]))];
}
