namespace Tavrin.Engine.Rendering;

public enum RenderTargetKind
{
    None,
    CameraColor,
    CameraDepth,
    PropertyId,
    Texture,
    Window,
}

/// <summary>
/// Names a render target for command buffers and passes: the camera's colour or depth target, a
/// temporary or global texture by property id, a render texture, or the window.
/// </summary>
public readonly record struct RenderTargetId(RenderTargetKind Kind, int NameId, RenderTexture? Texture)
{
    public static readonly RenderTargetId None = new(RenderTargetKind.None, -1, null);

    public static readonly RenderTargetId CameraColor = new(RenderTargetKind.CameraColor, -1, null);

    public static readonly RenderTargetId CameraDepth = new(RenderTargetKind.CameraDepth, -1, null);

    public static readonly RenderTargetId Window = new(RenderTargetKind.Window, -1, null);

    public static RenderTargetId FromId(int propertyId) => new(RenderTargetKind.PropertyId, propertyId, null);

    public static RenderTargetId FromName(string propertyName) => FromId(ShaderGlobals.PropertyToId(propertyName));

    public static RenderTargetId FromTexture(RenderTexture texture) => new(RenderTargetKind.Texture, -1, texture);

    public static implicit operator RenderTargetId(RenderTexture texture) => FromTexture(texture);

    public bool IsNone => Kind == RenderTargetKind.None;

    public override string ToString() => Kind switch
    {
        RenderTargetKind.PropertyId => ShaderGlobals.PropertyName(NameId),
        RenderTargetKind.Texture => Texture?.Name ?? "texture",
        _ => Kind.ToString(),
    };
}
