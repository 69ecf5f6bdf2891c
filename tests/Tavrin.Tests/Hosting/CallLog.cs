using System.Collections.Concurrent;
using Tavrin.Hosting.Host;

namespace Tavrin.Tests.Hosting;

/// <summary>A .NET host that keeps every call the module makes on it as "method\targ...", in order; any thread.</summary>
internal sealed class CallLog : ITavrinHost
{
    private readonly ConcurrentQueue<string> calls = new();

    public string[] Calls => [.. calls];

    public bool Has(string call) => Array.IndexOf(Calls, call) >= 0;

    public void GetInstance() => calls.Enqueue("getInstance");

    public void SetupOpenGL() => calls.Enqueue("setupOpenGL");

    public void RegisterUnityMessageSender() => calls.Enqueue("registerUnityMessageSender");

    public void OnReceiveUnityMessage(string key, string body) => calls.Enqueue("onReceiveUnityMessage\t" + key + "\t" + body);

    public void OnError(string message) => calls.Enqueue("onError\t" + message);

    public void OnFrameResolved(int index, int handle, int width, int height) => calls.Enqueue("onFrameResolved");
}
