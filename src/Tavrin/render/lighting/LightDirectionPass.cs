using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;

namespace Vask.Renderer;

/// <summary>
/// Per camera, before rendering: the lens direction (−F tilted by the lens offsets) and the rim
/// direction (F tilted by the rim offsets), published as "_LensLightDirection" and "_RimLightDirection".
/// </summary>
public sealed class LightDirectionPass : RenderPass
{
    public static readonly int lensLightDirId = ShaderGlobals.PropertyToId("_LensLightDirection");
    public static readonly int rimLightDirId = ShaderGlobals.PropertyToId("_RimLightDirection");

    public Vector3 lensLightDir;
    public Vector3 rimLightDir;

    private Transform? tempTransform;

    public override void Execute(RenderContext context, ref RenderingData renderingData)
    {
        tempTransform = renderingData.CameraData.Camera.Transform;
        var f = tempTransform.Forward;
        var r = tempTransform.Right;
        var u = tempTransform.Up;

        var lens = (r * Settings.lensHorizontalOffset * 2f) - f;
        lens += u * Settings.lensVerticalOffset * 2f;
        lensLightDir = Normalize(lens);
        ShaderGlobals.SetVector(lensLightDirId, new Vector4(lensLightDir, 0f));

        var rim = f + (r * Settings.rimHorizontalOffset * 2f) + (u * Settings.rimVerticalOffset * 2f);
        rimLightDir = Normalize(rim);
        ShaderGlobals.SetVector(rimLightDirId, new Vector4(rimLightDir, 0f));
    }

    private static Vector3 Normalize(Vector3 v)
    {
        var m = MathF.Sqrt((v.X * v.X) + (v.Y * v.Y) + (v.Z * v.Z));
        return m > 0.00001f ? v / m : Vector3.Zero;
    }

    /// <summary>The tilts of both lights, shared by every camera.</summary>
    public static class Settings
    {
        public static float lensHorizontalOffset;
        public static float lensVerticalOffset;
        public static float rimHorizontalOffset;
        public static float rimVerticalOffset;
    }
}
