using System.Numerics;

namespace Tavrin.Engine.Rendering;

public enum ShaderPropertyType
{
    Float,
    Color,
    Vector,
    Matrix,
    Texture,
}

/// <summary>A property a shader declares, with the value a new material starts from.</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, Vector4 DefaultValue, string DefaultTexture = "white")
{
    public int Id { get; } = ShaderGlobals.PropertyToId(Name);
}
