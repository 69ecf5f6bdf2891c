namespace Tavrin.Inspector;

/// <summary>A request that gets a JSON-RPC error answer; the server and the game go on.</summary>
internal sealed class RpcException(int code, string message) : Exception(message)
{
    public const int ParseError = -32700;
    public const int InvalidRequest = -32600;
    public const int MethodNotFound = -32601;
    public const int InvalidParams = -32602;
    public const int InternalError = -32603;

    /// <summary>The request is well formed but cannot be done now (refused, not found, timed out).</summary>
    public const int Refused = -32000;

    public int Code { get; } = code;

    public static RpcException Params(string message) => new(InvalidParams, message);
}
