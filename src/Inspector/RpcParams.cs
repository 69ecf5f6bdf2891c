using System.Text.Json;

namespace Tavrin.Inspector;

/// <summary>A request's named parameters, read with plain errors for a missing or mistyped one.</summary>
internal readonly struct RpcParams(JsonElement values)
{
    public int Int(string name) => IntOrNull(name) ?? throw RpcException.Params("Invalid params: \"" + name + "\" is required");

    public int? IntOrNull(string name)
    {
        if (!TryGet(name, out var value))
        {
            return null;
        }

        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)
            ? number
            : throw RpcException.Params("Invalid params: \"" + name + "\" must be a whole number");
    }

    public bool Bool(string name)
    {
        if (!TryGet(name, out var value))
        {
            throw RpcException.Params("Invalid params: \"" + name + "\" is required");
        }

        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw RpcException.Params("Invalid params: \"" + name + "\" must be true or false"),
        };
    }

    public string String(string name) => StringOrNull(name) ?? throw RpcException.Params("Invalid params: \"" + name + "\" is required");

    public string? StringOrNull(string name)
    {
        if (!TryGet(name, out var value))
        {
            return null;
        }

        return value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : throw RpcException.Params("Invalid params: \"" + name + "\" must be a string");
    }

    public JsonElement Value(string name)
        => TryGet(name, out var value) ? value : throw RpcException.Params("Invalid params: \"" + name + "\" is required");

    public string[]? Strings(string name)
    {
        if (!TryGet(name, out var value))
        {
            return null;
        }

        if (value.ValueKind != JsonValueKind.Array)
        {
            throw RpcException.Params("Invalid params: \"" + name + "\" must be an array of strings");
        }

        var items = new string[value.GetArrayLength()];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            items[i++] = item.ValueKind == JsonValueKind.String
                ? item.GetString()!
                : throw RpcException.Params("Invalid params: \"" + name + "\" must be an array of strings");
        }

        return items;
    }

    private bool TryGet(string name, out JsonElement value)
    {
        if (values.ValueKind == JsonValueKind.Object && values.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null)
        {
            return true;
        }

        value = default;
        return false;
    }
}
