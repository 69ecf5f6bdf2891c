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
    }

    public uint Handle { get; }

    public UniformBinding[] Uniforms { get; }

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
