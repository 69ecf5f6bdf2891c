/*
 * Turns engine callbacks into text lines such as "a.Start", so a test can compare the order of
 * notifications across components as a list of strings. A test can also hang an action on Update
 * to change the scene or throw in the middle of a frame.
 */
using Tavrin.Engine;

namespace Tavrin.Tests.Engine;

/// <summary>A behaviour that writes each notification it receives to a shared journal.</summary>
public class Probe : ScriptComponent
{
    /// <summary>Shared by every probe, so the order across components shows; each test clears it.</summary>
    public static List<string> Journal { get; } = [];

    public Action? OnUpdateAction { get; set; }

    private string Tag => SceneObject.Name;

    protected override void Awake() => Journal.Add(Tag + ".Awake");

    protected override void OnEnable() => Journal.Add(Tag + ".OnEnable");

    protected override void Start() => Journal.Add(Tag + ".Start");

    protected override void Update()
    {
        Journal.Add(Tag + ".Update");
        // Runs after the entry is written, so the journal shows the update even when the action
        // throws.
        OnUpdateAction?.Invoke();
    }

    protected override void FixedUpdate() => Journal.Add(Tag + ".FixedUpdate");

    protected override void LateUpdate() => Journal.Add(Tag + ".LateUpdate");

    protected override void OnDisable() => Journal.Add(Tag + ".OnDisable");

    protected override void OnDestroy() => Journal.Add(Tag + ".OnDestroy");

    protected override void OnApplicationFocus(bool hasFocus) => Journal.Add(Tag + ".Focus:" + hasFocus);

    protected override void OnApplicationPause(bool paused) => Journal.Add(Tag + ".Pause:" + paused);

    protected override void OnApplicationQuit() => Journal.Add(Tag + ".Quit");
}

/// <summary>
/// Behaves exactly like Probe; the attribute alone makes the engine run it in edit mode.
/// </summary>
[RunInEditMode]
public class EditModeProbe : Probe
{
}
