using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;

namespace Vask.Renderer;

/// <summary>Runs the camera colour target through "Hidden/Core/ScreenShadow" after transparents.</summary>
public sealed class ScreenShadowPass : RenderPass
{
    public static string shaderPath = "Hidden/Core/ScreenShadow";

    // The shader rebuilds world positions from the camera depth with this matrix.
    private static readonly int InverseViewProjectionId = ShaderGlobals.PropertyToId("_ScreenShadowInverseVP");

    public const string SkippedText = "skipped: the camera sees no renderer, so the volume shadow has no depth to shade";

    public string passName;

    private Material? screenShadowMaterial;
    private bool reportedMissing;

    public ScreenShadowPass(string passName)
    {
        this.passName = passName;
        PassName = passName;
    }

    private RenderTargetId passSource { get; set; }

    public Material? Material => screenShadowMaterial;

    public void Setup(RenderTargetId src) => passSource = src;

    public override void OnCameraSetup(CommandBuffer cmd, ref RenderingData renderingData) => NewMaterial();

    public override void Execute(RenderContext context, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (screenShadowMaterial is null)
        {
            return;
        }

        var camera = renderingData.CameraData;
        // A camera that cleared its depth and sees no renderer leaves every depth texel at the far plane,
        // where the shader returns the colour unchanged.
        if (camera.IsBaseOrClearsDepth && renderingData.CullResults.VisibleRenderers.Count == 0)
        {
            context.RecordSkipped(SkippedText);
            return;
        }

        var viewProjection = camera.ViewMatrix * Graphics.GetGpuProjectionMatrix(camera.ProjectionMatrix, true);
        var cmd = CommandBufferPool.Get(passName);
        cmd.SetGlobalMatrix(InverseViewProjectionId, Matrix4x4.Invert(viewProjection, out var inverse) ? inverse : Matrix4x4.Identity);
        cmd.Blit(passSource, passSource, screenShadowMaterial, 0);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    private void NewMaterial()
    {
        if (screenShadowMaterial)
        {
            return;
        }

        var shader = Shader.Find(shaderPath);
        if (shader is null)
        {
            // Without its shader the effect is skipped, said once per pass rather than every frame.
            if (!reportedMissing)
            {
                reportedMissing = true;
                ConsoleLog.LogError("shader not found: " + shaderPath + "; the volume shadow is skipped");
            }

            return;
        }

        screenShadowMaterial = new Material(shader) { Name = passName };
    }
}
