using System.Text;

namespace Tavrin.Player.Hosts;

/// <summary>
/// The hosts' line format: fields separated by tabs; inside a field tab, line feed, carriage return and
/// backslash are written \t, \n, \r and \\ so any text fits on one line. The Java host writes the same.
/// </summary>
internal static class HostLines
{
    public static string Format(string method, ReadOnlySpan<JavaArgText> args)
    {
        var line = new StringBuilder(Escape(method));
        foreach (JavaArgText arg in args)
        {
            line.Append('\t').Append(Escape(arg.Text ?? string.Empty));
        }

        return line.ToString();
    }

    public static string Escape(string text)
    {
        var escaped = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            escaped.Append(c switch
            {
                '\t' => "\\t",
                '\n' => "\\n",
                '\r' => "\\r",
                '\\' => "\\\\",
                _ => c.ToString(),
            });
        }

        return escaped.ToString();
    }

    /// <summary>Reverses <see cref="Escape"/>; an unknown or unfinished escape is a <see cref="FormatException"/>.</summary>
    public static string Unescape(string text)
    {
        var plain = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '\\')
            {
                plain.Append(text[i]);
                continue;
            }

            if (++i == text.Length)
            {
                throw new FormatException("line ends inside an escape");
            }

            plain.Append(text[i] switch
            {
                't' => '\t',
                'n' => '\n',
                'r' => '\r',
                '\\' => '\\',
                _ => throw new FormatException($"unknown escape \\{text[i]}"),
            });
        }

        return plain.ToString();
    }

    /// <summary>Splits an input line at its first tab into key and body; without a tab the body is empty.</summary>
    public static (string Key, string Body) Parse(string line)
    {
        int tab = line.IndexOf('\t', StringComparison.Ordinal);
        return tab < 0 ? (Unescape(line), string.Empty) : (Unescape(line[..tab]), Unescape(line[(tab + 1)..]));
    }
}

/// <summary>One argument as it appears on a host line.</summary>
internal readonly record struct JavaArgText(string? Text);
