using Tavrin.Engine;

namespace Sorn;

/// <summary>A second anchor for game logic: the transform of the scene object "Root" and a shared destroy flag.</summary>
public static class SornDrive
{
    public static bool IsDestroy { get; set; }

    public static Transform? Root { get; private set; }

    internal static void Reset()
    {
        IsDestroy = false;
        Root = null;
    }

    // Reached by name from outside; nothing in the module calls it.
    private static void Start()
    {
        ConsoleLog.Log("##################### 【SornDrive Start】 ##################### " + Time.FrameCount);
        ConsoleLog.Log("Android Player");
        var root = SceneObject.Find("Root") ?? throw new InvalidOperationException("No active scene object named \"Root\" was found.");
        Root = root.Transform;
    }
}
