using System.Numerics;

namespace Tavrin.Engine.Rendering;

/// <summary>Colours travel to shaders as four floats.</summary>
public static class ColorConversions
{
    public static Color ToColor(this Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
