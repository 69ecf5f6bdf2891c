/*
 * Builds a Mesh from flat number arrays in a single pass without shared state. FromJson derives
 * the vertex count from the positions and has Expect hold each optional array to it before a Mesh
 * exists, so the copy loops can index without further checks. Vertices are set first, then
 * attributes, then triangles; normals and bounds are computed last, from the finished geometry.
 */
using System.Numerics;
using Tavrin.Engine.Json;

namespace Tavrin.Engine.Rendering.Assets;

/// <summary>
/// Mesh assets as JSON: flat number arrays, three per position and normal, two per uv, four per colour;
/// "submeshes" is a list of index arrays (or "triangles", one index array).
/// <code>{ "name": "Tri", "positions": [0,0,0, 1,0,0, 0,1,0], "uvs": [...], "submeshes": [[0, 1, 2]] }</code>
/// Missing normals are computed.
/// </summary>
public static class MeshAsset
{
    private const string Kind = "mesh";

    public static Mesh FromJson(string json)
    {
        var file = ContentJson.Read<MeshFile>(json, Kind);
        var name = ContentJson.Required(file.name, Kind, "name");
        // Missing positions become an empty array, so one test refuses both. Ten numbers fail too,
        // as they leave an incomplete vertex.
        var positions = file.positions ?? [];
        if (positions.Length == 0 || positions.Length % 3 != 0)
        {
            throw ContentJson.Invalid(Kind, name, "\"positions\" must hold three numbers per vertex");
        }

        // Nine positions give 3 vertices, so normals need 9 numbers, uvs 6 and colours 12.
        var count = positions.Length / 3;
        Expect(file.normals, count * 3, name, "normals");
        Expect(file.uvs, count * 2, name, "uvs");
        Expect(file.colors, count * 4, name, "colors");
        if (file.submeshes is null && file.triangles is null)
        {
            throw ContentJson.Invalid(Kind, name, "it has neither \"submeshes\" nor \"triangles\"");
        }

        try
        {
            var mesh = new Mesh { Name = name, Vertices = Vec3(positions) };
            if (file.normals is { Length: > 0 } normals)
            {
                mesh.Normals = Vec3(normals);
            }

            if (file.uvs is { Length: > 0 } uvs)
            {
                var uv = new Vector2[count];
                for (var i = 0; i < count; i++)
                {
                    uv[i] = new Vector2(uvs[i * 2], uvs[(i * 2) + 1]);
                }

                mesh.UV = uv;
            }

            if (file.colors is { Length: > 0 } colors)
            {
                var c = new Vector4[count];
                for (var i = 0; i < count; i++)
                {
                    c[i] = new Vector4(colors[i * 4], colors[(i * 4) + 1], colors[(i * 4) + 2], colors[(i * 4) + 3]);
                }

                mesh.Colors = c;
            }

            // "submeshes" wins when both keys are present; "triangles" is then ignored. The
            // array's position becomes the submesh index.
            if (file.submeshes is { } subs)
            {
                for (var s = 0; s < subs.Length; s++)
                {
                    mesh.SetTriangles(subs[s] ?? throw ContentJson.Invalid(Kind, name, "submesh " + s + " is null"), s);
                }
            }
            else
            {
                // Not null here: the earlier check refused a file in which both keys are missing.
                mesh.Triangles = file.triangles!;
            }

            // An empty normals array counts as missing, matching the test that skipped the copy
            // above. This has to follow the triangles, since computed normals depend on which
            // vertices form each face.
            if (file.normals is not { Length: > 0 })
            {
                mesh.RecalculateNormals();
            }

            mesh.RecalculateBounds();
            return mesh;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // Errors of these two types raised while the mesh is filled are reported under its
            // name, with the first exception passed along.
            throw ContentJson.Invalid(Kind, name, e.Message, e);
        }
    }

    /// <summary>
    /// Null and empty arrays pass, meaning the attribute is absent; otherwise the length must match
    /// exactly, so surplus numbers are refused as well.
    /// </summary>
    private static void Expect(float[]? values, int length, string name, string what)
    {
        if (values is { Length: > 0 } && values.Length != length)
        {
            throw ContentJson.Invalid(Kind, name, "\"" + what + "\" does not match the vertex count");
        }
    }

    /// <summary>
    /// Integer division drops an incomplete last triple; callers have already checked that the
    /// length is a multiple of three.
    /// </summary>
    private static Vector3[] Vec3(float[] f)
    {
        var v = new Vector3[f.Length / 3];
        for (var i = 0; i < v.Length; i++)
        {
            v[i] = new Vector3(f[i * 3], f[(i * 3) + 1], f[(i * 3) + 2]);
        }

        return v;
    }
}
