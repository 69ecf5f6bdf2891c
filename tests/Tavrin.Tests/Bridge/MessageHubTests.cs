/*
 * Follows the hub through its states: waiting for a scene, running the loadScene handler, holding
 * messages, ready, and cleared. While waiting it answers or refuses a key at once; after an
 * accepted loadScene it stores messages by key until CanHandleMessage queues them for the next
 * frame. Tests send through the recording host, on the test thread or on host threads, and check
 * the replies in host.Calls and the messages that reach listeners.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Tavrin.Engine;
using Tavrin.Engine.Interop;
using Tavrin.Engine.Json;
using Xunit;

namespace Tavrin.Tests.Bridge;

/// <summary>
/// JavaVm.Use replaces a static backend, so classes that touch it share one collection and do not
/// run in parallel.
/// </summary>
[Collection(Interop.JavaHostCollection.Name)]
public sealed class MessageHubTests : BridgeTest
{
    private const string Refusal = "onError\t" + Message.NotLoadedError;

    /// <summary>
    /// Field initialisers run before the constructor body, so the recording backend is in place
    /// when Launch starts the handshake.
    /// </summary>
    private readonly RecordingHost host = UseRecordingHost();

    public MessageHubTests() => Launch();

    /// <summary>
    /// The near misses of "loadScene" (other case, trailing space, empty key) show that keys are
    /// matched exactly.
    /// </summary>
    [Theory]
    [InlineData("hello", Refusal)]
    [InlineData("checkUpdate", "onReceiveUnityMessage\tcb_checkUpdate\tcheckUpdate message has been deprecated")]
    [InlineData("download", "onReceiveUnityMessage\tcb_download\tdownload message has been deprecated")]
    [InlineData("LoadScene", Refusal)]
    [InlineData("loadScene ", Refusal)]
    [InlineData("", Refusal)]
    public void Before_the_scene_only_catalogue_keys_are_answered_and_the_hub_keeps_waiting(string key, string reply)
    {
        // The handshake has already recorded calls, so replies are counted from here.
        int before = host.Calls.Count;
        bool handled = false;
        Hub.OnHandlerLoadSceneMessage += _ => handled = true;
        ListenAsGame();

        host.Send(key, "{}");
        // A second refusal after the tested key proves that the key did not move the hub out of
        // its waiting state.
        host.Send("hello", "{}");
        RunFrames(2);

        Assert.Equal([reply, Refusal], host.Calls.Skip(before));
        Assert.False(handled);
        Assert.Empty(Received);
    }

    [Fact]
    public void LoadScene_without_a_handler_is_dropped_with_a_warning_and_a_later_one_is_handled()
    {
        // With no handler attached the hub stays in its waiting state, which is why the later
        // loadScene can still be accepted.
        host.Send("loadScene", "{}");
        Assert.Contains(Logs, l => l.Text == "not found HandlerLoadScene" && l.Type == LogType.Warning);

        List<string?> bodies = AcceptLoadScene(host.Send);
        Assert.Equal(["{\"sceneInfo\":{}}"], bodies);
    }

    [Fact]
    public void LoadScene_runs_its_handler_on_the_delivering_thread_then_everything_waits_in_key_order()
    {
        int handlerThread = 0;
        Hub.OnHandlerLoadSceneMessage += _ => handlerThread = Environment.CurrentManagedThreadId;
        // No frame runs between the send and the check, so the handler must have run inside Send,
        // on the sender's own thread.
        var sender = new Thread(() => host.Send("loadScene", "{}"));
        sender.Start();
        sender.Join();
        Assert.Equal(sender.ManagedThreadId, handlerThread);

        ListenAsGame();
        int calls = host.Calls.Count;
        // Sent out of key order on purpose. Once a scene is accepted, "loadScene" and
        // "checkUpdate" are stored like other keys and get no special treatment or reply.
        foreach (string key in new[] { "setFGVideo", "Zoom", "loadScene", "avatar", "checkUpdate" })
        {
            host.Send(key, key + "-body");
        }

        RunFrames(3);
        Assert.Empty(Received);
        Assert.Equal(calls, host.Calls.Count);

        // Culture-aware order compares letters without regard to case first; code-point order would put Zoom first.
        Hub.CanHandleMessage();
        RunFrames(1);
        Assert.Equal(
            ["avatar=avatar-body", "checkUpdate=checkUpdate-body", "loadScene=loadScene-body", "setFGVideo=setFGVideo-body", "Zoom=Zoom-body"],
            Received);
        Assert.Equal(calls, host.Calls.Count);
    }

    [Fact]
    public void A_duplicate_pending_key_fails_at_the_deliverer_and_the_first_body_stays()
    {
        AcceptLoadScene(host.Send);
        ListenAsGame();
        host.Send("avatar", "first");

        // The pending store takes one body per key, so the failure surfaces in the sender's own
        // call and leaves the stored body untouched.
        var error = Assert.Throws<JavaException>(() => host.Send("avatar", "second"));
        Assert.Contains("same key", error.Message, StringComparison.Ordinal);

        Hub.CanHandleMessage();
        RunFrames(1);
        Assert.Equal(["avatar=first"], Received);
    }

    /// <summary>
    /// A culture comparison treats each pair as equal: it ignores the null character and the soft
    /// hyphen, and equates the composed and decomposed letter. Without a tie-break the second key
    /// would be taken for a duplicate.
    /// </summary>
    [Theory]
    [InlineData("a", "a\u0000")]
    [InlineData("key", "ke\u00ADy")]
    [InlineData("A\u030A", "\u00C5")]
    public void Keys_that_the_culture_order_ties_are_distinct_and_released_in_code_point_order(string one, string other)
    {
        AcceptLoadScene(host.Send);
        ListenAsGame();
        // Sent in reverse, so the expected order cannot come from arrival order.
        host.Send(other, "2");
        host.Send(one, "1");

        Hub.CanHandleMessage();
        RunFrames(1);
        // one sorts before other by code point.
        Assert.Equal([one + "=1", other + "=2"], Received);
    }

    [Fact]
    public void Of_two_load_scene_messages_racing_on_host_threads_only_the_first_reaches_the_handler()
    {
        for (int trial = 0; trial < 500; trial++)
        {
            // A hub accepts one loadScene, so each trial needs a fresh one; StartRegisterNative
            // makes the host deliver to it instead of the previous hub.
            var hub = new Message();
            TavrinGame.message = hub;
            hub.StartRegisterNative();
            var handled = new ConcurrentQueue<string?>();
            // Reads the body as the resource manager's handler does.
            hub.OnHandlerLoadSceneMessage += body =>
            {
                JsonMapper.ToObject<ResMgr.LoadSceneData>(body!);
                handled.Enqueue(body);
            };
            var received = new List<string>();
            hub.OnReceiveNativeMessage += (key, body) => received.Add(key + "=" + body);

            var failures = new ConcurrentQueue<Exception>();
            // Releases both senders at the same moment, to make their calls overlap as often as
            // possible.
            using var start = new Barrier(2);
            Thread[] senders = [.. Enumerable.Range(0, 2).Select(t => new Thread(() =>
            {
                start.SignalAndWait();
                try
                {
                    // The path differs per thread ("/p0" or "/p1"), so the winner's body can be
                    // told from the loser's.
                    host.Send("loadScene", "{\"sceneInfo\":{\"scenePath\":\"/p" + t.ToString(CultureInfo.InvariantCulture) + "\"}}");
                }
                catch (JavaException e)
                {
                    failures.Enqueue(e);
                }
            }))];
            Array.ForEach(senders, s => s.Start());
            Array.ForEach(senders, s => s.Join());

            Assert.Empty(failures);
            string first = Assert.Single(handled)!;
            // The one that lost the race is an ordinary game message, released when the game is ready.
            hub.CanHandleMessage();
            RunFrames(1);
            string second = Assert.Single(received);
            Assert.StartsWith("loadScene=", second, StringComparison.Ordinal);
            // The handler and the listener must have seen different bodies: neither message was
            // lost and neither was delivered twice.
            Assert.NotEqual("loadScene=" + first, second);
            hub.Clear();
        }
    }

    [Fact]
    public void While_the_load_scene_handler_runs_other_keys_are_answered_and_a_second_load_scene_awaits_its_outcome()
    {
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var events = new ConcurrentQueue<string>();
        Hub.OnHandlerLoadSceneMessage += body =>
        {
            events.Enqueue("handler " + body);
            // Just the first body blocks and fails, so the second can be accepted once the first
            // outcome is known.
            if (body == "first")
            {
                entered.Set();
                release.Wait();
                events.Enqueue("first fails");
                throw new FormatException("bad scene");
            }
        };
        Exception? firstFailure = null;
        var first = new Thread(() => firstFailure = Record.Exception(() => host.Send("loadScene", "first")));
        first.Start();
        entered.Wait();

        // The handler is still blocked here, and release is set further down by this same thread.
        // If other keys had to wait for the handler, these sends would hang the test.
        int before = host.Calls.Count;
        host.Send("checkUpdate", "{}");
        host.Send("hello", "{}");
        Assert.Equal(["onReceiveUnityMessage\tcb_checkUpdate\tcheckUpdate message has been deprecated", Refusal], host.Calls.Skip(before));

        // Needs its own thread, because this send blocks until the first handler has ended.
        var second = new Thread(() => host.Send("loadScene", "second"));
        second.Start();
        // Give a second handler call the chance to happen too early; it must not.
        SpinWait.SpinUntil(() => events.Count > 1, TimeSpan.FromMilliseconds(200));
        release.Set();
        first.Join();
        second.Join();

        Assert.IsType<JavaException>(firstFailure);
        // The second handler starts after the first has failed, so the two never overlap and the
        // failure hands the chance to the waiting message.
        Assert.Equal(["handler first", "first fails", "handler second"], events);
        // The second was accepted: the hub now holds messages instead of answering them.
        int accepted = host.Calls.Count;
        host.Send("hello", "{}");
        Assert.Equal(accepted, host.Calls.Count);
    }

    [Fact]
    public void Released_messages_arrive_at_the_next_drain_after_the_entry_and_before_later_ones()
    {
        AcceptLoadScene(host.Send);
        host.Send("b", "pending");
        host.Send("a", "pending");

        // As the loader does: open the gate, then run the game entry in the same step.
        Hub.CanHandleMessage();
        // The listener is attached after the gate opens and still gets the stored messages,
        // because CanHandleMessage queues them for the next drain and does not deliver them
        // itself.
        ListenAsGame();
        host.Send("c", "ready");
        Assert.Empty(Received);

        RunFrames(1);
        Assert.Equal(["a=pending", "b=pending", "c=ready"], Received);

        host.Send("d", "ready");
        // Sending in the ready state just queues, so the count stays at three until a frame runs.
        Assert.Equal(3, Received.Count);
        RunFrames(1);
        Assert.Equal("d=ready", Received[^1]);

        // The store is never emptied: opening the gate again releases the same messages again.
        Hub.CanHandleMessage();
        RunFrames(1);
        // Skips a, b, c and d from the first round. The last two were sent after the gate opened
        // and so were not stored, which is why they do not come again.
        Assert.Equal(["a=pending", "b=pending"], Received.Skip(4));
    }

    [Fact]
    public void A_null_body_is_passed_on_unchanged()
    {
        List<string?> bodies = [];
        Hub.OnHandlerLoadSceneMessage += bodies.Add;
        host.Send("loadScene", null);
        host.Send("avatar", null);
        ListenAsGame();
        Hub.CanHandleMessage();
        RunFrames(1);

        // The handler's list proves that null itself was passed. The listener's "avatar=" cannot,
        // since an empty body would look the same.
        Assert.Equal([null], bodies);
        Assert.Equal(["avatar="], Received);
    }

    [Fact]
    public void A_failing_load_scene_handler_keeps_the_hub_waiting()
    {
        // The exception reaches the sender and the scene does not count as accepted, so the
        // "hello" below is refused and not stored.
        Hub.OnHandlerLoadSceneMessage += _ => throw new FormatException("bad scene");
        Assert.Throws<JavaException>(() => host.Send("loadScene", "{}"));

        int before = host.Calls.Count;
        host.Send("hello", "{}");
        Assert.Equal([Refusal], host.Calls.Skip(before));
    }

    [Fact]
    public void Clear_sends_unload_once_then_no_java_call_is_made()
    {
        AcceptLoadScene(host.Send);
        TavrinGame.Clear();

        Assert.Equal("onReceiveUnityMessage\tunloadSceneResp\t{}", host.Calls[^1]);
        Assert.Single(host.Calls, c => c.Contains("unloadSceneResp", StringComparison.Ordinal));
        Assert.Null(TavrinGame.message);
        Assert.Null(AndroidMgr.instance.liveEngine);

        int after = host.Calls.Count;
        // With no live engine the outgoing calls do nothing and do not throw, whereas an incoming
        // message fails at its sender with "not running".
        AndroidMgr.instance.ToNativeMsg("late", "{}");
        AndroidMgr.instance.OnError("late");
        var error = Assert.Throws<JavaException>(() => host.Send("hello", "{}"));
        Assert.Contains("not running", error.Message, StringComparison.Ordinal);
        RunFrames(2);
        Assert.Equal(after, host.Calls.Count);
    }
}
