using Tavrin.Engine.Assets;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scenes;
using Tavrin.Engine.UI;

namespace Tavrin.Engine.Startup;

/// <summary>
/// The one reset: every static of the engine, and of the code that runs on it and registered its own reset
/// here, goes back to its start state. Device objects the engine's caches hold are released first, while the
/// device is still installed. The caches of type lookups are cleared too: a new start may load other game
/// code under the same names. Shader property and keyword ids stay (code looks them up once), and so do the
/// counters that hand out ids and change versions: a value seen in an earlier start is never current again.
/// Main thread; <see cref="EngineStartup.Start"/> follows.
/// </summary>
public static class EngineReset
{
    private static readonly List<Action> Resets = [];

    /// <summary>Adds a reset of state outside the engine; registering the same one again changes nothing.</summary>
    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        if (!Resets.Contains(reset))
        {
            Resets.Add(reset);
        }
    }

    public static void All()
    {
        // What runs on the engine goes first, the last registered first: it may still use the engine's state.
        for (var i = Resets.Count - 1; i >= 0; i--)
        {
            Resets[i]();
        }

        ReleaseDeviceCaches();
        EngineStartup.ResetForTests();
        Application.ResetDirectories();
        AssetManager.ResetSettings();
        ConsoleLog.Output = Console.Error;
        Screen.ResetSize();
        RenderPipeline.ResetEvents();
        RenderTexture.Active = null;
        RenderTexturePool.Reset();
        Font.ResetForTests();
        UiEventSystem.DragThreshold = UiEventSystem.DefaultDragThreshold;
        ComponentTypes.Clear();
        ForgetGameTypes();
    }

    // Caches keyed by type let go of the game's: its assemblies are unloaded with the engine's state (the
    // framework's own caches, the JSON mapper's options among them, are cleared as the game unloads).
    private static void ForgetGameTypes()
    {
        Json.StoredFieldReader.ForgetGameTypes();
        RequireComponentAttribute.ForgetGameTypes();
    }

    private static void ReleaseDeviceCaches()
    {
        RenderTexturePool.Clear();
        Shader.ReleaseRegistry();
        BuiltinMeshes.Release();
        Texture2D.ReleaseDefaults();
        Cubemap.ReleaseDefaults();
        Graphics.ReleaseBlitBuffer();
    }
}
