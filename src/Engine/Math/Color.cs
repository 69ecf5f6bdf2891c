/*
 * Holds a colour as an immutable value and does per-channel arithmetic on it without clamping, so
 * sums and products can leave 0..1. The operators and the interpolation treat alpha like the other
 * channels, whereas Linear and Gamma pass it through. Nothing records which space a colour is in,
 * so callers must keep track and convert only once.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;

namespace Tavrin.Engine;

/// <summary>An RGBA colour of four floats, nominally 0..1 per channel (HDR values above 1 are allowed).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f);

    public static Color Black => new(0f, 0f, 0f);

    public static Color Clear => new(0f, 0f, 0f, 0f);

    public static Color Red => new(1f, 0f, 0f);

    public static Color Green => new(0f, 1f, 0f);

    public static Color Blue => new(0f, 0f, 1f);

    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f);

    public Vector4 ToVector4() => new(R, G, B, A);

    public static Color FromVector4(Vector4 value) => new(value.X, value.Y, value.Z, value.W);

    public static Color Lerp(Color from, Color to, float t)
    {
        // Clamping keeps the result between the two end colours: t = 1.5 gives the second one,
        // where LerpUnclamped would overshoot it.
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(from, to, t);
    }

    public static Color LerpUnclamped(Color from, Color to, float t) =>
        new(from.R + ((to.R - from.R) * t), from.G + ((to.G - from.G) * t), from.B + ((to.B - from.B) * t), from.A + ((to.A - from.A) * t));

    /// <summary>The colour converted from sRGB gamma to linear space (alpha unchanged).</summary>
    public Color Linear => new(GammaToLinear(R), GammaToLinear(G), GammaToLinear(B), A);

    /// <summary>The colour converted from linear to sRGB gamma space (alpha unchanged).</summary>
    public Color Gamma => new(LinearToGamma(R), LinearToGamma(G), LinearToGamma(B), A);

    /// <summary>
    /// A straight segment near black joins a power curve: 0.5 becomes about 0.214. Negative input
    /// takes the straight branch, so MathF.Pow gets no negative base, which would give NaN.
    /// </summary>
    public static float GammaToLinear(float value) =>
        value <= 0.04045f ? value / 12.92f : MathF.Pow((value + 0.055f) / 1.055f, 2.4f);

    /// <summary>
    /// Inverse of GammaToLinear; both switch branch at the same colour, since 0.04045 / 12.92 is
    /// about 0.0031308.
    /// </summary>
    public static float LinearToGamma(float value) =>
        value <= 0.0031308f ? value * 12.92f : (1.055f * MathF.Pow(value, 1f / 2.4f)) - 0.055f;

    public static Color operator *(Color color, float scale) => new(color.R * scale, color.G * scale, color.B * scale, color.A * scale);

    public static Color operator *(Color left, Color right) => new(left.R * right.R, left.G * right.G, left.B * right.B, left.A * right.A);

    public static Color operator +(Color left, Color right) => new(left.R + right.R, left.G + right.G, left.B + right.B, left.A + right.A);

    [SuppressMessage("Performance", "TAV0001", Justification = "Debug text.")]
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})");
}
