/*
 * Holds one shader value under a type tag; the factories fill the slot matching the tag and leave
 * the others zero or null, so readers check the tag first.
 */
using System.Numerics;

namespace Tavrin.Engine.Rendering;

public enum PropertyType
{
    /// <summary>
    /// Being zero, this is the tag of a default PropertyValue.
    /// </summary>
    None,
    Float,
    Vector,
    Matrix,
    Texture,
    VectorArray,
}

/// <summary>A shader property value as materials and the global state hold it; floats live in <see cref="Vector"/>.X.</summary>
public readonly struct PropertyValue
{
    private PropertyValue(PropertyType type, Vector4 vector, Matrix4x4 matrix, Texture? texture, Vector4[]? array)
    {
        Type = type;
        Vector = vector;
        Matrix = matrix;
        Texture = texture;
        Array = array;
    }

    public PropertyType Type { get; }

    public Vector4 Vector { get; }

    public Matrix4x4 Matrix { get; }

    public Texture? Texture { get; }

    public Vector4[]? Array { get; }

    /// <summary>
    /// Unchecked: a vector (2, 5, 0, 0) reads as 2, a matrix as 0.
    /// </summary>
    public float Float => Vector.X;

    public static PropertyValue FromFloat(float v) => new(PropertyType.Float, new Vector4(v, 0, 0, 0), default, null, null);

    public static PropertyValue FromVector(Vector4 v) => new(PropertyType.Vector, v, default, null, null);

    public static PropertyValue FromMatrix(in Matrix4x4 m) => new(PropertyType.Matrix, default, m, null, null);

    public static PropertyValue FromTexture(Texture? t) => new(PropertyType.Texture, default, default, t, null);

    /// <summary>
    /// Keeps the caller's array without copying, so later writes to its elements show through this
    /// value.
    /// </summary>
    public static PropertyValue FromArray(Vector4[] a) => new(PropertyType.VectorArray, default, default, null, a);
}
