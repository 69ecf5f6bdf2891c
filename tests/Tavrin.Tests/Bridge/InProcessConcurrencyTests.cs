using System.Globalization;
using Tavrin.Tests.Interop;
using Xunit;

namespace Tavrin.Tests.Bridge;

[Collection(JavaHostCollection.Name)]
public sealed class InProcessConcurrencyTests : BridgeTest
{
    [Fact]
    public void Eight_host_threads_deliver_every_message_once_in_each_threads_order()
    {
        RecordingHost host = UseRecordingHost();
        Launch();
        AcceptLoadScene(host.Send);
        JvmBridgeTests.ReadyCounter counter = JvmBridgeTests.Ready(threads: 8);

        Thread[] senders = [.. Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 100_000; i++)
            {
                // Senders outrun a test loop that runs frames back to back; a bounded backlog keeps each
                // frame's drain (and the routines it starts) at a size a real frame would see.
                while (i % 1_000 == 0 && FramePump.QueuedCount > 20_000)
                {
                    Thread.Yield();
                }

                host.Send("t" + t.ToString(CultureInfo.InvariantCulture), i.ToString(CultureInfo.InvariantCulture));
            }
        }))];
        foreach (Thread sender in senders)
        {
            sender.Start();
        }

        while (senders.Any(s => s.IsAlive))
        {
            RunFrames(1);
        }

        RunFrames(1);
        counter.AssertComplete(100_000);
    }

    [Fact]
    public void Messages_sent_while_the_gate_opens_are_neither_lost_nor_repeated_nor_overtaken()
    {
        RecordingHost host = UseRecordingHost();
        Launch();
        AcceptLoadScene(host.Send);
        var received = new List<string>();
        Hub.OnReceiveNativeMessage += (key, _) => received.Add(key);

        // A host thread keeps sending while the main thread opens the gate and walks the store.
        using var started = new ManualResetEventSlim();
        var sender = new Thread(() =>
        {
            for (int i = 0; i < 20_000; i++)
            {
                host.Send("k" + i.ToString("D5", CultureInfo.InvariantCulture), "{}");
                if (i == 100)
                {
                    started.Set();
                }
            }
        });
        sender.Start();
        started.Wait();
        Hub.CanHandleMessage();
        sender.Join();
        RunFrames(1);

        // Keys were sent in ascending order, and stored ones are released in key order before any later one.
        Assert.Equal(Enumerable.Range(0, 20_000).Select(i => "k" + i.ToString("D5", CultureInfo.InvariantCulture)), received);
    }
}
