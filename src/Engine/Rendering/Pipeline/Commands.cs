using System.Diagnostics.CodeAnalysis;
using System.Diagnostics;
using System.Numerics;

namespace Tavrin.Engine.Rendering;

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
/// One recorded command. Each kind has a named constructor, named readers and its execution, kept
/// together below; the storage slots are private so no caller reads a field meant for another kind.
/// A new kind is a new section here: its enum value, constructor, readers and a case in <see cref="Run"/>.
/// </summary>
internal readonly struct Command
{
    private readonly int id;
    private readonly int number;
    private readonly float scalar;
    private readonly bool flagA;
    private readonly bool flagB;
    private readonly Vector4 vector;
    private readonly Matrix4x4 matrixA;
    private readonly Matrix4x4 matrixB;
    private readonly RenderTargetId targetA;
    private readonly RenderTargetId targetB;
    private readonly LoadAction loadA;
    private readonly StoreAction storeA;
    private readonly LoadAction loadB;
    private readonly StoreAction storeB;
    private readonly object? objectA;
    private readonly object? objectB;
    private readonly RenderTextureDescriptor descriptor;
    private readonly FilterMode filter;

    private Command(
        CommandKind kind,
        int id = -1,
        int number = 0,
        float scalar = 0,
        bool flagA = false,
        bool flagB = false,
        Vector4 vector = default,
        in Matrix4x4 matrixA = default,
        in Matrix4x4 matrixB = default,
        RenderTargetId targetA = default,
        RenderTargetId targetB = default,
        LoadAction loadA = default,
        StoreAction storeA = default,
        LoadAction loadB = default,
        StoreAction storeB = default,
        object? objectA = null,
        object? objectB = null,
        RenderTextureDescriptor descriptor = default,
        FilterMode filter = default)
    {
        Kind = kind;
        this.id = id;
        this.number = number;
        this.scalar = scalar;
        this.flagA = flagA;
        this.flagB = flagB;
        this.vector = vector;
        this.matrixA = matrixA;
        this.matrixB = matrixB;
        this.targetA = targetA;
        this.targetB = targetB;
        this.loadA = loadA;
        this.storeA = storeA;
        this.loadB = loadB;
        this.storeB = storeB;
        this.objectA = objectA;
        this.objectB = objectB;
        this.descriptor = descriptor;
        this.filter = filter;
    }

    public CommandKind Kind { get; }

    // ---- global values: float, vector, matrix, texture ----

    public static Command SetGlobalFloat(int propertyId, float value) => new(CommandKind.SetGlobalFloat, propertyId, scalar: value);

    public static Command SetGlobalVector(int propertyId, Vector4 value) => new(CommandKind.SetGlobalVector, propertyId, vector: value);

    public static Command SetGlobalMatrix(int propertyId, in Matrix4x4 value) => new(CommandKind.SetGlobalMatrix, propertyId, matrixA: value);

    public static Command SetGlobalTexture(int propertyId, RenderTargetId target) => new(CommandKind.SetGlobalTexture, propertyId, targetA: target);

    public static Command SetGlobalTexture(int propertyId, Texture? texture) => new(CommandKind.SetGlobalTexture, propertyId, targetA: RenderTargetId.None, objectA: texture);

    /// <summary>The property a global-value or temporary command names.</summary>
    public int PropertyId
    {
        get
        {
            Debug.Assert(Kind is CommandKind.SetGlobalFloat or CommandKind.SetGlobalVector or CommandKind.SetGlobalMatrix
                or CommandKind.SetGlobalTexture or CommandKind.GetTemporary or CommandKind.ReleaseTemporary);
            return id;
        }
    }

    public float FloatValue => Read(CommandKind.SetGlobalFloat, scalar);

    public Vector4 VectorValue => Read(CommandKind.SetGlobalVector, vector);

    public Matrix4x4 MatrixValue => Read(CommandKind.SetGlobalMatrix, matrixA);

    /// <summary>The render target set as the texture, or <see cref="RenderTargetId.None"/> for a plain texture.</summary>
    public RenderTargetId TextureTarget => Read(CommandKind.SetGlobalTexture, targetA);

    public Texture? TextureValue => Read(CommandKind.SetGlobalTexture, objectA as Texture);

    // ---- keywords ----

    public static Command SetKeyword(int keywordId, bool enabled) => new(CommandKind.SetKeyword, keywordId, flagA: enabled);

    public int KeywordId => Read(CommandKind.SetKeyword, id);

    public bool KeywordEnabled => Read(CommandKind.SetKeyword, flagA);

    // ---- render targets and clears ----

    public static Command SetRenderTarget(RenderTargetId color, LoadAction colorLoad, StoreAction colorStore, RenderTargetId depth, LoadAction depthLoad, StoreAction depthStore) =>
        new(CommandKind.SetRenderTarget, targetA: color, targetB: depth, loadA: colorLoad, storeA: colorStore, loadB: depthLoad, storeB: depthStore);

    public RenderTargetId ColorTarget => Read(CommandKind.SetRenderTarget, targetA);

    public RenderTargetId DepthTarget => Read(CommandKind.SetRenderTarget, targetB);

    public LoadAction ColorLoad => Read(CommandKind.SetRenderTarget, loadA);

    public StoreAction ColorStore => Read(CommandKind.SetRenderTarget, storeA);

    public LoadAction DepthLoad => Read(CommandKind.SetRenderTarget, loadB);

    public StoreAction DepthStore => Read(CommandKind.SetRenderTarget, storeB);

    public static Command ClearRenderTarget(bool clearDepth, bool clearColor, Vector4 color, float depth) =>
        new(CommandKind.ClearRenderTarget, flagA: clearColor, flagB: clearDepth, vector: color, scalar: depth);

    public bool ClearsColor => Read(CommandKind.ClearRenderTarget, flagA);

    public bool ClearsDepth => Read(CommandKind.ClearRenderTarget, flagB);

    public Vector4 ClearColor => Read(CommandKind.ClearRenderTarget, vector);

    public float ClearDepth => Read(CommandKind.ClearRenderTarget, scalar);

    // ---- camera matrices ----

    public static Command SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection) =>
        new(CommandKind.SetViewProjection, matrixA: view, matrixB: projection);

    public Matrix4x4 View => Read(CommandKind.SetViewProjection, matrixA);

    public Matrix4x4 Projection => Read(CommandKind.SetViewProjection, matrixB);

    // ---- blits ----

    public static Command Blit(RenderTargetId source, RenderTargetId destination, Material? material, int pass) =>
        new(CommandKind.Blit, number: pass, targetA: source, targetB: destination, objectA: material);

    public static Command Blit(Texture source, RenderTargetId destination, Material? material, int pass) =>
        new(CommandKind.Blit, number: pass, targetA: RenderTargetId.None, targetB: destination, objectA: material, objectB: source);

    /// <summary>The source target, or <see cref="RenderTargetId.None"/> when the source is a plain texture.</summary>
    public RenderTargetId BlitSource => Read(CommandKind.Blit, targetA);

    public Texture? BlitSourceTexture => Read(CommandKind.Blit, objectB as Texture);

    public RenderTargetId BlitDestination => Read(CommandKind.Blit, targetB);

    public Material? BlitMaterial => Read(CommandKind.Blit, objectA as Material);

    public int BlitPass => Read(CommandKind.Blit, number);

    // ---- temporaries ----

    public static Command GetTemporary(int propertyId, RenderTextureDescriptor descriptor, FilterMode filter) =>
        new(CommandKind.GetTemporary, propertyId, descriptor: descriptor, filter: filter);

    public RenderTextureDescriptor Descriptor => Read(CommandKind.GetTemporary, descriptor);

    public FilterMode Filter => Read(CommandKind.GetTemporary, filter);

    public static Command ReleaseTemporary(int propertyId) => new(CommandKind.ReleaseTemporary, propertyId);

    // ---- profiling samples ----

    public static Command BeginSample(string name) => new(CommandKind.BeginSample, objectA: name);

    public static Command EndSample(string name) => new(CommandKind.EndSample, objectA: name);

    public string? SampleName
    {
        get
        {
            Debug.Assert(Kind is CommandKind.BeginSample or CommandKind.EndSample);
            return objectA as string;
        }
    }

    // ---- immediate mesh draws ----

    public static Command DrawMesh(Mesh mesh, in Matrix4x4 matrix, Material material, int subMesh, int pass) =>
        new(CommandKind.DrawMesh, id: pass, number: subMesh, matrixA: matrix, objectA: mesh, objectB: material);

    public Mesh DrawnMesh => Read(CommandKind.DrawMesh, (Mesh)objectA!);

    public Material DrawnMaterial => Read(CommandKind.DrawMesh, (Material)objectB!);

    public Matrix4x4 DrawnMatrix => Read(CommandKind.DrawMesh, matrixA);

    public int DrawnSubMesh => Read(CommandKind.DrawMesh, number);

    public int DrawnPass => Read(CommandKind.DrawMesh, id);

    // ---- geometry buffer draws and clipping ----

    public static Command DrawGeometry(GeometryBuffer geometry, int firstIndex, int indexCount, in Matrix4x4 matrix, Material material, int pass) =>
        new(CommandKind.DrawGeometry, id: pass, number: firstIndex, scalar: BitConverter.Int32BitsToSingle(indexCount), matrixA: matrix, objectA: geometry, objectB: material);

    public GeometryBuffer DrawnGeometry => Read(CommandKind.DrawGeometry, (GeometryBuffer)objectA!);

    public Material GeometryMaterial => Read(CommandKind.DrawGeometry, (Material)objectB!);

    public int FirstIndex => Read(CommandKind.DrawGeometry, number);

    public int IndexCount => Read(CommandKind.DrawGeometry, BitConverter.SingleToInt32Bits(scalar));

    public int GeometryPass => Read(CommandKind.DrawGeometry, id);

    /// <summary>A scissor rectangle in pixels of the bound target, or none (<paramref name="rect"/> null).</summary>
    public static Command SetScissor(RectInt? rect) => rect is { } r
        ? new(CommandKind.SetScissor, flagA: true, vector: new Vector4(BitConverter.Int32BitsToSingle(r.X), BitConverter.Int32BitsToSingle(r.Y), BitConverter.Int32BitsToSingle(Math.Max(0, r.Width)), BitConverter.Int32BitsToSingle(Math.Max(0, r.Height))))
        : new(CommandKind.SetScissor);

    public RectInt? ScissorRect
    {
        get
        {
            Debug.Assert(Kind == CommandKind.SetScissor);
            return flagA
                ? new RectInt(BitConverter.SingleToInt32Bits(vector.X), BitConverter.SingleToInt32Bits(vector.Y), BitConverter.SingleToInt32Bits(vector.Z), BitConverter.SingleToInt32Bits(vector.W))
                : null;
        }
    }

    /// <summary>Carries out this command on the context.</summary>
    public void Run(RenderContext context)
    {
        switch (Kind)
        {
            case CommandKind.SetGlobalFloat:
                ShaderGlobals.SetFloat(PropertyId, FloatValue);
                break;
            case CommandKind.SetGlobalVector:
                ShaderGlobals.SetVector(PropertyId, VectorValue);
                break;
            case CommandKind.SetGlobalMatrix:
                ShaderGlobals.SetMatrix(PropertyId, matrixA);
                break;
            case CommandKind.SetGlobalTexture:
                ShaderGlobals.SetTexture(PropertyId, TextureTarget.IsNone ? TextureValue : context.Resolve(TextureTarget));
                break;
            case CommandKind.SetKeyword:
                ShaderGlobals.SetKeyword(KeywordId, KeywordEnabled);
                break;
            case CommandKind.SetRenderTarget:
                context.SetRenderTarget(this);
                break;
            case CommandKind.ClearRenderTarget:
                context.ClearBound(ClearsColor, ClearsDepth, ClearColor, ClearDepth);
                context.Recorder?.Command(DescribeClear("clear", ClearsColor, ClearsDepth));
                break;
            case CommandKind.SetViewProjection:
                RenderContext.SetViewProjection(matrixA, matrixB);
                break;
            case CommandKind.Blit:
                context.Blit(BlitSource, BlitSourceTexture, BlitDestination, BlitMaterial, BlitPass);
                break;
            case CommandKind.GetTemporary:
                context.GetTemporary(PropertyId, Descriptor, Filter);
                break;
            case CommandKind.ReleaseTemporary:
                context.ReleaseTemporary(PropertyId);
                break;
            case CommandKind.BeginSample:
                context.Recorder?.Command("begin sample " + SampleName);
                break;
            case CommandKind.EndSample:
                context.Recorder?.Command("end sample " + SampleName);
                break;
            case CommandKind.DrawMesh:
                context.DrawMesh(DrawnMesh, matrixA, DrawnMaterial, DrawnSubMesh, DrawnPass);
                break;
            case CommandKind.DrawGeometry:
                context.DrawGeometry(DrawnGeometry, FirstIndex, IndexCount, matrixA, GeometryMaterial, GeometryPass);
                break;
            case CommandKind.SetScissor:
                context.Device.SetScissor(ScissorRect);
                break;
        }
    }

    [SuppressMessage("Performance", "TAV0001", Justification = "Frame dump text: built only while a frame is recorded.")]
    internal static string DescribeClear(string what, bool color, bool depth) => $"{what} color={color} depth={depth}";

    private T Read<T>(CommandKind expected, T value)
    {
        Debug.Assert(Kind == expected, $"{expected} reader used on a {Kind} command");
        return value;
    }
}
