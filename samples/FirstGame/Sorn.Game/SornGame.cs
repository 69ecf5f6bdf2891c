using Tavrin;

namespace Sorn;

/// <summary>The game entry: the module calls EntryGame once the four assemblies are loaded.</summary>
static class SornGame
{
    static void EntryGame()
    {
        Log.I("FirstGame EntryGame");
        TavrinGame.message!.OnReceiveNativeMessage += (key, body) => Log.I("FirstGame host message", key, body);
        TavrinGame.resMgr!.LoadScene("scenes/main.scene", progress =>
        {
            if (progress >= 1f)
            {
                Log.I("FirstGame scene loaded");
            }
        });
    }
}
