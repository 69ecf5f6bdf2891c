using System.Numerics;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// A list of rendering commands executed by <see cref="RenderContext.ExecuteCommandBuffer"/>. Take
/// buffers from <see cref="CommandBufferPool"/>; recording into a cleared buffer allocates nothing.
/// </summary>
public sealed class CommandBuffer
{
    private readonly List<Command> commands = [];

    public CommandBuffer(string name = "")
    {
        Name = name;
    }

    public string Name { get; set; }

    public int Count => commands.Count;

    internal List<Command> Commands => commands;

    internal bool InPool { get; set; }

    public void Clear() => commands.Clear();

    public void SetGlobalFloat(int id, float value) => commands.Add(Command.SetGlobalFloat(id, value));

    public void SetGlobalFloat(string name, float value) => SetGlobalFloat(ShaderGlobals.PropertyToId(name), value);

    public void SetGlobalInt(int id, int value) => SetGlobalFloat(id, value);

    public void SetGlobalVector(int id, Vector4 value) => commands.Add(Command.SetGlobalVector(id, value));

    public void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(ShaderGlobals.PropertyToId(name), value);

    public void SetGlobalColor(int id, Color value) => SetGlobalVector(id, value.ToVector4());

    public void SetGlobalColor(string name, Color value) => SetGlobalVector(ShaderGlobals.PropertyToId(name), value.ToVector4());

    public void SetGlobalMatrix(int id, in Matrix4x4 value) => commands.Add(Command.SetGlobalMatrix(id, value));

    public void SetGlobalMatrix(string name, in Matrix4x4 value) => SetGlobalMatrix(ShaderGlobals.PropertyToId(name), value);

    public void SetGlobalTexture(int id, RenderTargetId texture) => commands.Add(Command.SetGlobalTexture(id, texture));

    public void SetGlobalTexture(int id, Texture? texture) => commands.Add(Command.SetGlobalTexture(id, texture));

    public void SetGlobalTexture(string name, Texture? texture) => SetGlobalTexture(ShaderGlobals.PropertyToId(name), texture);

    public void EnableShaderKeyword(string keyword) => commands.Add(Command.SetKeyword(ShaderGlobals.KeywordToId(keyword), true));

    public void DisableShaderKeyword(string keyword) => commands.Add(Command.SetKeyword(ShaderGlobals.KeywordToId(keyword), false));

    /// <summary>One target: a colour texture (with its own depth, if any) or a depth texture.</summary>
    public void SetRenderTarget(RenderTargetId target, LoadAction load = LoadAction.Load, StoreAction store = StoreAction.Store) =>
        commands.Add(Command.SetRenderTarget(target, load, store, RenderTargetId.None, load, store));

    public void SetRenderTarget(RenderTargetId color, RenderTargetId depth) =>
        SetRenderTarget(color, LoadAction.Load, StoreAction.Store, depth, LoadAction.Load, StoreAction.Store);

    /// <summary>A colour target and a separate depth target, each with its load and store action.
    /// A load action of <see cref="LoadAction.Clear"/> clears to black and far depth.</summary>
    public void SetRenderTarget(RenderTargetId color, LoadAction colorLoad, StoreAction colorStore, RenderTargetId depth, LoadAction depthLoad, StoreAction depthStore) =>
        commands.Add(Command.SetRenderTarget(color, colorLoad, colorStore, depth, depthLoad, depthStore));

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor, float depth = 1f) =>
        commands.Add(Command.ClearRenderTarget(clearDepth, clearColor, backgroundColor.ToVector4(), depth));

    /// <summary>Sets the view and projection (clip depth -1..1, adapted to the device) for the draws that follow.</summary>
    public void SetViewProjectionMatrices(in Matrix4x4 view, in Matrix4x4 projection) =>
        commands.Add(Command.SetViewProjection(view, projection));

    /// <summary>Draws a full-screen quad into <paramref name="destination"/> sampling <paramref name="source"/>
    /// as "_MainTex" through one pass of a material (the built-in copy when none). Source and destination may be the same.</summary>
    public void Blit(RenderTargetId source, RenderTargetId destination, Material? material = null, int pass = 0) =>
        commands.Add(Command.Blit(source, destination, material, pass));

    public void Blit(Texture source, RenderTargetId destination, Material? material = null, int pass = 0) =>
        commands.Add(Command.Blit(source, destination, material, pass));

    /// <summary>Allocates a pooled render texture under a property id; it is the global texture of that name until released.</summary>
    public void GetTemporaryRT(int id, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Point, RenderTextureFormat format = RenderTextureFormat.Default, int antiAliasing = 1) =>
        GetTemporaryRT(id, new RenderTextureDescriptor(width, height, format, depthBuffer, antiAliasing), filter);

    public void GetTemporaryRT(int id, RenderTextureDescriptor descriptor, FilterMode filter = FilterMode.Point)
    {
        descriptor.Validate();
        commands.Add(Command.GetTemporary(id, descriptor, filter));
    }

    public void ReleaseTemporaryRT(int id) => commands.Add(Command.ReleaseTemporary(id));

    public void BeginSample(string name) => commands.Add(Command.BeginSample(name));

    public void EndSample(string name) => commands.Add(Command.EndSample(name));

    public void DrawMesh(Mesh mesh, in Matrix4x4 matrix, Material material, int subMesh = 0, int pass = 0) =>
        commands.Add(Command.DrawMesh(mesh, matrix, material, subMesh, pass));

    /// <summary>Draws <paramref name="indexCount"/> indices of a geometry buffer from <paramref name="firstIndex"/> with a material pass.</summary>
    public void DrawGeometry(GeometryBuffer geometry, int firstIndex, int indexCount, in Matrix4x4 matrix, Material material, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        ArgumentNullException.ThrowIfNull(material);
        commands.Add(Command.DrawGeometry(geometry, firstIndex, indexCount, matrix, material, pass));
    }

    /// <summary>Clips the draws that follow to a pixel rectangle of the bound target (bottom-left origin).</summary>
    public void EnableScissorRect(RectInt rect) => commands.Add(Command.SetScissor(rect));

    public void DisableScissorRect() => commands.Add(Command.SetScissor(null));
}
