/*
 * Works out which renderers a camera draws. Cull derives six frustum planes from the
 * view-projection matrix, walks the registered renderers, and keeps those that pass the active,
 * layer, material and bounds tests, writing each one and its bounds centre to two parallel lists.
 * DrawList reads those lists, so they hold only until the next Cull, which empties and refills
 * them.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Tavrin.Engine.Rendering;

/// <summary>The renderers a camera sees: active, on a layer of its culling mask, inside its frustum.</summary>
public sealed class CullingResults
{
    private readonly List<Renderer> visible = [];
    private readonly List<Vector3> centers = [];
    private readonly Vector4[] planes = new Vector4[6];

    public IReadOnlyList<Renderer> VisibleRenderers => visible;

    internal List<Renderer> Visible => visible;

    /// <summary>World-space bounds centres of <see cref="Visible"/>, index for index (for distance sorting).</summary>
    internal List<Vector3> Centers => centers;

    /// <summary>Fills the list for a view-projection matrix (row-vector, clip depth -1..1). Allocates nothing.</summary>
    public void Cull(in Matrix4x4 viewProjection, int cullingMask)
    {
        visible.Clear();
        centers.Clear();
        ExtractPlanes(viewProjection);
        foreach (var r in Renderer.Registered)
        {
            // Layer 3 gives the bit 1 << 3 = 8, so a mask of 8 or 9 accepts it and 4 does not.
            if (!r.IsActiveAndEnabled || (cullingMask & (1 << r.Layer)) == 0)
            {
                continue;
            }

            if (!HasMaterial(r))
            {
                // Drawing nothing is seldom meant: say so, once per renderer.
                if (!r.NoMaterialReported)
                {
                    r.NoMaterialReported = true;
                    ReportNoMaterial(r);
                }

                continue;
            }

            var bounds = r.Bounds;
            if (Intersects(bounds))
            {
                visible.Add(r);
                centers.Add(bounds.Center);
            }
        }
    }

    private static bool HasMaterial(Renderer renderer)
    {
        foreach (var material in renderer.SharedMaterials)
        {
            if (material is not null)
            {
                return true;
            }
        }

        return false;
    }

    private void ExtractPlanes(in Matrix4x4 m)
    {
        // With row vectors the columns give clip x, y, z and w, so c4 + c1 is the plane w + x >=
        // 0, the left edge. The planes aren't normalised; Intersects needs only signs.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
    }

    private bool Intersects(in Bounds b)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            var d = Vector3.Dot(n, b.Center) + p.W;
            // The box's reach towards the plane. With normal (1, 0, 0), W 10, centre x -12 and
            // extent 3, d is -2 and r is 3, so the sum 1 keeps the box; extent 1 gives -1 and
            // rejects it.
            var r = Vector3.Dot(Vector3.Abs(n), b.Extents);
            if (d + r < 0)
            {
                return false;
            }
        }

        return true;
    }

    [SuppressMessage("Performance", "TAV0001", Justification = "Reported once per renderer.")]
    private static void ReportNoMaterial(Renderer r) => ConsoleLog.LogWarning($"Renderer \"{r.Name}\" draws nothing: it has no material.");
}
