/*
 * Copies the members of a JSON object onto an object's fields through reflection. Restore looks up
 * each member with FindField, then either recurses into the object the field already holds or
 * replaces the value with what Convert builds. Convert recurses for nullable, array and list
 * elements and calls Restore again for new plain objects, so nesting follows the JSON. Values are
 * written one at a time, so a failure leaves the earlier fields changed.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// Writes stored values onto an object's fields by name: public instance fields and fields marked
/// <see cref="StoredAttribute"/>. A field holding a plain object is filled in place, so values the
/// JSON does not mention keep their constructed defaults. Enums take a number or a member name.
/// Unknown names are ignored. Load time only (reflection).
/// </summary>
public static class FieldRestorer
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static void Restore(object target, JsonElement json)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"Stored values for {target.GetType().Name} must be a JSON object.");
        }

        foreach (var prop in json.EnumerateObject())
        {
            var field = FindField(target.GetType(), prop.Name);
            if (field is null)
            {
                continue;
            }

            try
            {
                var current = field.GetValue(target);
                // The existing object keeps its identity, and its runtime type decides which
                // fields can be filled, so a subclass instance gets its own fields too. A null
                // field or a non-object value goes through Convert instead.
                if (current is not null && IsPlainObject(field.FieldType) && prop.Value.ValueKind == JsonValueKind.Object)
                {
                    Restore(current, prop.Value);
                    continue;
                }

                field.SetValue(target, Convert(prop.Value, field.FieldType));
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or JsonException or ArgumentException or OverflowException)
            {
                throw new InvalidDataException($"Field \"{prop.Name}\" of {target.GetType().Name}: {e.Message}", e);
            }
        }
    }

    private static FieldInfo? FindField(Type type, string name)
    {
        // Reflection does not return a base class's private fields from a derived type, so each
        // level is searched by itself, most derived first. A readonly or unmarked non-public field
        // is passed over and the search goes on in the base type.
        for (var t = type; t is not null; t = t.BaseType)
        {
            var f = t.GetField(name, Fields | BindingFlags.DeclaredOnly);
            if (f is not null && !f.IsInitOnly && (f.IsPublic || f.IsDefined(typeof(StoredAttribute))))
            {
                return f;
            }
        }

        return null;
    }

    /// <summary>
    /// Strings, arrays and collections are left out, so they are replaced whole rather than filled
    /// in place.
    /// </summary>
    private static bool IsPlainObject(Type t) =>
        t.IsClass && t != typeof(string) && !t.IsArray && !typeof(IEnumerable).IsAssignableFrom(t);

    private static object? Convert(JsonElement v, Type type)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            return v.ValueKind == JsonValueKind.Null ? null : Convert(v, nullable);
        }

        if (type.IsEnum)
        {
            // Names match in any case; a number is not checked against the defined members.
            return v.ValueKind == JsonValueKind.String
                ? Enum.Parse(type, v.GetString()!, true)
                : Enum.ToObject(type, v.GetInt64());
        }

        if (type == typeof(string))
        {
            return v.ValueKind == JsonValueKind.Null ? null : v.GetString();
        }

        if (type == typeof(bool))
        {
            return v.GetBoolean();
        }

        if (type == typeof(int))
        {
            return v.GetInt32();
        }

        if (type == typeof(uint))
        {
            // A negative number keeps its 32 bits, so -1 becomes 4294967295; the kind is tested
            // first because TryGetInt32 throws on anything but a number.
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var signed) && signed < 0 ? unchecked((uint)signed) : v.GetUInt32();
        }

        if (type == typeof(float))
        {
            return v.GetSingle();
        }

        if (type == typeof(double))
        {
            return v.GetDouble();
        }

        if (type == typeof(long))
        {
            return v.GetInt64();
        }

        if (type == typeof(Color))
        {
            var c = Assets.AssetJson.ReadVector4(v);
            // Alpha is taken only from a fourth number; otherwise the colour is opaque.
            return new Color(c.X, c.Y, c.Z, v.GetArrayLength() == 4 ? c.W : 1f);
        }

        if (type.IsArray)
        {
            if (v.ValueKind == JsonValueKind.Null)
            {
                return null;
            }

            var element = type.GetElementType()!;
            var array = Array.CreateInstance(element, v.GetArrayLength());
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                array.SetValue(Convert(item, element), i++);
            }

            return array;
        }

        // Unlike an array, a list does not accept JSON null: EnumerateArray throws, and Restore
        // reports the field.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in v.EnumerateArray())
            {
                list.Add(Convert(item, element));
            }

            return list;
        }

        if (IsPlainObject(type) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var obj = Activator.CreateInstance(type)!;
            Restore(obj, v);
            return obj;
        }

        // Remaining types, such as dictionaries and other structs, follow the serializer's default
        // rules, which fill properties and not fields.
        return JsonSerializer.Deserialize(v.GetRawText(), type);
    }
}
