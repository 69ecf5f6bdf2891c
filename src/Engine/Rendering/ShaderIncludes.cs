using System.Globalization;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// GLSL that shaders share by name: a source line <c>#include "Name"</c> is replaced by the include's text.
/// An include is made of sections that their owners register (the engine its own, other subsystems theirs),
/// joined in the order of their keys, so one include can carry code of several owners. Registration runs at
/// start-up on the main thread, before any shader loads; an unknown include is an error. Expansion runs on
/// any thread.
/// </summary>
public static class ShaderIncludes
{
    /// <summary>Lighting shared by the built-in lit shader and package shaders.</summary>
    public const string Lighting = "Tavrin/Lighting";

    /// <summary>The source-string number that compiler messages give lines of an include.</summary>
    public const int IncludeSourceString = 1;

    /// <summary>The built-in lit shader's main-light shadow and extra lights, on top of <see cref="Lighting"/>.</summary>
    public const string LightTerms = "Tavrin/LightTerms";

    private const string Directive = "#include";

    private static readonly SortedDictionary<string, SortedList<int, string>> Includes = new(StringComparer.Ordinal);

    /// <summary>
    /// Sets the section <paramref name="order"/> of include <paramref name="name"/>; a section registered
    /// again under the same key replaces the earlier one.
    /// </summary>
    public static void Register(string name, int order, string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(text);
        lock (Includes)
        {
            if (!Includes.TryGetValue(name, out var sections))
            {
                sections = [];
                Includes[name] = sections;
            }

            if (sections.TryGetValue(order, out var old) && string.Equals(old, text, StringComparison.Ordinal))
            {
                return;
            }

            sections[order] = text;
        }

        BuiltinShaders.Invalidate();
    }

    /// <summary>The include's text as it expands now, or null when nothing is registered under that name.</summary>
    public static string? Text(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Includes)
        {
            return Includes.TryGetValue(name, out var sections) ? string.Concat(sections.Values) : null;
        }
    }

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
            var chunk = Text(name) ?? throw new ArgumentException($"unknown include \"{name}\"; registered: {Known()}");

            // The chunk counts as source string 1 and the lines after it keep their own numbers, so the
            // compiler's line numbers in string 0 are the lines of the shader as written.
            lines[i] = "#line 1 " + IncludeSourceString + "\n" + chunk + "\n#line " + (i + 2).ToString(CultureInfo.InvariantCulture) + " 0";
        }

        return string.Join('\n', lines);
    }

    /// <summary>Forgets every section; the subsystems register theirs again at the next start.</summary>
    internal static void Reset()
    {
        lock (Includes)
        {
            Includes.Clear();
        }

        BuiltinShaders.Invalidate();
    }

    private static string Known()
    {
        lock (Includes)
        {
            return Includes.Count == 0 ? "none" : "\"" + string.Join("\", \"", Includes.Keys) + "\"";
        }
    }
}
