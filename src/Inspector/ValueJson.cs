using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Tavrin.Engine;

namespace Tavrin.Inspector;

/// <summary>
/// A value as the page shows it: {"kind", "value"} with the kind one of number, integer, boolean, string, enum
/// (with its "options"), vector2, vector3, vector4, quaternion, color, reference ({id, name, type} or null),
/// list (its "count" and first "items"), object (its "members"), or other (its text).
/// </summary>
internal static class ValueJson
{
    private const int ListPreview = 32;
    private const int MaxDepth = 3;

    public static JsonObject Describe(Type type, object? value, ObjectIds ids, int depth = 0)
    {
        var kind = KindOf(type);
        var node = new JsonObject { ["kind"] = kind };
        switch (kind)
        {
            case "number":
                node["value"] = value is null ? null : Number(Convert.ToDouble(value, CultureInfo.InvariantCulture));
                break;
            case "integer":
                node["value"] = value is null ? null : JsonValue.Create(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case "boolean":
                node["value"] = value is bool b ? b : null;
                break;
            case "string":
                node["value"] = value as string;
                break;
            case "enum":
                node["value"] = value?.ToString();
                node["options"] = new JsonArray(Enum.GetNames(Nullable.GetUnderlyingType(type) ?? type).Select(n => (JsonNode?)n).ToArray());
                break;
            case "vector2" when value is Vector2 v:
                node["value"] = Numbers(v.X, v.Y);
                break;
            case "vector3" when value is Vector3 v:
                node["value"] = Numbers(v.X, v.Y, v.Z);
                break;
            case "vector4" when value is Vector4 v:
                node["value"] = Numbers(v.X, v.Y, v.Z, v.W);
                break;
            case "quaternion" when value is Quaternion q:
                node["value"] = Numbers(q.X, q.Y, q.Z, q.W);
                break;
            case "color" when value is Color c:
                node["value"] = Numbers(c.R, c.G, c.B, c.A);
                break;
            case "reference":
                node["value"] = value is EngineObject o && o.IsAlive ? Reference(o, ids) : null;
                break;
            case "list":
                node["value"] = null;
                List(node, type, value as IEnumerable, ids, depth);
                break;
            case "object":
                node["value"] = null;
                if (value is not null && depth < MaxDepth)
                {
                    node["members"] = Members(value, ids, depth + 1);
                }
                else if (value is not null)
                {
                    node["text"] = value.ToString();
                }

                break;
            default:
                node["value"] = value?.ToString();
                break;
        }

        return node;
    }

    public static JsonObject Reference(EngineObject value, ObjectIds ids) => new()
    {
        ["id"] = ids.IdOf(value),
        ["name"] = value.Name,
        ["type"] = value.GetType().Name,
    };

    /// <summary>Every inspected member of <paramref name="target"/>, each with its value or its getter's error.</summary>
    public static JsonArray Members(object target, ObjectIds ids, int depth = 0)
    {
        var members = new JsonArray();
        foreach (var member in MemberTable.Of(target.GetType()))
        {
            members.Add(Member(target, member, ids, depth));
        }

        return members;
    }

    public static JsonObject Member(object target, MemberTable.Member member, ObjectIds ids, int depth = 0)
    {
        JsonObject node;
        try
        {
            node = Describe(member.Type, member.Get(target), ids, depth);
        }
        catch (Exception e)
        {
            node = new JsonObject { ["kind"] = "error", ["error"] = e.GetType().Name + ": " + e.Message };
        }

        node["name"] = member.Name;
        node["type"] = TypeName(member.Type);
        node["member"] = member.Property is null ? "field" : "property";
        if (member.ReadOnly)
        {
            node["readOnly"] = true;
        }

        return node;
    }

    public static string KindOf(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            return "number";
        }

        if (type == typeof(int) || type == typeof(uint) || type == typeof(long) || type == typeof(ulong)
            || type == typeof(short) || type == typeof(ushort) || type == typeof(byte) || type == typeof(sbyte))
        {
            return "integer";
        }

        return type switch
        {
            _ when type == typeof(bool) => "boolean",
            _ when type == typeof(string) => "string",
            _ when type.IsEnum => "enum",
            _ when type == typeof(Vector2) => "vector2",
            _ when type == typeof(Vector3) => "vector3",
            _ when type == typeof(Vector4) => "vector4",
            _ when type == typeof(Quaternion) => "quaternion",
            _ when type == typeof(Color) => "color",
            _ when typeof(EngineObject).IsAssignableFrom(type) => "reference",
            _ when typeof(IEnumerable).IsAssignableFrom(type) => "list",
            _ when type.IsClass || (type.IsValueType && !type.IsPrimitive) => "object",
            _ => "other",
        };
    }

    public static string TypeName(Type type)
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            return TypeName(underlying) + "?";
        }

        if (type.IsArray)
        {
            return TypeName(type.GetElementType()!) + "[]";
        }

        if (!type.IsGenericType)
        {
            return type.Name;
        }

        var name = type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        return (tick < 0 ? name : name[..tick]) + "<" + string.Join(", ", type.GetGenericArguments().Select(TypeName)) + ">";
    }

    private static void List(JsonObject node, Type type, IEnumerable? items, ObjectIds ids, int depth)
    {
        if (items is null)
        {
            return;
        }

        var element = type.IsArray ? type.GetElementType()! : type.IsGenericType ? type.GetGenericArguments()[^1] : typeof(object);
        var preview = new JsonArray();
        var count = 0;
        foreach (var item in items)
        {
            if (count < ListPreview)
            {
                preview.Add(depth < MaxDepth ? Describe(item?.GetType() ?? element, item, ids, depth + 1) : new JsonObject { ["kind"] = "other", ["value"] = item?.ToString() });
            }

            count++;
        }

        node["count"] = count;
        node["items"] = preview;
    }

    // JSON has no NaN or infinities: those are sent as their text.
    private static JsonNode Number(double value)
        => float.IsFinite((float)value) || double.IsFinite(value) ? JsonValue.Create(value) : JsonValue.Create(value.ToString(CultureInfo.InvariantCulture));

    private static JsonArray Numbers(params float[] values)
    {
        var array = new JsonArray();
        foreach (var v in values)
        {
            array.Add(Number(v));
        }

        return array;
    }
}
