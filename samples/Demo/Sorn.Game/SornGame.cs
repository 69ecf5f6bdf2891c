using System.Globalization;
using Tavrin;
using Tavrin.Engine;
using Tavrin.Engine.Json;

namespace Sorn;

/// <summary>The game entry: loads the main scene with progress, then shows the instance pool at work.</summary>
static class SornGame
{
    static int _lastProgressPercent = -1;

    static void EntryGame()
    {
        Log.I("Sorn EntryGame");
        TavrinGame.message!.OnReceiveNativeMessage += OnHostMessage;
        VideoShowcase.Start();
        UiShowcase.Start();
        _lastProgressPercent = -1;
        LightingShowcase.Prepare();
        ShowcaseHost.Prepare();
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

    // Main thread, at the start of a frame. The host asks "getSceneInfo"; every message is logged.
    static void OnHostMessage(string key, string? body)
    {
        // Video frames arrive 25 times a second; the showcase handles them.
        if (key != YUVPlayer.MessageKey) Log.I("Sorn host message", key, body);
        LightingShowcase.OnHostMessage(key);
        ShowcaseHost.OnHostMessage(key, body);
        if (key == DemoNames.SceneInfoRequest)
        {
            var scene = SceneManager.ActiveScene;
            var reply = new SceneInfoReply { sceneName = scene.Name, rootCount = scene.RootCount, frame = Time.FrameCount };
            TavrinGame.message!.ToNativeMsg(DemoNames.SceneInfoReply, JsonMapper.ToJson(reply));
        }
    }

    sealed class SceneInfoReply
    {
        public string sceneName = string.Empty;
        public int rootCount;
        public int frame;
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
