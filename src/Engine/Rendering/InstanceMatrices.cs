using System.Numerics;
using System.Runtime.InteropServices;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// What one instance of an instanced draw carries: its object-to-world matrix and the inverse, read by
/// instanced shader variants in place of "_ObjectToWorld" and "_WorldToObject" (vertex inputs 4 to 11).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct InstanceMatrices
{
    public const int FirstLocation = 4;

    public Matrix4x4 ObjectToWorld;
    public Matrix4x4 WorldToObject;

    public InstanceMatrices(in Matrix4x4 objectToWorld)
    {
        ObjectToWorld = objectToWorld;
        WorldToObject = Matrix4x4.Invert(objectToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
    }
}
