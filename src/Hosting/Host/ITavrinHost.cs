namespace Tavrin.Hosting.Host;

/// <summary>
/// The calls the module makes on its host, as the host's engine proxy receives them, with their arguments.
/// The module's main thread, unless noted.
/// </summary>
public interface ITavrinHost
{
    /// <summary>The module asked for the host's engine proxy ("getInstance").</summary>
    void GetInstance();

    /// <summary>"setupOpenGL".</summary>
    void SetupOpenGL();

    /// <summary>
    /// "registerUnityMessageSender": the module's message sender is in place, so <see cref="HostChannel.Deliver"/>
    /// reaches it from now on.
    /// </summary>
    void RegisterUnityMessageSender();

    /// <summary>"onReceiveUnityMessage": a message from the module, key and JSON body (any thread the module sends on).</summary>
    void OnReceiveUnityMessage(string key, string body);

    /// <summary>"onError".</summary>
    void OnError(string message);

    /// <summary>"onFrameResolved": a camera render texture's index, native handle, width and height, each frame.</summary>
    void OnFrameResolved(int index, int handle, int width, int height);
}
