using System.Globalization;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// GLSL the engine shares with package shaders: a source line <c>#include "Tavrin/Lighting"</c> is
/// replaced by <see cref="BuiltinLighting.Chunk"/> (shadow map, probe, lens and rim lighting), so a
/// package shader lights like the built-in lit shader. An unknown include is an error.
/// </summary>
public static class ShaderIncludes
{
    public const string Lighting = "Tavrin/Lighting";

    /// <summary>The source-string number that compiler messages give lines of an include.</summary>
    public const int IncludeSourceString = 1;

    private const string Directive = "#include";

    public static string Expand(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!source.Contains(Directive, StringComparison.Ordinal))
        {
            return source;
        }

        var lines = source.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (!line.StartsWith(Directive, StringComparison.Ordinal))
            {
                continue;
            }

            var name = line[Directive.Length..].Trim().Trim('"', '<', '>');
            var chunk = name switch
            {
                Lighting => BuiltinLighting.Chunk,
                _ => throw new ArgumentException($"unknown include \"{name}\"; the engine provides \"{Lighting}\""),
            };

            // The chunk counts as source string 1 and the lines after it keep their own numbers, so the
            // compiler's line numbers in string 0 are the lines of the shader as written.
            lines[i] = "#line 1 " + IncludeSourceString + "\n" + chunk + "\n#line " + (i + 2).ToString(CultureInfo.InvariantCulture) + " 0";
        }

        return string.Join('\n', lines);
    }
}
