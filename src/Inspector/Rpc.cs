using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavrin.Inspector;

/// <summary>JSON-RPC 2.0: requests, batches and notifications in; answers, errors and streamed notifications out.</summary>
internal sealed class Rpc(IReadOnlyDictionary<string, RpcMethod> methods)
{
    public const int MaxRequestBytes = 1024 * 1024;

    private static readonly JsonWriterOptions WriterOptions = new() { SkipValidation = false };

    /// <summary>The answer to <paramref name="body"/>, or null when it held only notifications.</summary>
    public async Task<byte[]?> Handle(ReadOnlyMemory<byte> body, SocketSink? socket)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            return Error(default, RpcException.ParseError, "Parse error: " + e.Message);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array)
            {
                return await One(root, socket).ConfigureAwait(false);
            }

            if (root.GetArrayLength() == 0)
            {
                return Error(default, RpcException.InvalidRequest, "Invalid request: an empty batch");
            }

            var answers = new List<Task<byte[]?>>();
            foreach (var request in root.EnumerateArray())
            {
                answers.Add(One(request, socket));
            }

            var done = await Task.WhenAll(answers).ConfigureAwait(false);
            var buffer = new ArrayBufferWriter<byte>();
            buffer.Write("["u8);
            var any = false;
            foreach (var answer in done)
            {
                if (answer is null)
                {
                    continue;
                }

                if (any)
                {
                    buffer.Write(","u8);
                }

                buffer.Write(answer);
                any = true;
            }

            buffer.Write("]"u8);
            return any ? buffer.WrittenSpan.ToArray() : null;
        }
    }

    /// <summary>A notification from the server: {"jsonrpc", "method", "params"}.</summary>
    public static byte[] Notification(string method, Action<Utf8JsonWriter> writeParams)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteString("jsonrpc", "2.0");
            json.WriteString("method", method);
            json.WritePropertyName("params");
            writeParams(json);
            json.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    public static byte[] Error(JsonElement id, int code, string message)
        => Write(id, json =>
        {
            json.WriteStartObject("error");
            json.WriteNumber("code", code);
            json.WriteString("message", message);
            json.WriteEndObject();
        });

    private async Task<byte[]?> One(JsonElement request, SocketSink? socket)
    {
        if (request.ValueKind != JsonValueKind.Object)
        {
            return Error(default, RpcException.InvalidRequest, "Invalid request: a request is a JSON object");
        }

        var hasId = request.TryGetProperty("id", out var id);
        if (hasId && id.ValueKind is not (JsonValueKind.String or JsonValueKind.Number or JsonValueKind.Null))
        {
            return Error(default, RpcException.InvalidRequest, "Invalid request: the id is a string, a number or null");
        }

        id = hasId ? id.Clone() : default;
        if (!request.TryGetProperty("jsonrpc", out var version) || version.ValueKind != JsonValueKind.String || version.GetString() != "2.0")
        {
            return Error(id, RpcException.InvalidRequest, "Invalid request: \"jsonrpc\" must be \"2.0\"");
        }

        if (!request.TryGetProperty("method", out var name) || name.ValueKind != JsonValueKind.String)
        {
            return Error(id, RpcException.InvalidRequest, "Invalid request: \"method\" must be a string");
        }

        var method = name.GetString()!;
        if (!methods.TryGetValue(method, out var target))
        {
            return hasId ? Error(id, RpcException.MethodNotFound, "Method not found: " + method) : null;
        }

        JsonElement parameters = default;
        if (request.TryGetProperty("params", out var given))
        {
            if (given.ValueKind == JsonValueKind.Array)
            {
                return Error(id, RpcException.InvalidParams, "Invalid params: give them by name, as an object");
            }

            if (given.ValueKind != JsonValueKind.Object)
            {
                return Error(id, RpcException.InvalidParams, "Invalid params: they must be an object");
            }

            parameters = given.Clone();
        }

        try
        {
            var result = await target.Run(new RpcParams(parameters), socket).ConfigureAwait(false);
            return hasId ? Write(id, json =>
            {
                json.WritePropertyName("result");
                if (result is null)
                {
                    json.WriteNullValue();
                }
                else
                {
                    result.WriteTo(json);
                }
            }) : null;
        }
        catch (RpcException e)
        {
            return hasId ? Error(id, e.Code, e.Message) : null;
        }
        catch (Exception e)
        {
            return hasId ? Error(id, RpcException.InternalError, "Internal error: " + e.GetType().Name + ": " + e.Message) : null;
        }
    }

    private static byte[] Write(JsonElement id, Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteString("jsonrpc", "2.0");
            json.WritePropertyName("id");
            if (id.ValueKind == JsonValueKind.Undefined)
            {
                json.WriteNullValue();
            }
            else
            {
                id.WriteTo(json);
            }

            body(json);
            json.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }
}

/// <summary>One method: its name, what it does, its parameters and its result as the discovery document gives them.</summary>
internal sealed record RpcMethod(string Name, string Summary, RpcParam[] Params, string ResultSchema, Func<RpcParams, SocketSink?, Task<JsonNode?>> Run);

/// <summary>A named parameter; <see cref="Schema"/> is its JSON schema as text.</summary>
internal sealed record RpcParam(string Name, string Schema, bool Required, string Description);
