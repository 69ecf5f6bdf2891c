namespace Tavrin.Engine.Rendering;

/// <summary>An inclusive range of render queues.</summary>
public readonly record struct RenderQueueRange(int LowerBound, int UpperBound)
{
    public static readonly RenderQueueRange All = new(0, 5000);

    public static readonly RenderQueueRange Opaque = new(0, RenderQueue.GeometryLast);

    public static readonly RenderQueueRange Transparent = new(RenderQueue.GeometryLast + 1, 5000);

    public bool Contains(int queue) => queue >= LowerBound && queue <= UpperBound;
}

/// <summary>Which renderers a draw takes from the culling results.</summary>
public struct FilteringSettings
{
    public FilteringSettings(RenderQueueRange range, int layerMask = -1, uint renderingLayerMask = uint.MaxValue)
    {
        RenderQueueRange = range;
        LayerMask = layerMask;
        RenderingLayerMask = renderingLayerMask;
        ExcludeMotionVectorObjects = false;
    }

    public static FilteringSettings Default => new(RenderQueueRange.All);

    public RenderQueueRange RenderQueueRange { get; set; }

    public int LayerMask { get; set; }

    public uint RenderingLayerMask { get; set; }

    /// <summary>Kept for features that set it; no renderer here writes motion vectors, so it excludes nothing.</summary>
    public bool ExcludeMotionVectorObjects { get; set; }

    public readonly bool Accepts(Renderer renderer) =>
        (LayerMask & (1 << renderer.Layer)) != 0 && (RenderingLayerMask & renderer.RenderingLayerMask) != 0;
}

/// <summary>Which shader pass a draw uses and how it orders the objects.</summary>
public struct DrawingSettings
{
    public const int MaxTags = 4;

    private ShaderTagId tag0;
    private ShaderTagId tag1;
    private ShaderTagId tag2;
    private ShaderTagId tag3;

    public DrawingSettings(ShaderTagId tag, SortingCriteria sorting)
    {
        tag0 = tag;
        tag1 = tag2 = tag3 = ShaderTagId.None;
        TagCount = 1;
        Sorting = sorting;
        CameraPosition = default;
        CameraForward = System.Numerics.Vector3.UnitZ;
    }

    public SortingCriteria Sorting { get; set; }

    public int TagCount { get; private set; }

    public System.Numerics.Vector3 CameraPosition { get; set; }

    public System.Numerics.Vector3 CameraForward { get; set; }

    /// <summary>Adds or replaces the tag tried at this index; the first tag a material's shader has wins.</summary>
    public void SetShaderPassName(int index, ShaderTagId tag)
    {
        switch (index)
        {
            case 0:
                tag0 = tag;
                break;
            case 1:
                tag1 = tag;
                break;
            case 2:
                tag2 = tag;
                break;
            case 3:
                tag3 = tag;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(index), index, $"At most {MaxTags} pass tags per draw.");
        }

        TagCount = Math.Max(TagCount, index + 1);
    }

    public readonly ShaderTagId GetShaderPassName(int index) => index switch
    {
        0 => tag0,
        1 => tag1,
        2 => tag2,
        _ => tag3,
    };
}

/// <summary>States that replace the shader pass's own for a draw; only the parts in <see cref="Mask"/> apply.</summary>
public struct RenderStateBlock
{
    public RenderStateBlock(RenderStateMask mask)
    {
        Mask = mask;
        DepthState = default;
    }

    public RenderStateMask Mask { get; set; }

    public DepthState DepthState { get; set; }

    public readonly RenderState Apply(in RenderState state) =>
        (Mask & RenderStateMask.Depth) != 0 ? state.WithDepth(DepthState.WriteEnabled, DepthState.CompareFunction) : state;
}

public readonly record struct DepthState(bool WriteEnabled, CompareFunction CompareFunction);
