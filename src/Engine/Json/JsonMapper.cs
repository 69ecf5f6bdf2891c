using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Tavrin.Engine.Json;

/// <summary>
/// Maps JSON text to plain records and back: public fields and properties by exact name, unknown keys
/// ignored, missing keys keep the record's defaults. Safe to call from any thread.
/// </summary>
public static class JsonMapper
{
    private static readonly JsonSerializerOptions Options = CreateOptions(indented: false);
    private static readonly JsonSerializerOptions IndentedOptions = CreateOptions(indented: true);

    /// <summary>The options used by the mapper, for callers that work on a parsed document.</summary>
    public static JsonSerializerOptions SerializerOptions => Options;

    /// <summary>Reads <paramref name="json"/> as a <typeparamref name="T"/>; a JSON null gives null.</summary>
    /// <exception cref="JsonException">The text is not JSON or does not fit the record.</exception>
    public static T? ToObject<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <inheritdoc cref="ToObject{T}(string)"/>
    public static T? ToObject<T>(ReadOnlySpan<byte> utf8Json) => JsonSerializer.Deserialize<T>(utf8Json, Options);

    /// <summary>Reads <paramref name="json"/> as an instance of <paramref name="type"/>.</summary>
    public static object? ToObject(string json, Type type) => JsonSerializer.Deserialize(json, type, Options);

    /// <summary>Converts an already parsed JSON value to an instance of <paramref name="type"/>.</summary>
    public static object? ToObject(JsonElement element, Type type) => element.Deserialize(type, Options);

    /// <summary>Writes <paramref name="value"/> as compact JSON text.</summary>
    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Writes <paramref name="value"/> as indented JSON text, for files people read.</summary>
    public static string ToIndentedJson<T>(T value) => JsonSerializer.Serialize(value, IndentedOptions);

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            WriteIndented = indented,
            AllowTrailingCommas = false,
            ReadCommentHandling = JsonCommentHandling.Skip,
            // Generated code for the engine's own records first; reflection for the rest (game records).
            TypeInfoResolver = JsonTypeInfoResolver.Combine(EngineJsonContext.Default, new DefaultJsonTypeInfoResolver()),
        };
        options.MakeReadOnly();
        return options;
    }
}
