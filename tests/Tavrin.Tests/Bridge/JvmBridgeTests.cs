/*
 * Drives the hub from a real JVM: Send calls the Java host's send method, which comes back into
 * the module through the registered sender. The constructor launches the module and discards the
 * handshake record, so each test sees its own calls alone. Ready and ReadyCounter, which check
 * per-thread order under load, also serve the in-process concurrency test.
 */
using Tavrin.Engine.Interop;
using Tavrin.Tests.Interop;
using Xunit;

namespace Tavrin.Tests.Bridge;

/// <summary>Host messages sent by the Java host in a real JVM, through the sender the module registered.</summary>
[Collection(JavaHostCollection.Name)]
public sealed class JvmBridgeTests : BridgeTest
{
    private const string Refusal = "onError\t" + Message.NotLoadedError;

    public JvmBridgeTests()
    {
        // The constructor runs for each test instance, so without a usable JVM it must leave the
        // module unstarted instead of failing.
        if (JvmHost.MissingReason is null)
        {
            JvmHost.Use();
            Launch();
            JvmHost.TakeRecorded();
        }
    }

    private static JavaObject Engine => AndroidMgr.instance.liveEngine!;

    private static void Send(string key, string? json) => Engine.Call("send", key, json);

    [JvmFact]
    public void Replies_and_refusals_reach_the_java_host_and_module_errors_come_back_as_java_exceptions()
    {
        Send("checkUpdate", "{}");
        Send("hello 😀", "{}");
        Assert.Equal(["onReceiveUnityMessage\tcb_checkUpdate\tcheckUpdate message has been deprecated", Refusal], JvmHost.TakeRecorded());

        List<string?> bodies = AcceptLoadScene(Send);
        Send("avatar", "first");
        // The first "avatar" is still pending, so the second is a duplicate key. The managed
        // ArgumentException crosses Java as a RuntimeException whose message keeps the managed
        // type name.
        var error = Assert.Throws<JavaException>(() => Send("avatar", "second"));
        Assert.Equal("java.lang.RuntimeException", error.JavaClassName);
        Assert.Contains("System.ArgumentException", error.Message, StringComparison.Ordinal);

        // The null body shows up below as "nobody=", because joining null to a string adds
        // nothing.
        Send("nobody", null);
        ListenAsGame();
        Hub.CanHandleMessage();
        RunFrames(1);
        Assert.Equal(["{\"sceneInfo\":{}}"], bodies);
        Assert.Equal(["avatar=first", "nobody="], Received);
    }

    [JvmFact]
    public void Eight_java_threads_deliver_every_message_once_in_each_threads_order()
    {
        AcceptLoadScene(Send);
        ReadyCounter counter = Ready(threads: 8);

        // Set on the host thread and read after that thread has ended; an exception left uncaught
        // there would end the test process.
        Exception? failure = null;
        var hostThreads = new Thread(() =>
        {
            try
            {
                Engine.Call("sendFromThreads", 8, 100_000, "t");
            }
            catch (JavaException e)
            {
                failure = e;
            }
        });
        hostThreads.Start();
        while (hostThreads.IsAlive)
        {
            RunFrames(1);
        }

        // Drains messages queued after the loop's last frame but before the Java threads finished.
        RunFrames(1);
        Assert.Null(failure);
        counter.AssertComplete(100_000);
    }

    /// <summary>
    /// Needs an accepted loadScene first. The counter is attached before the gate opens, so it sees
    /// the first message.
    /// </summary>
    internal static ReadyCounter Ready(int threads)
    {
        var counter = new ReadyCounter(threads);
        Hub.OnReceiveNativeMessage += counter.Receive;
        Hub.CanHandleMessage();
        return counter;
    }

    /// <summary>Checks per key "tN" that bodies arrive as 0, 1, 2, ... with none missing or repeated.</summary>
    internal sealed class ReadyCounter(int threads)
    {
        /// <summary>
        /// Next expected body for each thread; it is updated without a lock because delivery
        /// happens in the frame drain, on the thread that runs frames.
        /// </summary>
        private readonly int[] next = new int[threads];

        public string? Fault { get; private set; }

        public void Receive(string key, string? body)
        {
            int thread = int.Parse(key.AsSpan(1), provider: System.Globalization.CultureInfo.InvariantCulture);
            int seq = int.Parse(body!, System.Globalization.CultureInfo.InvariantCulture);
            // Keeps the first fault, since later ones may just follow from it. After 0 and 1, a
            // body of 3 records "expected 2, got 3" and counting resumes at 4.
            if (seq != next[thread] && Fault is null)
            {
                Fault = $"{key}: expected {next[thread]}, got {seq}";
            }

            next[thread] = seq + 1;
        }

        public void AssertComplete(int perThread)
        {
            Assert.Null(Fault);
            // Order alone would miss messages lost at the end; a final value equal to perThread
            // shows that the last body arrived.
            Assert.All(next, n => Assert.Equal(perThread, n));
        }
    }
}
