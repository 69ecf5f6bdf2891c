using System.Numerics;
using System.Runtime.InteropServices;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// What one instance of an instanced draw carries: its object-to-world matrix, the inverse and its
/// renderer's colour, read by instanced shader variants in place of "_ObjectToWorld", "_WorldToObject"
/// and "_ObjectColor" (vertex inputs 4 to 12).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct InstanceData
{
    public const int FirstLocation = 4;

    /// <summary>Vertex inputs an instance takes: eight matrix columns and the colour.</summary>
    public const int Locations = 9;

    public Matrix4x4 ObjectToWorld;
    public Matrix4x4 WorldToObject;
    public Vector4 Color;

    public InstanceData(in Matrix4x4 objectToWorld, in Vector4 color)
    {
        ObjectToWorld = objectToWorld;
        WorldToObject = Matrix4x4.Invert(objectToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        Color = color;
    }
}
