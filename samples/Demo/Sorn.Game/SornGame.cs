using System.Globalization;
using Tavrin;
using Tavrin.Engine;

namespace Sorn;

/// <summary>The game entry: loads the main scene with progress, then shows the instance pool at work.</summary>
static class SornGame
{
    static int _lastProgressPercent = -1;

    static void EntryGame()
    {
        Log.I("Sorn EntryGame");
        _lastProgressPercent = -1;
        TavrinGame.resMgr!.LoadScene(DemoNames.MainScene, OnSceneProgress);
    }

    static void OnSceneProgress(float progress)
    {
        var percent = (int)(progress * 100f);
        if (percent == _lastProgressPercent)
        {
            return;
        }

        _lastProgressPercent = percent;
        Log.I("Sorn scene progress", percent.ToString(CultureInfo.InvariantCulture) + "%");
        if (progress >= 1f)
        {
            SpawnBall();
        }
    }

    // One ball from the template, parked in the pool and taken out again: the same instance comes back.
    static void SpawnBall()
    {
        var parent = SceneObject.Find("Balls")?.Transform;
        TavrinGame.resMgr!.InstantiateGo(DemoNames.BallTemplate, first =>
        {
            TavrinGame.resMgr.ReleaseGo(DemoNames.BallTemplate, first, false);
            TavrinGame.resMgr.InstantiateGo(DemoNames.BallTemplate, again =>
            {
                again.SceneObject.SetActive(true);
                again.SceneObject.AddComponent<Spinner>();
                Log.I("Sorn ball from pool", ReferenceEquals(first, again) ? "reused" : "new");
            }, parent, false);
        }, parent, true);
    }
}
