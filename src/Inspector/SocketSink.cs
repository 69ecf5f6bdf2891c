using System.Net.WebSockets;
using System.Threading.Channels;

namespace Tavrin.Inspector;

/// <summary>
/// What one WebSocket is sent, in order: answers always, streamed lines while the client keeps up (a slow
/// client misses frames rather than holding memory). Any thread may send.
/// </summary>
internal sealed class SocketSink
{
    private const int MaxStreamedPending = 240;

    private readonly Channel<(byte[] Message, bool Streamed)> queue = Channel.CreateUnbounded<(byte[], bool)>(new UnboundedChannelOptions { SingleReader = true });
    private int streamedPending;
    private volatile bool closed;

    public bool IsClosed => closed;

    public void Answer(byte[] message) => queue.Writer.TryWrite((message, false));

    public void Stream(byte[] message)
    {
        if (closed || Volatile.Read(ref streamedPending) >= MaxStreamedPending)
        {
            return;
        }

        Interlocked.Increment(ref streamedPending);
        queue.Writer.TryWrite((message, true));
    }

    public void Close()
    {
        closed = true;
        queue.Writer.TryComplete();
    }

    /// <summary>Sends until the sink is closed or the socket fails.</summary>
    public async Task SendAll(WebSocket socket, CancellationToken stop)
    {
        try
        {
            await foreach (var (message, streamed) in queue.Reader.ReadAllAsync(stop).ConfigureAwait(false))
            {
                if (streamed)
                {
                    Interlocked.Decrement(ref streamedPending);
                }

                await socket.SendAsync(message, WebSocketMessageType.Text, endOfMessage: true, stop).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or the server stops: nothing more to send.
        }
        finally
        {
            Close();
        }
    }
}
