/*
 * Records rendering commands now and runs them later. A recording method packs its arguments into
 * a small struct, puts it in the store for that kind, and appends a pair of kind and store index
 * to one shared list; Execute walks that list and runs each struct by its index. The list and the
 * stores only make sense together, so Clear empties them all. Recording draws nothing and sets no
 * shader global; overloads that take a name turn it into an id first. Executing leaves the
 * recording in place, so it can run again until Clear.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// A list of rendering commands executed by <see cref="RenderContext.ExecuteCommandBuffer"/>. Take
/// buffers from <see cref="CommandBufferPool"/>; recording into a cleared buffer allocates nothing.
/// </summary>
public sealed class CommandBuffer
{
    /// <summary>
    /// Holds the order across kinds, which the stores alone can't tell. Recording a float, a blit
    /// and another float gives (SetGlobalFloat, 0), (Blit, 0), (SetGlobalFloat, 1): the index
    /// counts within its own kind, not over the whole buffer.
    /// </summary>
    private readonly List<CommandEntry> order = [];
    private readonly CommandStore<SetGlobalFloatCommand> globalFloats = new();
    private readonly CommandStore<SetGlobalVectorCommand> globalVectors = new();
    private readonly CommandStore<SetGlobalMatrixCommand> globalMatrices = new();
    private readonly CommandStore<SetGlobalTextureCommand> globalTextures = new();
    private readonly CommandStore<SetKeywordCommand> keywords = new();
    private readonly CommandStore<SetRenderTargetCommand> renderTargets = new();
    private readonly CommandStore<ClearRenderTargetCommand> clears = new();
    private readonly CommandStore<SetViewProjectionCommand> viewProjections = new();
    private readonly CommandStore<BlitCommand> blits = new();
    private readonly CommandStore<GetTemporaryCommand> getTemporaries = new();
    private readonly CommandStore<ReleaseTemporaryCommand> releaseTemporaries = new();
    private readonly CommandStore<BeginSampleCommand> beginSamples = new();
    private readonly CommandStore<EndSampleCommand> endSamples = new();
    private readonly CommandStore<DrawMeshCommand> meshDraws = new();
    private readonly CommandStore<DrawGeometryCommand> geometryDraws = new();
    private readonly CommandStore<SetScissorCommand> scissors = new();

    public CommandBuffer(string name = "")
    {
        Name = name;
    }

    public string Name { get; set; }

    public int Count => order.Count;

    /// <summary>
    /// Set and read by CommandBufferPool to catch a second Release. It starts false, so a buffer
    /// made with the constructor can be released into the pool as well.
    /// </summary>
    internal bool InPool { get; set; }

    /// <summary>
    /// Name and InPool stay as they are. A new store must be cleared here too: left out, it would
    /// grow with each reuse of the buffer and hold on to the objects its old commands refer to.
    /// </summary>
    public void Clear()
    {
        order.Clear();
        globalFloats.Clear();
        globalVectors.Clear();
        globalMatrices.Clear();
        globalTextures.Clear();
        keywords.Clear();
        renderTargets.Clear();
        clears.Clear();
        viewProjections.Clear();
        blits.Clear();
        getTemporaries.Clear();
        releaseTemporaries.Clear();
        beginSamples.Clear();
        endSamples.Clear();
        meshDraws.Clear();
        geometryDraws.Clear();
        scissors.Clear();
    }

    public void SetGlobalFloat(int id, float value) => Add(CommandKind.SetGlobalFloat, globalFloats.Add(new(id, value)));

    public void SetGlobalFloat(string name, float value) => SetGlobalFloat(ShaderGlobals.PropertyToId(name), value);

    /// <summary>
    /// The int is stored as a float through the implicit conversion, exact up to 2^24 in magnitude;
    /// 16777217 would arrive as 16777216.
    /// </summary>
    public void SetGlobalInt(int id, int value) => SetGlobalFloat(id, value);

    public void SetGlobalVector(int id, Vector4 value) => Add(CommandKind.SetGlobalVector, globalVectors.Add(new(id, value)));

    public void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(ShaderGlobals.PropertyToId(name), value);

    /// <summary>
    /// Colours share the vector kind, so a colour and a vector set under the same id overwrite each
    /// other in recording order.
    /// </summary>
    public void SetGlobalColor(int id, Color value) => SetGlobalVector(id, value.ToVector4());

    public void SetGlobalColor(string name, Color value) => SetGlobalVector(ShaderGlobals.PropertyToId(name), value.ToVector4());

    /// <summary>
    /// The matrix is taken by reference but copied into the command, so the caller can change its
    /// own afterwards without altering what is recorded.
    /// </summary>
    public void SetGlobalMatrix(int id, in Matrix4x4 value) => Add(CommandKind.SetGlobalMatrix, globalMatrices.Add(new(id, value)));

    public void SetGlobalMatrix(string name, in Matrix4x4 value) => SetGlobalMatrix(ShaderGlobals.PropertyToId(name), value);

    public void SetGlobalTexture(int id, RenderTargetId texture) => Add(CommandKind.SetGlobalTexture, globalTextures.Add(new(id, texture, null)));

    /// <summary>
    /// A null texture is recorded too and reaches ShaderGlobals.SetTexture as null. The None target
    /// is what tells the command to use the texture instead of resolving a target.
    /// </summary>
    public void SetGlobalTexture(int id, Texture? texture) => Add(CommandKind.SetGlobalTexture, globalTextures.Add(new(id, RenderTargetId.None, texture)));

    public void SetGlobalTexture(string name, Texture? texture) => SetGlobalTexture(ShaderGlobals.PropertyToId(name), texture);

    /// <summary>
    /// Enabling and disabling are one command kind with a flag, so the last one recorded for a
    /// keyword before a draw decides its state there.
    /// </summary>
    public void EnableShaderKeyword(string keyword) => Add(CommandKind.SetKeyword, keywords.Add(new(ShaderGlobals.KeywordToId(keyword), true)));

    public void DisableShaderKeyword(string keyword) => Add(CommandKind.SetKeyword, keywords.Add(new(ShaderGlobals.KeywordToId(keyword), false)));

    /// <summary>One target: a colour texture (with its own depth, if any) or a depth texture.</summary>
    public void SetRenderTarget(RenderTargetId target, LoadAction load = LoadAction.Load, StoreAction store = StoreAction.Store) =>
        SetRenderTarget(target, load, store, RenderTargetId.None, load, store);

    public void SetRenderTarget(RenderTargetId color, RenderTargetId depth) =>
        SetRenderTarget(color, LoadAction.Load, StoreAction.Store, depth, LoadAction.Load, StoreAction.Store);

    /// <summary>A colour target and a separate depth target, each with its load and store action.
    /// A load action of <see cref="LoadAction.Clear"/> clears to black and far depth.</summary>
    public void SetRenderTarget(RenderTargetId color, LoadAction colorLoad, StoreAction colorStore, RenderTargetId depth, LoadAction depthLoad, StoreAction depthStore) =>
        Add(CommandKind.SetRenderTarget, renderTargets.Add(new(color, colorLoad, colorStore, depth, depthLoad, depthStore)));

    /// <summary>
    /// The flags come in depth first here but the command's constructor takes colour first, so they
    /// are swapped on the way. Both are bool, so the compiler wouldn't notice a mix-up.
    /// </summary>
    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor, float depth = 1f) =>
        Add(CommandKind.ClearRenderTarget, clears.Add(new(clearColor, clearDepth, backgroundColor.ToVector4(), depth)));

    /// <summary>Sets the view and projection (clip depth -1..1, adapted to the device) for the draws that follow.</summary>
    public void SetViewProjectionMatrices(in Matrix4x4 view, in Matrix4x4 projection) =>
        Add(CommandKind.SetViewProjection, viewProjections.Add(new(view, projection)));

    /// <summary>Draws a full-screen quad into <paramref name="destination"/> sampling <paramref name="source"/>
    /// as "_MainTex" through one pass of a material (the built-in copy when none). Source and destination may be the same.</summary>
    public void Blit(RenderTargetId source, RenderTargetId destination, Material? material = null, int pass = 0) =>
        Add(CommandKind.Blit, blits.Add(new(source, null, destination, material, pass)));

    public void Blit(Texture source, RenderTargetId destination, Material? material = null, int pass = 0) =>
        Add(CommandKind.Blit, blits.Add(new(RenderTargetId.None, source, destination, material, pass)));

    /// <summary>Allocates a pooled render texture under a property id; it is the global texture of that name until released.</summary>
    public void GetTemporaryRT(int id, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Point, RenderTextureFormat format = RenderTextureFormat.Default, int antiAliasing = 1) =>
        GetTemporaryRT(id, new RenderTextureDescriptor(width, height, format, depthBuffer, antiAliasing), filter);

    public void GetTemporaryRT(int id, RenderTextureDescriptor descriptor, FilterMode filter = FilterMode.Point)
    {
        // Validates while recording, so a bad descriptor surfaces at the caller that asked for it
        // rather than later in Execute. If this throws, nothing has been added yet.
        descriptor.Validate();
        Add(CommandKind.GetTemporary, getTemporaries.Add(new(id, descriptor, filter)));
    }

    public void ReleaseTemporaryRT(int id) => Add(CommandKind.ReleaseTemporary, releaseTemporaries.Add(new(id)));

    public void BeginSample(string name) => Add(CommandKind.BeginSample, beginSamples.Add(new(name)));

    public void EndSample(string name) => Add(CommandKind.EndSample, endSamples.Add(new(name)));

    /// <summary>
    /// The matrix is copied, but mesh and material are held as references, so it is their state at
    /// execution that gets drawn.
    /// </summary>
    public void DrawMesh(Mesh mesh, in Matrix4x4 matrix, Material material, int subMesh = 0, int pass = 0) =>
        Add(CommandKind.DrawMesh, meshDraws.Add(new(mesh, matrix, material, subMesh, pass)));

    /// <summary>Draws <paramref name="indexCount"/> indices of a geometry buffer from <paramref name="firstIndex"/> with a material pass.</summary>
    public void DrawGeometry(GeometryBuffer geometry, int firstIndex, int indexCount, in Matrix4x4 matrix, Material material, int pass = 0)
    {
        // The null checks come before anything is stored, so a rejected call leaves the buffer as
        // it was, and the error points at the recording code.
        ArgumentNullException.ThrowIfNull(geometry);
        ArgumentNullException.ThrowIfNull(material);
        Add(CommandKind.DrawGeometry, geometryDraws.Add(new(geometry, firstIndex, indexCount, matrix, material, pass)));
    }

    /// <summary>Clips the draws that follow to a pixel rectangle of the bound target (bottom-left origin).</summary>
    public void EnableScissorRect(RectInt rect) =>
        Add(CommandKind.SetScissor, scissors.Add(new(rect with { Width = Math.Max(0, rect.Width), Height = Math.Max(0, rect.Height) })));

    /// <summary>
    /// A null rectangle stands for no clipping, which sets it apart from an empty one:
    /// EnableScissorRect with a width of -5 records a width of 0, not a null.
    /// </summary>
    public void DisableScissorRect() => Add(CommandKind.SetScissor, scissors.Add(new(null)));

    /// <summary>Runs the commands in recording order.</summary>
    internal void Execute(RenderContext context)
    {
        // The span reads the list's array directly without copying, and a list must not grow while
        // it is in use, so no command run here may record into this same buffer.
        foreach (var (kind, i) in CollectionsMarshal.AsSpan(order))
        {
            // The kind picks the store and i the slot in it. There is no default branch, so a kind
            // without a case is passed over without any error.
            switch (kind)
            {
                case CommandKind.SetGlobalFloat:
                    globalFloats[i].Run();
                    break;
                case CommandKind.SetGlobalVector:
                    globalVectors[i].Run();
                    break;
                case CommandKind.SetGlobalMatrix:
                    globalMatrices[i].Run();
                    break;
                case CommandKind.SetGlobalTexture:
                    globalTextures[i].Run(context);
                    break;
                case CommandKind.SetKeyword:
                    keywords[i].Run();
                    break;
                case CommandKind.SetRenderTarget:
                    renderTargets[i].Run(context);
                    break;
                case CommandKind.ClearRenderTarget:
                    clears[i].Run(context);
                    break;
                case CommandKind.SetViewProjection:
                    viewProjections[i].Run();
                    break;
                case CommandKind.Blit:
                    blits[i].Run(context);
                    break;
                case CommandKind.GetTemporary:
                    getTemporaries[i].Run(context);
                    break;
                case CommandKind.ReleaseTemporary:
                    releaseTemporaries[i].Run(context);
                    break;
                case CommandKind.BeginSample:
                    beginSamples[i].Run(context);
                    break;
                case CommandKind.EndSample:
                    endSamples[i].Run(context);
                    break;
                case CommandKind.DrawMesh:
                    meshDraws[i].Run(context);
                    break;
                case CommandKind.DrawGeometry:
                    geometryDraws[i].Run(context);
                    break;
                case CommandKind.SetScissor:
                    scissors[i].Run(context);
                    break;
            }
        }
    }

    /// <summary>
    /// The store's Add runs first, as the argument, and hands back the index; this then appends the
    /// entry. That order keeps an entry from existing before the command it points to.
    /// </summary>
    private void Add(CommandKind kind, int index) => order.Add(new CommandEntry(kind, index));
}
