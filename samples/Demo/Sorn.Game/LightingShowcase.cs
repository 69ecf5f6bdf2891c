using System.Globalization;
using Tavrin;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Vask.Renderer;

namespace Sorn;

/// <summary>The demo's lighting: the volume shadow's shader loaded before the scene, and screenshots on F12 or on request.</summary>
static class LightingShowcase
{
    /// <summary>A host message that writes a JPEG of the main camera into the data directory.</summary>
    public static readonly string ScreenShotRequest = "screenShot";

    static bool _screenShotWanted;

    public static void Prepare()
    {
        TavrinGame.OnUpdateEvent -= OnUpdate;
        TavrinGame.OnUpdateEvent += OnUpdate;
        TavrinGame.resMgr!.LoadAsset(DemoNames.ScreenShadowShader, shader =>
        {
            if (shader is null)
            {
                Log.W("Sorn volume shadow shader missing", DemoNames.ScreenShadowShader);
            }
        }, false);
    }

    // Main thread.
    public static void OnHostMessage(string key)
    {
        if (key == ScreenShotRequest)
        {
            _screenShotWanted = true;
        }
    }

    // Main thread, every frame: F12 asks for a screenshot too; one asked for before the scene shows
    // (no main camera yet) is taken once it does.
    static void OnUpdate(float deltaTime)
    {
        _screenShotWanted |= Input.GetKeyDown(KeyCode.F12);
        if (_screenShotWanted && Camera.Main is not null)
        {
            _screenShotWanted = false;
            ScreenShot();
        }
    }

    static void ScreenShot()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = Path.Combine(Application.PersistentDataPath, "screenshot-" + stamp + ".jpg");
        Utils.ScreenShot(1280, 720, path);
        Log.I("Sorn screenshot", path);
    }
}
