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

    /// <summary>
    /// The module stopped and its side of the channel (its sender, its engine proxy) is gone; a new start begins
    /// again with <see cref="GetInstance"/>. The host itself stays as it is: whatever outlives the module (a JVM,
    /// a reader of the host's input) is kept for the next start. The thread that stops the module.
    /// </summary>
    void ModuleStopped()
    {
    }
}
