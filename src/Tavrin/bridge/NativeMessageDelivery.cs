using System.Collections;

namespace Tavrin;

/// <summary>
/// The routine that hands one host message to game logic, as the pump's action wrapper would: its first step
/// raises <see cref="Message.OnReceiveNativeMessage"/> inside the drain, its second, a frame later, ends it.
/// Pooled, so a message costs no closure and no wrapper. Taken, run and given back on the main thread only.
/// </summary>
internal sealed class NativeMessageDelivery : IEnumerator
{
    // A message's routine lives two frames: enough for bursts of several thousand messages a frame (about
    // 0.8 MB kept at most); beyond that finished routines are left to the collector.
    private const int PoolLimit = 16384;

    // Main thread only: the drain takes from it, the routine's last step gives back.
    private static readonly Stack<NativeMessageDelivery> Pool = new();

    private Message? hub;
    private string? key;
    private string? body;
    private bool raised;

    public object? Current => null;

    /// <summary>A delivery routine for one message. Main thread.</summary>
    public static NativeMessageDelivery Rent(Message hub, string key, string? body)
    {
        if (!Pool.TryPop(out var delivery))
        {
            delivery = new NativeMessageDelivery();
        }

        delivery.hub = hub;
        delivery.key = key;
        delivery.body = body;
        delivery.raised = false;
        return delivery;
    }

    public bool MoveNext()
    {
        if (!raised)
        {
            raised = true;
            hub!.RaiseNativeMessage(key!, body);
            return true;
        }

        // The step after the next frame: the routine ends and the object goes back for another message.
        if (hub is not null)
        {
            Return();
        }

        return false;
    }

    public void Reset() => throw new NotSupportedException();

    private void Return()
    {
        hub = null;
        key = null;
        body = null;
        if (Pool.Count < PoolLimit)
        {
            Pool.Push(this);
        }
    }
}
