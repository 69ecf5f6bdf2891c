using System.Numerics;

namespace Tavrin.Engine;

/// <summary>
/// The one place where the engine's row-vector matrices (p' = p·M, System.Numerics) meet the
/// column-vector form M[row][column] with p' = M·p that shaders and stored settings use.
/// The two are transposes of each other; GL uniform upload of a System.Numerics matrix without
/// transposition yields exactly the column-vector matrix in GLSL.
/// </summary>
public static class MatrixConvention
{
    public static Matrix4x4 ToColumnVector(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    public static Matrix4x4 FromColumnVector(Matrix4x4 columnVector) => Matrix4x4.Transpose(columnVector);

    /// <summary>Element [row][column] of the column-vector form of <paramref name="rowVector"/>.</summary>
    public static float Get(in Matrix4x4 rowVector, int row, int column) => rowVector[column, row];

    /// <summary>Sets element [row][column] of the column-vector form of <paramref name="rowVector"/>.</summary>
    public static void Set(ref Matrix4x4 rowVector, int row, int column, float value) => rowVector[column, row] = value;

    /// <summary>M·p for the column-vector form, applied to a point of the row-vector matrix.</summary>
    public static Vector4 Multiply(in Matrix4x4 rowVector, Vector4 point) => Vector4.Transform(point, rowVector);
}
