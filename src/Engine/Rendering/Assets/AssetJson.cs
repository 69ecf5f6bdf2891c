using System.Numerics;
using System.Text.Json;

namespace Tavrin.Engine.Rendering.Assets;

internal static class AssetJson
{
    public static string RequiredString(JsonElement e, string property, string what)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(property, out var v) || v.ValueKind != JsonValueKind.String
            || string.IsNullOrEmpty(v.GetString()))
        {
            throw new InvalidDataException($"A {what} needs a \"{property}\" text.");
        }

        return v.GetString()!;
    }

    public static Vector4 ReadVector4(JsonElement a)
    {
        var n = a.GetArrayLength();
        if (n is < 1 or > 4)
        {
            throw new FormatException($"expected 1 to 4 numbers, got {n}");
        }

        Span<float> f = [0, 0, 0, n == 3 ? 1 : 0];
        var i = 0;
        foreach (var x in a.EnumerateArray())
        {
            f[i++] = x.GetSingle();
        }

        return new Vector4(f[0], f[1], f[2], f[3]);
    }
}
