namespace Tavrin.Engine.Rendering;

/// <summary>Fixed-function state a shader pass draws with.</summary>
public readonly record struct RenderState(
    bool BlendEnabled,
    BlendFactor SrcBlend,
    BlendFactor DstBlend,
    bool DepthWrite,
    CompareFunction DepthTest,
    CullMode Cull,
    ColorWriteMask ColorMask)
{
    public static readonly RenderState Default = new(
        false, BlendFactor.One, BlendFactor.Zero, true, CompareFunction.LessEqual, CullMode.Back, ColorWriteMask.All);

    /// <summary>
    /// Alpha to coverage: on a multisampled target the fragment's alpha decides how many of the pixel's
    /// samples it covers. Single-sampled targets ignore it, so such a pass alpha-tests there (it reads
    /// "_AlphaToMask": the target's samples per pixel where alpha decides coverage, else 0).
    /// </summary>
    public bool AlphaToMask { get; init; }

    public RenderState WithDepth(bool write, CompareFunction test) => this with { DepthWrite = write, DepthTest = test };
}
