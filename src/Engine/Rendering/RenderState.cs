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

    public RenderState WithDepth(bool write, CompareFunction test) => this with { DepthWrite = write, DepthTest = test };
}
