using System.Numerics;

namespace Tavrin.Engine.Rendering;

/// <summary>Renders the gradient sky into the six faces of a cubemap on the CPU, for baked reflection probes.</summary>
public static class CubemapBake
{
    /// <summary>The direction a texel of a face looks along (GL's cube-face conventions; row 0 first).</summary>
    public static Vector3 Direction(int face, int x, int y, int size)
    {
        var s = (2f * (x + 0.5f) / size) - 1f;
        var t = (2f * (y + 0.5f) / size) - 1f;
        var d = face switch
        {
            0 => new Vector3(1, -t, -s),
            1 => new Vector3(-1, -t, s),
            2 => new Vector3(s, 1, t),
            3 => new Vector3(s, -1, -t),
            4 => new Vector3(s, -t, 1),
            _ => new Vector3(-s, -t, -1),
        };
        return Vector3.Normalize(d);
    }

    /// <summary>Six faces of the sky as a strip six faces wide (RGBA32, rows in upload order).</summary>
    public static byte[] SkyStrip(in BakeSky sky, int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var width = size * Cubemap.FaceCount;
        var rgba = new byte[width * size * 4];
        for (var face = 0; face < Cubemap.FaceCount; face++)
        {
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    var c = ProbeBake.SkyRadiance(sky, Direction(face, x, y, size)) * sky.Intensity;
                    var i = ((y * width) + (face * size) + x) * 4;
                    rgba[i] = ToByte(c.R);
                    rgba[i + 1] = ToByte(c.G);
                    rgba[i + 2] = ToByte(c.B);
                    rgba[i + 3] = 255;
                }
            }
        }

        return rgba;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
