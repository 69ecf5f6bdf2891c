/*
 * Checks each HTTP request and hands it on to JSON-RPC, the WebSocket loop or the page's files.
 * Handle refuses a foreign host first, then trades a token in the query for a cookie, and only
 * then weighs bearer, cookie and origin, by rules that differ for each path. Post answers one body
 * per request. Socket reads messages in a loop while a SocketSink sends on the same socket, so
 * answers and notifications go out whenever they are ready.
 */
using System.Buffers;
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Tavrin.Inspector;

/// <summary>
/// Every request passes here: the Host header must name a loopback address (no DNS rebinding), the token must
/// come as a Bearer header or the page's cookie (with the page's own Origin), then the page's files, /rpc and
/// /ws are served. A wrong or missing token gets 401 and nothing else.
/// </summary>
internal sealed class Gateway
{
    private const string Cookie = "tavrin-inspector";

    private readonly Inspector inspector;
    private readonly Rpc rpc;
    private readonly byte[] token;

    public Gateway(Inspector inspector)
    {
        this.inspector = inspector;
        // The method table and the token are read from the inspector here, so its constructor must
        // create the gateway after it has set Token.
        rpc = new Rpc(InspectorMethods.Create(inspector));
        token = Encoding.ASCII.GetBytes(inspector.Token);
    }

    public async Task Handle(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        if (!IsLoopbackHost(request.Host))
        {
            response.StatusCode = StatusCodes.Status421MisdirectedRequest;
            return;
        }

        var path = request.Path.Value ?? "/";
        // Runs before the cookie is looked at, so a fresh address from a new run replaces the
        // cookie of an older one.
        if (path == "/" && request.Query.TryGetValue("token", out var given))
        {
            if (!Matches(given.ToString()))
            {
                response.StatusCode = StatusCodes.Status401Unauthorized;
                return;
            }

            // The token leaves the address bar: the page carries on with the cookie alone.
            response.Cookies.Append(Cookie, inspector.Token, new CookieOptions { HttpOnly = true, SameSite = SameSiteMode.Strict, Path = "/", IsEssential = true });
            // 303 makes the browser fetch "/" again with GET, now without the query and with the
            // cookie just set.
            response.StatusCode = StatusCodes.Status303SeeOther;
            response.Headers.Location = "/";
            return;
        }

        var bearer = HasBearer(request);
        var cookie = Matches(request.Cookies[Cookie]);
        var origin = request.Headers.Origin.ToString();
        var sameOrigin = origin.Length > 0 && string.Equals(origin, "http://" + request.Host.Value, StringComparison.OrdinalIgnoreCase);
        switch (path)
        {
            case "/ws":
                // A browser always names the page it runs: a socket opened from any other page is refused.
                if (!(bearer || cookie))
                {
                    response.StatusCode = StatusCodes.Status401Unauthorized;
                }
                else if (origin.Length > 0 ? !sameOrigin : !bearer)
                {
                    // An Origin that is present must match, even beside a valid bearer token.
                    // Without one only the bearer token passes, so a cookie alone ends here.
                    response.StatusCode = StatusCodes.Status403Forbidden;
                }
                else if (!context.WebSockets.IsWebSocketRequest)
                {
                    response.StatusCode = StatusCodes.Status400BadRequest;
                }
                else
                {
                    // Awaited for the socket's whole life: the server ends the connection when the
                    // request's handler returns.
                    await Socket(context).ConfigureAwait(false);
                }

                return;
            case "/rpc":
                // A bearer token is enough whatever the origin; a cookie counts only together with
                // the page's own Origin, because the browser attaches it by itself.
                if (!(bearer || (cookie && sameOrigin)))
                {
                    response.StatusCode = StatusCodes.Status401Unauthorized;
                }
                else if (!HttpMethods.IsPost(request.Method))
                {
                    response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                    response.Headers.Allow = "POST";
                }
                else
                {
                    await Post(context).ConfigureAwait(false);
                }

                return;
        }

        // The bearer token does not open the page's files: they are served for the cookie only.
        if (!cookie)
        {
            response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }

        await PageFiles.Serve(context, path).ConfigureAwait(false);
    }

    /// <summary>Loopback names and addresses only, with any port.</summary>
    internal static bool IsLoopbackHost(HostString host)
    {
        if (!host.HasValue)
        {
            return false;
        }

        var name = host.Host;
        if (string.Equals(name, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        var bare = name.StartsWith('[') && name.EndsWith(']') ? name[1..^1] : name;
        return IPAddress.TryParse(bare, out var address) && IPAddress.IsLoopback(address) && (name.Contains('.', StringComparison.Ordinal) || name.StartsWith('['));
    }

    /// <summary>
    /// A missing header reads as an empty string and fails the prefix test.
    /// </summary>
    private bool HasBearer(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) && Matches(header[scheme.Length..].Trim());
    }

    private bool Matches(string? candidate)
    {
        // Lengths are compared first, as characters; this fits because the token is hex text, one
        // ASCII byte for each character.
        if (string.IsNullOrEmpty(candidate) || candidate.Length != token.Length)
        {
            return false;
        }

        var bytes = Encoding.ASCII.GetBytes(candidate);
        // Takes the same time wherever the first difference lies, so the timing does not tell how
        // much of a guess was right.
        return CryptographicOperations.FixedTimeEquals(bytes, token);
    }

    private async Task Post(HttpContext context)
    {
        var response = context.Response;
        var body = await ReadLimited(context.Request).ConfigureAwait(false);
        byte[]? answer;
        if (body is null)
        {
            response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            answer = Rpc.Error(default, RpcException.InvalidRequest, "Invalid request: over " + Rpc.MaxRequestBytes + " bytes");
        }
        else
        {
            // No sink over plain HTTP: methods that stream see null and refuse.
            answer = await rpc.Handle(body, null).ConfigureAwait(false);
        }

        // No answer to give, so the reply has no body.
        if (answer is null)
        {
            response.StatusCode = StatusCodes.Status204NoContent;
            return;
        }

        response.ContentType = "application/json";
        response.Headers.CacheControl = "no-store";
        await response.Body.WriteAsync(answer, context.RequestAborted).ConfigureAwait(false);
    }

    // The body, or null when it is over the limit (declared or sent).
    private static async Task<byte[]?> ReadLimited(HttpRequest request)
    {
        // False when no length is declared; the loop below then finds the limit by counting.
        if (request.ContentLength > Rpc.MaxRequestBytes)
        {
            return null;
        }

        var buffer = new ArrayBufferWriter<byte>(4096);
        while (true)
        {
            var memory = buffer.GetMemory(16 * 1024);
            var read = await request.Body.ReadAsync(memory, request.HttpContext.RequestAborted).ConfigureAwait(false);
            if (read == 0)
            {
                return buffer.WrittenSpan.ToArray();
            }

            buffer.Advance(read);
            // Checked after each read, so a body of exactly the limit passes and the buffer
            // exceeds it by one read at most.
            if (buffer.WrittenCount > Rpc.MaxRequestBytes)
            {
                return null;
            }
        }
    }

    private async Task Socket(HttpContext context)
    {
        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var sink = new SocketSink();
        var stop = context.RequestAborted;
        // The sender runs beside the receive loop from the start and is awaited only at the end.
        var sending = sink.SendAll(socket, stop);
        var buffer = new byte[64 * 1024];
        var message = new ArrayBufferWriter<byte>(4096);
        var tooLarge = false;
        try
        {
            while (socket.State == WebSocketState.Open && !sink.IsClosed)
            {
                var received = await socket.ReceiveAsync(buffer, stop).ConfigureAwait(false);
                if (received.MessageType == WebSocketMessageType.Close)
                {
                    break;
                }

                // Past the limit the remaining fragments are still received but dropped: memory
                // stays bounded, and the next message starts at its own first byte.
                if (!tooLarge)
                {
                    message.Write(buffer.AsSpan(0, received.Count));
                    tooLarge = message.WrittenCount > Rpc.MaxRequestBytes;
                }

                if (!received.EndOfMessage)
                {
                    continue;
                }

                if (tooLarge)
                {
                    // The oversized message is never parsed, so its id is unknown and the error
                    // carries the default one.
                    sink.Answer(Rpc.Error(default, RpcException.InvalidRequest, "Invalid request: over " + Rpc.MaxRequestBytes + " bytes"));
                }
                else
                {
                    // Answered as each is done: a frame capture does not hold the answers behind it.
                    var request = message.WrittenSpan.ToArray();
                    _ = Answer(request, sink);
                }

                // The buffer can be reused at once, since the answer under way holds its own copy
                // of the bytes.
                message.Clear();
                tooLarge = false;
            }

        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The page was closed or the server stops.
        }

        // Closed before the wait for the sender, which must finish before the socket is disposed
        // on return.
        sink.Close();
        await sending.ConfigureAwait(false);
        try
        {
            // A close frame can be sent only in these states: Open when the sink ended the loop,
            // CloseReceived when the page closed first. The request's token may be cancelled by
            // now, hence None.
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).ConfigureAwait(false);
            }
        }
        catch (WebSocketException)
        {
            // Already gone.
        }
    }

    /// <summary>
    /// Several may run at once, so answers can leave in another order than the requests came.
    /// </summary>
    private async Task Answer(byte[] request, SocketSink sink)
    {
        var answer = await rpc.Handle(request, sink).ConfigureAwait(false);
        if (answer is not null)
        {
            sink.Answer(answer);
        }
    }
}
