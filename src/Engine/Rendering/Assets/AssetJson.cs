using System.Numerics;
using Tavrin.Engine.Json;

namespace Tavrin.Engine.Rendering.Assets;

internal static class AssetJson
{
    /// <summary>One to four numbers as a vector; three numbers get a w of 1, fewer a w of 0.</summary>
    public static Vector4 ToVector4(float[]? values, string name, string kind, string what)
    {
        var n = values?.Length ?? 0;
        if (n is < 1 or > 4)
        {
            throw ContentJson.Invalid(kind, name, "\"" + what + "\" expects 1 to 4 numbers, got " + n);
        }

        Span<float> f = [0, 0, 0, n == 3 ? 1 : 0];
        values.AsSpan().CopyTo(f);
        return new Vector4(f[0], f[1], f[2], f[3]);
    }
}
