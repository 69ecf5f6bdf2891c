/*
 * Pins down the calls exchanged with the Java side during start-up, and what happens when the
 * proxy class is missing, its instance is null or getInstance throws. A Marker takes the
 * renderer's place, so the moment of rendering can be placed among host calls and log lines. That
 * shows which steps come before the frame is drawn and which after it.
 */
using Tavrin.Engine;
using Tavrin.Engine.Interop;
using Tavrin.Tests.Interop;
using Xunit;

namespace Tavrin.Tests.Bridge;

[Collection(JavaHostCollection.Name)]
public sealed class HandshakeTests : BridgeTest
{
    /// <summary>
    /// Calls expected before the first render, in this order; a tab parts the method name from its
    /// argument.
    /// </summary>
    private static readonly string[] Registration =
    [
        "getInstance",
        "setupOpenGL",
        "registerUnityMessageSender\t" + AndroidCallback1.Interface,
    ];

    private const string LoadFinish = "onReceiveUnityMessage\tunityLoadFinish\t{}";

    [Fact]
    public void With_the_in_process_host_three_calls_at_activation_and_load_finish_after_rendering()
    {
        RecordingHost host = UseRecordingHost();
        EngineLoop.Renderer = new Marker(() => host.Mark("rendered"));
        AddLaunch();
        RunFrames(1);

        Assert.Equal([.. Registration, "rendered", LoadFinish], host.Calls);
        RunFrames(3);
        // Five entries from the first frame (three registration calls, the render mark, load
        // finish) plus one render mark for each of the three further frames, so load finish is not
        // sent again.
        Assert.Equal(5 + 3, host.Calls.Count);
    }

    [JvmFact]
    public void With_the_java_host_in_a_real_jvm_the_same_four_calls()
    {
        JvmHost.Use();
        string[]? duringFrame = null;
        // Taking the record during rendering also empties it, so the later take holds just the
        // calls made after rendering.
        EngineLoop.Renderer = new Marker(() => duringFrame = JvmHost.TakeRecorded());
        AddLaunch();
        RunFrames(1);

        Assert.Equal(Registration, duringFrame);
        Assert.Equal([LoadFinish], JvmHost.TakeRecorded());
    }

    [Fact]
    public void Without_the_proxy_class_the_bridge_stays_detached_and_loads_the_scene_itself()
    {
        JavaVm.Use(NoJavaBackend.Instance);
        var loadScene = new List<string?>();
        var order = new List<string>();
        // Hub throws until the launch component has run, so the handler is attached from inside
        // the frame, still ahead of the bridge's own scene load.
        EngineLoop.Renderer = new Marker(() =>
        {
            order.Add("rendered");
            Hub.OnHandlerLoadSceneMessage += body =>
            {
                order.Add("loadScene");
                loadScene.Add(body);
            };
        });
        ConsoleLog.MessageReceived += (text, _, _) => order.Add(text);
        AddLaunch();
        RunFrames(1);

        Assert.Contains(Logs, l => l.Text == "class : UnityEngineImpl not found twice!" && l.Type == LogType.Error);
        Assert.False(JavaVm.ExceptionCheck());
        int rendered = order.IndexOf("rendered");
        // Log lines and the handler call share one list, so this also proves that nothing else was
        // logged after rendering.
        Assert.Equal(["android message wrapper not found", "loadScene"], order.Skip(rendered + 1));
        Assert.True(order.IndexOf("class : UnityEngineImpl not found twice!") < rendered);
        Assert.Equal(["{}"], loadScene);
        Assert.Null(AndroidMgr.instance.liveEngine);
    }

    [Fact]
    public void A_null_instance_leaves_the_bridge_detached_without_an_error()
    {
        // The class is found here but yields a null reference, so the bridge detaches with the
        // same message as for a missing class, yet logs no error.
        RecordingHost host = UseRecordingHost(new RecordingHost { GetInstance = _ => JavaValue.Null });
        AddLaunch();
        RunFrames(1);

        Assert.Equal(["getInstance"], host.Calls);
        Assert.DoesNotContain(Logs, l => l.Type == LogType.Error);
        Assert.Contains(Logs, l => l.Text == "android message wrapper not found");
    }

    [Fact]
    public void A_failing_get_instance_ends_the_start_up_chain_before_the_finish_routine()
    {
        RecordingHost host = UseRecordingHost(new RecordingHost { GetInstance = _ => throw new InvalidOperationException("host not ready") });
        AddLaunch();
        // The second frame gives the finish routine another chance to run, so its missing log line
        // means the chain ended and was not merely late.
        RunFrames(2);

        Assert.Equal(["getInstance"], host.Calls);
        Assert.Contains(Logs, l => l.Type == LogType.Exception && l.Text.Contains("host not ready", StringComparison.Ordinal));
        Assert.DoesNotContain(Logs, l => l.Text == "android message wrapper not found");
    }

    private sealed class Marker(Action onRender) : IFrameRenderer
    {
        public void RenderFrame() => onRender();
    }
}
