/*
 * Defines the command structs that a CommandBuffer stores, one per kind, and the small entry that
 * records their order. Each struct takes its arguments when recorded and has a Run method that
 * CommandBuffer.Execute calls later. Some go straight to static methods of ShaderGlobals or
 * RenderContext; the others need the RenderContext passed in, to resolve targets, draw, record or
 * reach the device. The fields are read-only, and meshes, materials and textures are held as
 * references, not copies.
 */
using System.Numerics;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// Tells CommandBuffer.Execute which store an entry's index belongs to. The values are matched by
/// name only, so their order here has no effect on the order of execution.
/// </summary>
internal enum CommandKind
{
    SetGlobalFloat,
    SetGlobalVector,
    SetGlobalMatrix,
    SetGlobalTexture,
    SetKeyword,
    SetRenderTarget,
    ClearRenderTarget,
    SetViewProjection,
    Blit,
    GetTemporary,
    ReleaseTemporary,
    BeginSample,
    EndSample,
    DrawMesh,
    DrawGeometry,
    SetScissor,
}

/// <summary>
/// A command buffer's recording order: the kind of each command and where it sits in that kind's store.
/// Each kind below keeps only its own fields; a new kind is its enum value, its record with its
/// <c>Run</c>, a store in <see cref="CommandBuffer"/> and a case in <see cref="CommandBuffer.Execute"/>.
/// </summary>
internal readonly record struct CommandEntry(CommandKind Kind, int Index);

internal readonly struct SetGlobalFloatCommand(int propertyId, float value)
{
    public readonly int PropertyId = propertyId;
    public readonly float Value = value;

    public void Run() => ShaderGlobals.SetFloat(PropertyId, Value);
}

internal readonly struct SetGlobalVectorCommand(int propertyId, Vector4 value)
{
    public readonly int PropertyId = propertyId;
    public readonly Vector4 Value = value;

    public void Run() => ShaderGlobals.SetVector(PropertyId, Value);
}

internal readonly struct SetGlobalMatrixCommand(int propertyId, in Matrix4x4 value)
{
    public readonly int PropertyId = propertyId;
    public readonly Matrix4x4 Value = value;

    public void Run() => ShaderGlobals.SetMatrix(PropertyId, Value);
}

/// <summary>A render target (resolved when run) or, with <see cref="RenderTargetId.None"/>, a plain texture.</summary>
internal readonly struct SetGlobalTextureCommand(int propertyId, RenderTargetId target, Texture? texture)
{
    public readonly int PropertyId = propertyId;
    public readonly RenderTargetId Target = target;
    public readonly Texture? Texture = texture;

    /// <summary>
    /// Resolving here rather than at recording yields the texture that stands behind the id at this
    /// point of the run. With no target and a null texture, the global is set to null.
    /// </summary>
    public void Run(RenderContext context) => ShaderGlobals.SetTexture(PropertyId, Target.IsNone ? Texture : context.Resolve(Target));
}

internal readonly struct SetKeywordCommand(int keywordId, bool enabled)
{
    public readonly int KeywordId = keywordId;
    public readonly bool Enabled = enabled;

    public void Run() => ShaderGlobals.SetKeyword(KeywordId, Enabled);
}

internal readonly struct SetRenderTargetCommand(RenderTargetId color, LoadAction colorLoad, StoreAction colorStore, RenderTargetId depth, LoadAction depthLoad, StoreAction depthStore)
{
    public readonly RenderTargetId Color = color;
    public readonly RenderTargetId Depth = depth;
    public readonly LoadAction ColorLoad = colorLoad;
    public readonly StoreAction ColorStore = colorStore;
    public readonly LoadAction DepthLoad = depthLoad;
    public readonly StoreAction DepthStore = depthStore;

    /// <summary>
    /// Passes the whole struct on, so colour and depth stay paired with their own load and store
    /// actions. Depth is RenderTargetId.None when a single target was recorded, with its actions
    /// repeating the colour ones.
    /// </summary>
    public void Run(RenderContext context) => context.SetRenderTarget(this);
}

internal readonly struct ClearRenderTargetCommand(bool clearColor, bool clearDepth, Vector4 color, float depth)
{
    public readonly Vector4 Color = color;
    public readonly float Depth = depth;
    public readonly bool ClearsColor = clearColor;
    public readonly bool ClearsDepth = clearDepth;

    public void Run(RenderContext context)
    {
        context.ClearBound(ClearsColor, ClearsDepth, Color, Depth);
        // Reported after the clear itself; the recorder is told which of the two were cleared but
        // not the colour or depth value.
        context.Recorder?.Command(RecordText.Clear("clear", ClearsColor, ClearsDepth));
    }
}

internal readonly struct SetViewProjectionCommand(in Matrix4x4 view, in Matrix4x4 projection)
{
    public readonly Matrix4x4 View = view;
    public readonly Matrix4x4 Projection = projection;

    public void Run() => RenderContext.SetViewProjection(View, Projection);
}

/// <summary>A blit from a render target or, with a <see cref="RenderTargetId.None"/> source, from a plain texture.</summary>
internal readonly struct BlitCommand(RenderTargetId source, Texture? sourceTexture, RenderTargetId destination, Material? material, int pass)
{
    public readonly RenderTargetId Source = source;
    public readonly RenderTargetId Destination = destination;
    public readonly Texture? SourceTexture = sourceTexture;
    public readonly Material? Material = material;
    public readonly int Pass = pass;

    /// <summary>
    /// Both sources are handed over, but only one is filled: the overloads of CommandBuffer.Blit
    /// leave the other as None or null. Material may be null, and the pass number is still sent.
    /// </summary>
    public void Run(RenderContext context) => context.Blit(Source, SourceTexture, Destination, Material, Pass);
}

internal readonly struct GetTemporaryCommand(int propertyId, RenderTextureDescriptor descriptor, FilterMode filter)
{
    public readonly RenderTextureDescriptor Descriptor = descriptor;
    public readonly int PropertyId = propertyId;
    public readonly FilterMode Filter = filter;

    /// <summary>
    /// The id given here is what ReleaseTemporaryCommand must carry to free the texture; the buffer
    /// doesn't check that the two are paired.
    /// </summary>
    public void Run(RenderContext context) => context.GetTemporary(PropertyId, Descriptor, Filter);
}

internal readonly struct ReleaseTemporaryCommand(int propertyId)
{
    public readonly int PropertyId = propertyId;

    public void Run(RenderContext context) => context.ReleaseTemporary(PropertyId);
}

internal readonly struct BeginSampleCommand(string name)
{
    public readonly string Name = name;

    /// <summary>
    /// Does nothing but report to the recorder; without one, the ?. also skips the string
    /// concatenation, so a sample then allocates nothing when run.
    /// </summary>
    public void Run(RenderContext context) => context.Recorder?.Command("begin sample " + Name);
}

internal readonly struct EndSampleCommand(string name)
{
    public readonly string Name = name;

    public void Run(RenderContext context) => context.Recorder?.Command("end sample " + Name);
}

internal readonly struct DrawMeshCommand(Mesh mesh, in Matrix4x4 matrix, Material material, int subMesh, int pass)
{
    public readonly Matrix4x4 Matrix = matrix;
    public readonly Mesh Mesh = mesh;
    public readonly Material Material = material;
    public readonly int SubMesh = subMesh;
    public readonly int Pass = pass;

    public void Run(RenderContext context) => context.DrawMesh(Mesh, Matrix, Material, SubMesh, Pass);
}

/// <summary>
/// The index range refers to the geometry as it is when the command runs, not when it was recorded,
/// so the geometry must still hold those indices then.
/// </summary>
internal readonly struct DrawGeometryCommand(GeometryBuffer geometry, int firstIndex, int indexCount, in Matrix4x4 matrix, Material material, int pass)
{
    public readonly Matrix4x4 Matrix = matrix;
    public readonly GeometryBuffer Geometry = geometry;
    public readonly Material Material = material;
    public readonly int FirstIndex = firstIndex;
    public readonly int IndexCount = indexCount;
    public readonly int Pass = pass;

    public void Run(RenderContext context) => context.DrawGeometry(Geometry, FirstIndex, IndexCount, Matrix, Material, Pass);
}

/// <summary>A scissor rectangle in pixels of the bound target, or none.</summary>
internal readonly struct SetScissorCommand(RectInt? rect)
{
    public readonly RectInt? Rect = rect;

    /// <summary>
    /// Goes straight to the device, with null for no clipping. Negative sizes have already been
    /// raised to 0 in CommandBuffer.EnableScissorRect.
    /// </summary>
    public void Run(RenderContext context) => context.Device.SetScissor(Rect);
}
