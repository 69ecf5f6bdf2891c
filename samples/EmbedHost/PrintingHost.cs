using System.Globalization;
using Tavrin.Hosting.Host;

namespace EmbedHost;

/// <summary>Prints every call the module makes on the host, one line each, fields separated by tabs.</summary>
internal sealed class PrintingHost : ITavrinHost
{
    private readonly Lock gate = new();
    private bool frameResolved;

    private volatile string? lastMessage;

    public bool LoadFinished { get; private set; }

    /// <summary>The key of the last message the module sent (or "onError"); any thread.</summary>
    public string? LastMessage => lastMessage;

    public void GetInstance() => Print("getInstance");

    public void SetupOpenGL() => Print("setupOpenGL");

    public void RegisterUnityMessageSender() => Print("registerUnityMessageSender");

    public void OnReceiveUnityMessage(string key, string body)
    {
        Print("onReceiveUnityMessage\t" + key + "\t" + body);
        lastMessage = key;
        if (key == "unityLoadFinish")
        {
            LoadFinished = true;
        }
    }

    public void OnError(string message)
    {
        Print("onError\t" + message);
        lastMessage = "onError";
    }

    // Every frame while a camera texture runs: printed the first time, not sixty times a second.
    public void OnFrameResolved(int index, int handle, int width, int height)
    {
        if (!frameResolved)
        {
            frameResolved = true;
            Print(string.Create(CultureInfo.InvariantCulture, $"onFrameResolved\t{index}\t{handle}\t{width}\t{height}"));
        }
    }

    /// <summary>A new start of the module: it announces its loading again.</summary>
    public void Reset()
    {
        LoadFinished = false;
        frameResolved = false;
        lastMessage = null;
    }

    private void Print(string line)
    {
        lock (gate)
        {
            Console.Out.WriteLine(line.Replace("\n", "\\n", StringComparison.Ordinal));
        }
    }
}
