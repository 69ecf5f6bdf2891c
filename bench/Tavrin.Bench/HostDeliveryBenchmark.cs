using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Tavrin.Engine;
using Tavrin.Engine.Interop;
using Tavrin.Engine.Interop.InProcess;
using Tavrin.Engine.Interop.Jni;

namespace Tavrin.Bench;

/// <summary>
/// Host messages from 1, 4 and 8 host threads to game logic on the main thread, through the registered sender, the
/// open message gate and the pump, with frames run back to back; against a bare lock-and-queue moving the
/// same number of items. The in-process host calls the sender directly; the JVM host sends from 8 Java
/// threads through a real JVM. Each message reaches game logic at the first drain after it arrives.
/// A second bare queue is filled by the same host threads through the same sender entry (the crossing from
/// the host and the reading of the key and body that any hand-off from the host pays), so the cost of the
/// gate, the hub and the pump can also be read apart from the crossing.
/// </summary>
[MemoryDiagnoser]
public class HostDeliveryBenchmark
{
    private const int PerThread = 10_000;
    private static readonly Action Work = static () => { };
    private readonly Queue<Action> bare = new();
    private readonly Queue<(string Key, string? Body)> bareMessages = new();
    private BareSender? bareSender;
    private JavaObject? bareSenderRef;
    private InProcessHost? inProcess;
    private JavaObject? javaHost;
    private int received;

    public enum HostKind
    {
        InProcess,
        Jvm,
    }

    [Params(HostKind.InProcess, HostKind.Jvm)]
    public HostKind Host { get; set; }

    [Params(1, 4, 8)]
    public int Threads { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLog.Output = null;
        BenchReset.All();
        Application.TemporaryCachePath = Path.Combine(Path.GetTempPath(), "tavrin-bench");
        Application.PersistentDataPath = Path.Combine(Path.GetTempPath(), "tavrin-bench", "data");
        if (Host == HostKind.Jvm)
        {
            JavaVm.Use(JniJavaBackend.Start(new JniOptions { ClassPath = [Path.Combine(AppContext.BaseDirectory, "host-java")] }));
        }
        else
        {
            inProcess = new InProcessHost();
            var backend = new InProcessJavaBackend();
            backend.Register(inProcess);
            JavaVm.Use(backend);
        }

        new SceneObject("GameLaunch").AddComponent<GameLaunch>();
        EngineLoop.RunFrame(0f);
        javaHost = AndroidMgr.instance.liveEngine;
        Message hub = TavrinGame.message!;
        hub.OnHandlerLoadSceneMessage += static _ => { };
        hub.OnReceiveNativeMessage += (_, _) => received++;
        Send(inProcess, javaHost, "loadScene", "{}");
        hub.CanHandleMessage();
        bareSender = new BareSender(bareMessages);
        // In process a host sees a sender as a Java object, as the registered one is.
        bareSenderRef = Host == HostKind.InProcess ? new InProcessRef(new InProcessProxyInstance(bareSender)) : null;
    }

    [Benchmark(Baseline = true)]
    public void BareLockAndQueue()
    {
        Thread[] producers = Start(Threads, () =>
        {
            for (int i = 0; i < PerThread; i++)
            {
                lock (bare)
                {
                    bare.Enqueue(Work);
                }
            }
        });
        Drain(producers, () =>
        {
            lock (bare)
            {
                while (bare.Count > 0)
                {
                    bare.Dequeue()();
                }
            }
        });
    }

    [Benchmark]
    public void HubDelivery()
    {
        received = 0;
        Thread[] producers = Host == HostKind.Jvm
            ? Start(1, () => javaHost!.Call("sendFromThreads", Threads, PerThread, "t"))
            : Start(Threads, () =>
            {
                for (int i = 0; i < PerThread; i++)
                {
                    inProcess!.Send("t", "{}");
                }
            });
        Drain(producers, static () => EngineLoop.RunFrame(0f));
        EngineLoop.RunFrame(0f);
        if (received != Threads * PerThread)
        {
            throw new InvalidOperationException($"{received} of {Threads * PerThread} messages arrived");
        }
    }

    [Benchmark]
    public void BareSenderLockAndQueue()
    {
        received = 0;
        Thread[] producers = Host == HostKind.Jvm
            ? Start(1, () => javaHost!.Call("sendFromThreads", bareSender, Threads, PerThread, "t"))
            : Start(Threads, () =>
            {
                for (int i = 0; i < PerThread; i++)
                {
                    bareSenderRef!.Call("sendMessageToUnity", InProcessJavaBackend.Wrap(new HostMessage("t", "{}")));
                }
            });
        Drain(producers, () =>
        {
            lock (bareMessages)
            {
                while (bareMessages.Count > 0)
                {
                    bareMessages.Dequeue();
                    received++;
                }
            }
        });
        if (received != Threads * PerThread)
        {
            throw new InvalidOperationException($"{received} of {Threads * PerThread} messages arrived");
        }
    }

    /// <summary>
    /// Where one message's time goes, from one host thread with the main thread idle meanwhile: nanoseconds per
    /// message for the host's sends (into the pump's queue), the drain that starts the delivery routines and
    /// runs their first step, and the next frame's second step; then the same host thread's sends through the
    /// same sender entry into a bare queue, and a bare queue filled and drained on its own.
    /// </summary>
    internal (double Send, double Drain, double NextFrame, double BareSenderSend, double BareSend, double BareDrain) Stages(int count)
    {
        received = 0;
        var watch = Stopwatch.StartNew();
        if (Host == HostKind.Jvm)
        {
            javaHost!.Call("sendFromThreads", 1, count, "t");
        }
        else
        {
            for (int i = 0; i < count; i++)
            {
                inProcess!.Send("t", "{}");
            }
        }

        double send = watch.Elapsed.TotalNanoseconds / count;
        watch.Restart();
        FramePump.Instance().OnUpdate();
        double drain = watch.Elapsed.TotalNanoseconds / count;
        watch.Restart();
        EngineLoop.RunFrame(0f);
        double nextFrame = watch.Elapsed.TotalNanoseconds / count;
        if (received != count)
        {
            throw new InvalidOperationException($"{received} of {count} messages arrived");
        }

        watch.Restart();
        if (Host == HostKind.Jvm)
        {
            javaHost!.Call("sendFromThreads", bareSender, 1, count, "t");
        }
        else
        {
            for (int i = 0; i < count; i++)
            {
                bareSenderRef!.Call("sendMessageToUnity", InProcessJavaBackend.Wrap(new HostMessage("t", "{}")));
            }
        }

        double bareSenderSend = watch.Elapsed.TotalNanoseconds / count;
        bareMessages.Clear();
        watch.Restart();
        for (int i = 0; i < count; i++)
        {
            lock (bare)
            {
                bare.Enqueue(Work);
            }
        }

        double bareSend = watch.Elapsed.TotalNanoseconds / count;
        watch.Restart();
        lock (bare)
        {
            while (bare.Count > 0)
            {
                bare.Dequeue()();
            }
        }

        return (send, drain, nextFrame, bareSenderSend, bareSend, watch.Elapsed.TotalNanoseconds / count);
    }

    private static void Send(InProcessHost? host, JavaObject? java, string key, string json)
    {
        if (host is not null)
        {
            host.Send(key, json);
        }
        else
        {
            java!.Call("send", key, json);
        }
    }

    private static Thread[] Start(int count, Action body)
    {
        var threads = new Thread[count];
        for (int t = 0; t < count; t++)
        {
            threads[t] = new Thread(() => body());
            threads[t].Start();
        }

        return threads;
    }

    private static void Drain(Thread[] producers, Action drain)
    {
        bool running = true;
        while (running)
        {
            drain();
            running = Array.Exists(producers, p => p.IsAlive);
        }

        drain();
    }

    /// <summary>The host's engine proxy in process: keeps the registered sender and sends through it.</summary>
    private sealed class InProcessHost() : InProcessJavaClass(AndroidMgr.ProxyClass), IInProcessJavaInstance
    {
        private JavaObject? sender;

        public string JavaClassName => AndroidMgr.ProxyClass;

        public void Send(string key, string json) =>
            sender!.Call("sendMessageToUnity", InProcessJavaBackend.Wrap(new HostMessage(key, json)));

        public JavaValue Invoke(string method, ReadOnlySpan<JavaValue> args)
        {
            if (method == "registerUnityMessageSender")
            {
                sender = args[0].AsObject();
            }

            return JavaValue.Void;
        }

        public JavaValue GetField(string field) => throw new NoSuchJavaMemberException(JavaClassName, field);

        protected internal override JavaValue InvokeStatic(string method, ReadOnlySpan<JavaValue> args) =>
            InProcessJavaBackend.Wrap(this);
    }

    /// <summary>A sender that reads the host message's two fields, as the module's does, and only queues them.</summary>
    private sealed class BareSender(Queue<(string Key, string? Body)> queue) : JavaProxy(AndroidCallback1.Interface)
    {
        protected internal override JavaValue Invoke(string method, ReadOnlySpan<JavaValue> args)
        {
            JavaObject data = args[0].AsObject()!;
            string key = data.GetField<string?>("key")!;
            string? body = data.GetField<string?>("jsonMessage");
            lock (queue)
            {
                queue.Enqueue((key, body));
            }

            return JavaValue.Void;
        }
    }

    private sealed class HostMessage(string key, string json) : IInProcessJavaInstance
    {
        public string JavaClassName => "io.tavrin.sorn.renderer.unity.internal.UnityMessage";

        public JavaValue Invoke(string method, ReadOnlySpan<JavaValue> args) => throw new NoSuchJavaMemberException(JavaClassName, method);

        public JavaValue GetField(string field) => field == "key" ? key : json;
    }
}
