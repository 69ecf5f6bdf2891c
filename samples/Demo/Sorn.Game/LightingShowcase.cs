using System.Globalization;
using Tavrin;
using Tavrin.Engine;
using Vask.Renderer;

namespace Sorn;

/// <summary>The demo's lighting: the volume shadow's shader loaded before the scene, and screenshots on request.</summary>
static class LightingShowcase
{
    /// <summary>A host message that writes a JPEG of the main camera into the data directory.</summary>
    public static readonly string ScreenShotRequest = "screenShot";

    public static void Prepare()
    {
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
        if (key != ScreenShotRequest)
        {
            return;
        }

        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = Path.Combine(Application.PersistentDataPath, "screenshot-" + stamp + ".jpg");
        Utils.ScreenShot(1280, 720, path);
        Log.I("Sorn screenshot", path);
    }
}
