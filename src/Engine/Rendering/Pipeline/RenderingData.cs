using System.Numerics;

namespace Tavrin.Engine.Rendering;

/// <summary>What a pass knows about the camera being rendered.</summary>
public struct CameraData
{
    public Camera Camera { get; set; }

    public CameraRenderer Renderer { get; set; }

    public CameraRenderType RenderType { get; set; }

    /// <summary>For overlay cameras: whether depth is cleared before drawing. Base cameras always start clear.</summary>
    public bool ClearDepth { get; set; }

    /// <summary>Size, format and MSAA samples of the camera's colour target.</summary>
    public RenderTextureDescriptor CameraTargetDescriptor { get; set; }

    public bool PostProcessEnabled { get; set; }

    public bool PostProcessingRequiresDepthTexture { get; set; }

    public bool RequiresDepthTexture { get; set; }

    public bool RequiresNormalsTexture { get; set; }

    public Matrix4x4 ViewMatrix { get; set; }

    public Matrix4x4 ProjectionMatrix { get; set; }

    public Vector3 WorldSpaceCameraPos { get; set; }

    public Vector3 Forward { get; set; }

    /// <summary>The sort used for opaque objects: render queue, then front to back.</summary>
    public readonly SortingCriteria DefaultOpaqueSortFlags => SortingCriteria.CommonOpaque;

    public readonly bool IsBaseOrClearsDepth => RenderType == CameraRenderType.Base || ClearDepth;
}

/// <summary>The per-camera data handed to features and passes.</summary>
public struct RenderingData
{
    public CullingResults CullResults { get; set; }

    public CameraData CameraData;
}
