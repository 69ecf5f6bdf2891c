using System.Numerics;

namespace Tavrin.Engine.Rendering;

public enum UniformKind
{
    Float,
    Vector2,
    Vector3,
    Vector4,
    Matrix4,
    Int,
    Texture2D,
    TextureCube,
}

/// <summary>One active uniform of a linked program: its location is found once, at link time.</summary>
public sealed record UniformBinding(string Name, int PropertyId, int Location, UniformKind Kind, int Count, int TextureUnit);

/// <summary>A linked GPU program with its uniform table.</summary>
public sealed class GpuProgram
{
    public GpuProgram(uint handle, UniformBinding[] uniforms)
    {
        Handle = handle;
        Uniforms = uniforms;
        foreach (var u in uniforms)
        {
            UsesObjectUniforms |= u.Name is "_ObjectToWorld" or "_WorldToObject" or "_ObjectColor";
        }
    }

    /// <summary>Whether the program reads the per-object matrix or colour uniforms (an instanced variant
    /// that still does, from its fragment stage, cannot be drawn instanced).</summary>
    public bool UsesObjectUniforms { get; }

    public uint Handle { get; }

    public UniformBinding[] Uniforms { get; }

    /// <summary>What this program's uniforms were last uploaded from, so unchanged blocks are skipped.</summary>
    internal UploadState Uploaded;

    /// <summary>The uniforms the binder looks at when only the drawn object changed; filled on first use.</summary>
    internal UniformBinding[]? PerDrawUniforms;

    public int FindLocation(int propertyId)
    {
        foreach (var u in Uniforms)
        {
            if (u.PropertyId == propertyId)
            {
                return u.Location;
            }
        }

        return -1;
    }
}

/// <summary>The sources of a program's last upload: material (and its version), global state version,
/// blit source, object matrix, and the device's state epoch (raw API use outside the device resets it).</summary>
internal struct UploadState
{
    public Material? Material;
    public int MaterialVersion;
    public int GlobalsVersion;
    public int DeviceEpoch;
    public Texture? BlitSource;
    public Matrix4x4 Model;
    public Vector4 ObjectColor;
    public RendererProbes? Probes;
    public int ProbeStamp;
    public bool Valid;
}
