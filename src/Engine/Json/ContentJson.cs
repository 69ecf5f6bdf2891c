using System.Text.Json;

namespace Tavrin.Engine.Json;

/// <summary>
/// Reads every content file through the mapper into its record, so all of them accept the same syntax
/// (standard JSON, comments allowed, no trailing commas) and fail the same way. Any thread.
/// </summary>
public static class ContentJson
{
    /// <summary>Reads <paramref name="json"/> as a <typeparamref name="T"/>; <paramref name="kind"/> names the file in errors.</summary>
    /// <exception cref="ContentFormatException">The text is not JSON, does not fit the record, or is null.</exception>
    public static T Read<T>(string json, string kind)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(json);
        T? value;
        try
        {
            value = JsonMapper.ToObject<T>(json);
        }
        catch (JsonException e)
        {
            throw new ContentFormatException("The " + kind + " asset is not valid JSON: " + e.Message, e);
        }

        return value ?? throw new ContentFormatException("The " + kind + " asset is empty: it holds no object");
    }

    /// <summary>Returns <paramref name="value"/>, or fails when a <paramref name="what"/> lacks the text <paramref name="property"/>.</summary>
    public static string Required(string? value, string what, string property)
        => string.IsNullOrEmpty(value) ? throw new ContentFormatException("A " + what + " needs a \"" + property + "\" text.") : value;

    /// <summary>The error for a file that parsed but whose values do not make a <paramref name="kind"/>.</summary>
    public static ContentFormatException Invalid(string kind, string name, string detail, Exception? inner = null)
    {
        var message = char.ToUpperInvariant(kind[0]) + kind[1..] + " asset \"" + name + "\" is invalid: " + detail;
        return inner is null ? new ContentFormatException(message) : new ContentFormatException(message, inner);
    }
}
