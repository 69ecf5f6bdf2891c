using System.Globalization;
using Tavrin;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.UI;

namespace Sorn;

/// <summary>
/// The demo's UI: puts "UIMgr" (the UI camera and its canvas: log console, frame rate, render time,
/// joystick) under the launch object, and once the main scene's camera is there, draws the UI over it,
/// measures it, and lets the joystick walk the scene's walker (the furry creature) across the ground.
/// </summary>
static class UiShowcase
{
    static Camera? _uiCamera;
    static UiText? _renderTime;
    static SceneObject? _fps;
    static SceneObject? _console;
    static FSVjoy? _joystick;
    static RenderTimestampPerCamera? _probe;
    static double _shownStamp = -1;
    static bool _wired;
    static bool _statsVisible = true;
    static bool _consoleVisible = true;

    /// <summary>Shows or hides the frame rate and render time texts (hidden for golden images, which must not depend on timing).</summary>
    public static void SetStatsVisible(bool visible)
    {
        _statsVisible = visible;
        _fps?.SetActive(visible);
        _renderTime?.SceneObject.SetActive(visible);
    }

    /// <summary>Shows or hides the log console (its lines carry the clock time).</summary>
    public static void SetConsoleVisible(bool visible)
    {
        _consoleVisible = visible;
        _console?.SetActive(visible);
    }

    public static void Start()
    {
        _wired = false;
        _shownStamp = -1;
        TavrinGame.resMgr!.InstantiateGo(DemoNames.UiTemplate, OnUiReady, TavrinGame.Root, false);
    }

    static void OnUiReady(Transform ui)
    {
        _uiCamera = ui.Find("UICamera")?.SceneObject.GetComponent<Camera>();
        _renderTime = ui.Find("Canvas/RenderTime")?.SceneObject.GetComponent<UiText>();
        _joystick = ui.Find("Canvas/Joystick")?.SceneObject.GetComponent<FSVjoy>();
        _fps = ui.Find("Canvas/FPS")?.SceneObject;
        _console = ui.Find("Canvas/LogPanel")?.SceneObject;
        SetStatsVisible(_statsVisible);
        SetConsoleVisible(_consoleVisible);
        TavrinGame.OnUpdateEvent += Tick;
        UILog.Instance?.LogQwel("UI ready: drag in the lower right to walk");
    }

    // Main thread, every frame: wires the UI to the main scene once it is loaded, then shows the render time when it changes.
    static void Tick(float deltaTime)
    {
        if (!_wired && Camera.Main is { } main && !ReferenceEquals(main, _uiCamera))
        {
            _wired = true;
            if (_uiCamera is not null)
            {
                main.Stack.Add(_uiCamera);
            }

            _probe = main.SceneObject.AddComponent<RenderTimestampPerCamera>();
        }

        if (JoystickWalker.Active is { } walker && walker.joystick is null)
        {
            walker.joystick = _joystick;
        }

        if (_probe is not null && _renderTime is not null && _probe.stamp != _shownStamp)
        {
            _shownStamp = _probe.stamp;
            _renderTime.Text = "main camera " + _shownStamp.ToString("0.00", CultureInfo.InvariantCulture) + " ms";
        }
    }
}
