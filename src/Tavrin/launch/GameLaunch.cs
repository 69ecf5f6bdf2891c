using Tavrin.Engine;

namespace Tavrin;

/// <summary>
/// The component the engine starts in the first scene. It starts the game hub and forwards the engine's
/// frame, fixed-step, late-frame, focus and pause notifications to the hub's callback lists.
/// </summary>
public class GameLaunch : ScriptComponent
{
    protected override void Start()
    {
        Log.I("Unity GameLaunch start");
        Log.I("u-version:" + Application.Version);
        DontDestroyOnLoad(SceneObject);
        SceneObject.AddComponent<FramePump>();
        Application.RunInBackground = true;
        TavrinGame.Init(Transform, this);
    }

    protected override void Update()
    {
        var deltaTime = Time.DeltaTime;
        // Queued host messages reach game logic before its per-frame handlers of the same frame.
        FramePump.Instance().OnUpdate();
        TavrinGame.OnUpdateEvent?.Invoke(deltaTime);
    }

    protected override void FixedUpdate() => TavrinGame.OnFixedUpdateEvent?.Invoke(Time.FixedTime);

    protected override void LateUpdate() => TavrinGame.OnLateUpdateEvent?.Invoke(Time.DeltaTime);

    protected override void OnApplicationFocus(bool hasFocus)
    {
        Log.I("Unity Tavrin OnApplicationFocus " + hasFocus);
        TavrinGame.OnApplicationFocusEvent?.Invoke(hasFocus);
    }

    protected override void OnApplicationPause(bool paused)
    {
        Log.I("Unity Tavrin OnApplicationPause " + paused);
        TavrinGame.OnApplicationPauseEvent?.Invoke(paused);
    }

    protected override void OnApplicationQuit() => Log.I("Unity Tavrin OnApplicationQuit");

    protected override void OnDestroy() => Log.I("Unity Gamelaunch OnDestroy");
}
