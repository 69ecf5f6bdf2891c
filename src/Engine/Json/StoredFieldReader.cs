using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Tavrin.Engine.HotUpdate;

namespace Tavrin.Engine.Json;

/// <summary>
/// Writes stored values onto an object's fields by name: public instance fields and fields marked
/// <see cref="StoredAttribute"/>. A settings object already in a field is filled in place, so values
/// the JSON does not mention keep their constructed defaults. Vectors and colours are number arrays,
/// enums a member name or a number. An engine-object field takes {"$asset": location}, a reference
/// {"$ref": id} where the caller knows ids, or the name of a built-in of its type (see
/// <see cref="RegisterBuiltins"/>). Load time only (reflection).
/// </summary>
[SuppressMessage("ApiDesign", "RS0030", Justification = "Scene, template and settings files restore public and stored fields by name; field lists are looked up once per type.")]
public class StoredFieldReader
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> Fields = new();
    private static readonly ConcurrentDictionary<Type, Func<string, EngineObject?>> Builtins = new();

    /// <summary>A reader for values that may not hold references or package assets.</summary>
    public static StoredFieldReader Plain { get; } = new();

    /// <summary>The stored fields of <paramref name="type"/> by name, the most derived first.</summary>
    public static IReadOnlyDictionary<string, FieldInfo> FieldsOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Fields.GetOrAdd(type, Collect);
    }

    /// <summary>Forgets what was learnt of game types (the reset: their assemblies are unloaded).</summary>
    internal static void ForgetGameTypes()
    {
        GameTypes.Forget(Fields);
        GameTypes.Forget(Builtins);
    }

    /// <summary>Lets a text value name a built-in asset of <paramref name="type"/> (or a type derived from it).</summary>
    public static void RegisterBuiltins(Type type, Func<string, EngineObject?> find)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(find);
        Builtins[type] = find;
    }

    /// <summary>
    /// Restores every property of the JSON object <paramref name="values"/> onto <paramref name="target"/>.
    /// An unknown name or a value that does not fit goes to <paramref name="warn"/> and is skipped.
    /// </summary>
    public void Restore(object target, JsonElement values, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(warn);
        if (values.ValueKind != JsonValueKind.Object)
        {
            warn("the stored values of " + target.GetType().Name + " must be a JSON object");
            return;
        }

        foreach (var property in values.EnumerateObject())
        {
            TryRestoreField(target, property.Name, property.Value, warn);
        }
    }

    /// <summary>Restores one field; false (with the reason given to <paramref name="warn"/>) when it cannot.</summary>
    public bool TryRestoreField(object target, string name, JsonElement value, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(warn);
        var type = target.GetType();
        if (!FieldsOf(type).TryGetValue(name, out var field))
        {
            warn(type.FullName + " has no stored field '" + name + "'");
            return false;
        }

        try
        {
            field.SetValue(target, Read(value, field.FieldType, field.GetValue(target)));
            return true;
        }
        catch (Exception e) when (IsValueError(e))
        {
            warn(type.FullName + "." + name + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Converts <paramref name="value"/> to <paramref name="type"/>.</summary>
    /// <exception cref="FormatException">The value does not fit the type (other value errors pass through as they are).</exception>
    public object? Read(JsonElement value, Type type) => Read(value, type, current: null);

    /// <summary>Resolves {"$ref": id}; this reader knows no ids.</summary>
    protected virtual object? ResolveReference(int id, Type type)
        => throw new FormatException("references cannot be used here");

    /// <summary>Resolves {"$asset": location}; this reader knows no package.</summary>
    protected virtual EngineObject? ResolveAsset(string location, Type type)
        => throw new FormatException("asset '" + location + "' cannot be loaded here: no package");

    /// <summary>Whether <paramref name="e"/> says a stored value is bad (rather than that the program is).</summary>
    protected static bool IsValueError(Exception e)
        => e is FormatException or JsonException or ArgumentException or InvalidOperationException or NotSupportedException
            or OverflowException or InvalidCastException or MemberAccessException or TargetInvocationException;

    private object? Read(JsonElement value, Type type, object? current)
    {
        if (value.ValueKind == JsonValueKind.Object)
        {
            if (value.TryGetProperty("$ref", out var reference))
            {
                return ResolveReference(reference.GetInt32(), type);
            }

            if (value.TryGetProperty("$asset", out var asset))
            {
                return Asset(asset.GetString() ?? string.Empty, type);
            }
        }

        // Collections are never null in the engine's types: code iterates them on the frame loop.
        if (value.ValueKind == JsonValueKind.Null)
        {
            return type.IsValueType ? Activator.CreateInstance(type)
                : type.IsArray ? Array.CreateInstance(type.GetElementType()!, 0)
                : IsList(type) ? Activator.CreateInstance(type)
                : null;
        }

        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            return Read(value, underlying, current: null);
        }

        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return value.ValueKind == JsonValueKind.String
                ? Builtin(value.GetString()!, type)
                : throw new FormatException("a " + type.Name + " value needs {\"$asset\": location}, {\"$ref\": id} or a built-in name");
        }

        if (type == typeof(Vector2))
        {
            var v = Floats(value, 2, 2);
            return new Vector2(v[0], v[1]);
        }

        if (type == typeof(Vector3))
        {
            var v = Floats(value, 3, 3);
            return new Vector3(v[0], v[1], v[2]);
        }

        if (type == typeof(Vector4))
        {
            var v = Floats(value, 4, 4);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }

        if (type == typeof(Quaternion))
        {
            var v = Floats(value, 4, 4);
            return new Quaternion(v[0], v[1], v[2], v[3]);
        }

        if (type == typeof(Color))
        {
            var v = Floats(value, 3, 4);
            return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
        }

        if (type.IsEnum)
        {
            return value.ValueKind == JsonValueKind.String
                ? Enum.Parse(type, value.GetString()!, ignoreCase: true)
                : Enum.ToObject(type, value.GetInt64());
        }

        // Masks are often written as -1.
        if (type == typeof(uint) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var signed) && signed < 0)
        {
            return unchecked((uint)signed);
        }

        if (type.IsArray && value.ValueKind == JsonValueKind.Array)
        {
            var elementType = type.GetElementType()!;
            var array = Array.CreateInstance(elementType, value.GetArrayLength());
            var i = 0;
            foreach (var item in value.EnumerateArray())
            {
                array.SetValue(Read(item, elementType, current: null), i++);
            }

            return array;
        }

        if (IsList(type) && value.ValueKind == JsonValueKind.Array)
        {
            var list = (IList)Activator.CreateInstance(type)!;
            var elementType = type.GetGenericArguments()[0];
            foreach (var item in value.EnumerateArray())
            {
                list.Add(Read(item, elementType, current: null));
            }

            return list;
        }

        if (value.ValueKind == JsonValueKind.Object && IsSettingsRecord(type))
        {
            return Record(value, type, current);
        }

        return JsonMapper.ToObject(value, type);
    }

    // Settings nested in a component or feature: filled field by field, so they may hold references and
    // assets too, and keep what the owner constructed them with.
    private object Record(JsonElement value, Type type, object? current)
    {
        var record = current ?? Activator.CreateInstance(type, nonPublic: true)
            ?? throw new FormatException(type.Name + " cannot be created");
        var fields = FieldsOf(type);
        foreach (var property in value.EnumerateObject())
        {
            if (fields.TryGetValue(property.Name, out var field))
            {
                field.SetValue(record, Read(property.Value, field.FieldType, field.GetValue(record)));
            }
        }

        return record;
    }

    private EngineObject? Asset(string location, Type type)
    {
        if (!typeof(EngineObject).IsAssignableFrom(type))
        {
            throw new FormatException("asset '" + location + "' cannot be stored in a " + type.Name + " field");
        }

        return ResolveAsset(location, type);
    }

    private static EngineObject Builtin(string name, Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (Builtins.TryGetValue(t, out var find))
            {
                var found = find(name);
                return found is not null && type.IsInstanceOfType(found)
                    ? found
                    : throw new FormatException("there is no built-in " + type.Name + " named '" + name + "'");
            }
        }

        throw new FormatException("a " + type.Name + " value needs {\"$asset\": location} or {\"$ref\": id}");
    }

    private static float[] Floats(JsonElement value, int min, int max)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() < min || value.GetArrayLength() > max)
        {
            throw new FormatException(min == max ? "needs " + min + " numbers" : "needs " + min + " to " + max + " numbers");
        }

        var values = new float[value.GetArrayLength()];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            values[i++] = item.GetSingle();
        }

        return values;
    }

    private static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    private static bool IsSettingsRecord(Type type)
        => !type.IsPrimitive && !type.IsEnum && type != typeof(string) && type != typeof(decimal)
            && !typeof(IEnumerable).IsAssignableFrom(type)
            && (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null);

    private static Dictionary<string, FieldInfo> Collect(Type type)
    {
        var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var current = type; current is not null && current != typeof(object) && current != typeof(Component) && current != typeof(EngineObject); current = current.BaseType)
        {
            foreach (var field in current.GetFields(flags))
            {
                if (field.IsInitOnly || field.IsLiteral || !(field.IsPublic || field.IsDefined(typeof(StoredAttribute), inherit: false)))
                {
                    continue;
                }

                fields.TryAdd(field.Name, field);
            }
        }

        return fields;
    }
}
