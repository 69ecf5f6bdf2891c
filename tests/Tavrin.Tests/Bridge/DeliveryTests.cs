/*
 * Exercises message delivery after the gate has opened: a sent message waits in the pump until a
 * frame runs, then reaches the listener. The constructor reaches that state in a required order:
 * recording host installed, module launched, loadScene accepted, gate opened, listener attached.
 * The tests then send through the host, drive delivery with RunFrames and compare what the base
 * class collected.
 */
using Tavrin.Engine;
using Xunit;

namespace Tavrin.Tests.Bridge;

/// <summary>Host messages in the ready state: each one is a routine on the pump that delivers once and then ends.</summary>
[Collection(Interop.JavaHostCollection.Name)]
public sealed class DeliveryTests : BridgeTest
{
    private readonly RecordingHost host = UseRecordingHost();

    public DeliveryTests()
    {
        Launch();
        AcceptLoadScene(host.Send);
        Hub.CanHandleMessage();
        ListenAsGame();
    }

    [Fact]
    public void Each_message_is_delivered_once_inside_the_drain_and_its_routine_ends()
    {
        // Taken after start-up, so routines that were already scheduled cancel out and a leaked
        // delivery routine would show as a difference.
        var running = ScheduledRoutines;
        host.Send("a", "1");
        host.Send("b", "2");
        Assert.Empty(Received);

        RunFrames(2);
        Assert.Equal(["a=1", "b=2"], Received);
        Assert.Equal(running, ScheduledRoutines);
    }

    [Fact]
    public void Routines_reused_across_many_frames_carry_every_message_once_and_in_order()
    {
        var expected = new List<string>();
        for (var frame = 0; frame < 50; frame++)
        {
            for (var i = 0; i < 7; i++)
            {
                var key = "k" + frame + "_" + i;
                host.Send(key, "{}");
                expected.Add(key + "={}");
            }

            RunFrames(1);
        }

        RunFrames(2);
        Assert.Equal(expected, Received);
    }

    [Fact]
    public void Messages_from_many_threads_all_arrive_once_in_each_sender_order()
    {
        const int Senders = 4;
        const int PerSender = 500;
        var threads = Enumerable.Range(0, Senders).Select(t => new Thread(() =>
        {
            for (var i = 0; i < PerSender; i++)
            {
                host.Send("t" + t, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        })).ToList();
        // Frames run while the senders are still queuing, so draining and sending overlap. The
        // frames after the loop pick up what was queued after its last drain.
        threads.ForEach(t => t.Start());
        while (threads.Exists(t => t.IsAlive))
        {
            RunFrames(1);
        }

        RunFrames(2);
        for (var t = 0; t < Senders; t++)
        {
            // Takes the number after the first '=', so "t2=17" gives 17. Comparing with 0 to 499
            // catches loss, repetition and reordering within one sender; order between senders is
            // left open.
            var bodies = Received.Where(r => r.StartsWith("t" + t + "=", StringComparison.Ordinal)).Select(r => int.Parse(r[(r.IndexOf('=') + 1)..], System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(Enumerable.Range(0, PerSender), bodies);
        }
    }

    private static int ScheduledRoutines => World.Routines.ScheduledCount;
}
