using System.Globalization;

namespace Tavrin.Engine.UI;

/// <summary>One visible UTF-16 unit of a text with its colour from the markup, if any.</summary>
public readonly record struct TextChar(char Char, Color Color, bool HasColor);

/// <summary>
/// Colour markup of UI text: &lt;color=NAME&gt;, &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt; (the value may be
/// quoted) up to &lt;/color&gt;, nested. Anything else that looks like a tag, a colour value that does not
/// parse, or a closing tag with nothing open, is shown as it stands.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00ffffff),
        ["black"] = Hex(0x000000ff),
        ["blue"] = Hex(0x0000ffff),
        ["brown"] = Hex(0xa52a2aff),
        ["cyan"] = Hex(0x00ffffff),
        ["darkblue"] = Hex(0x0000a0ff),
        ["fuchsia"] = Hex(0xff00ffff),
        ["green"] = Hex(0x008000ff),
        ["grey"] = Hex(0x808080ff),
        ["gray"] = Hex(0x808080ff),
        ["lightblue"] = Hex(0xadd8e6ff),
        ["lime"] = Hex(0x00ff00ff),
        ["magenta"] = Hex(0xff00ffff),
        ["maroon"] = Hex(0x800000ff),
        ["navy"] = Hex(0x000080ff),
        ["olive"] = Hex(0x808000ff),
        ["orange"] = Hex(0xffa500ff),
        ["purple"] = Hex(0x800080ff),
        ["red"] = Hex(0xff0000ff),
        ["silver"] = Hex(0xc0c0c0ff),
        ["teal"] = Hex(0x008080ff),
        ["white"] = Hex(0xffffffff),
        ["yellow"] = Hex(0xffff00ff),
    };

    /// <summary>Appends the visible characters of <paramref name="text"/> to <paramref name="output"/>; without markup every character is visible.</summary>
    public static void Parse(string text, bool markup, List<TextChar> output, List<Color> stack)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(stack);
        stack.Clear();
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (markup && c == '<' && TryTag(text, i, stack, out var length))
            {
                i += length;
                continue;
            }

            output.Add(stack.Count > 0 ? new TextChar(c, stack[^1], true) : new TextChar(c, default, false));
            i++;
        }
    }

    /// <summary>The visible text and its per-character colours; for callers that do not render.</summary>
    public static List<TextChar> Parse(string text)
    {
        var output = new List<TextChar>(text.Length);
        Parse(text, true, output, []);
        return output;
    }

    /// <summary>A colour name or #RRGGBB / #RRGGBBAA.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
            {
                return false;
            }

            color = Hex(hex.Length == 6 ? (bits << 8) | 0xff : bits);
            return true;
        }

        var lookup = Names.GetAlternateLookup<ReadOnlySpan<char>>();
        return lookup.TryGetValue(value, out color);
    }

    private static bool TryTag(string text, int start, List<Color> stack, out int length)
    {
        length = 0;
        var end = text.IndexOf('>', start + 1);
        if (end < 0)
        {
            return false;
        }

        var body = text.AsSpan(start + 1, end - start - 1);
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (stack.Count == 0)
            {
                return false;
            }

            stack.RemoveAt(stack.Count - 1);
            length = end - start + 1;
            return true;
        }

        if (!body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var value = body["color=".Length..];
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"')
        {
            value = value[1..^1];
        }

        if (!TryParseColor(value, out var color))
        {
            return false;
        }

        stack.Add(color);
        length = end - start + 1;
        return true;
    }

    private static Color Hex(uint rgba) =>
        new(((rgba >> 24) & 0xff) / 255f, ((rgba >> 16) & 0xff) / 255f, ((rgba >> 8) & 0xff) / 255f, (rgba & 0xff) / 255f);
}
