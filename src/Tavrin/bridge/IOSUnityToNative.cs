namespace Tavrin;

/// <summary>
/// The iOS counterpart's declarations. The module runs on the Android host contract only, so these stay
/// inert: nothing is registered and <see cref="Init"/> has nothing to attach to.
/// </summary>
public static class IOSUnityToNative
{
    public delegate void MessageSender(string key, string message);

    public static void Init()
    {
    }

    public struct Parameter
    {
        public string cmd;
        public string message;
    }
}
