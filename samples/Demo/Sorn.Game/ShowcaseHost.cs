using System.Numerics;
using Tavrin;
using Tavrin.Engine;
using Tavrin.Engine.Json;
using Tavrin.Engine.Rendering;

namespace Sorn;

/// <summary>
/// The host's handles on the showcase, so a host session can drive it like a player would:
/// "walkTo" {"x":…,"z":…} walks the creature to a point on the ground, "scriptedWalk" walks it into the
/// glowing zone, through and back to where it started; "hideStats"/"showStats" hide or show the frame rate
/// and render time texts, "hideConsole"/"showConsole" the log console, and "pauseShowcase"/"resumeShowcase"
/// stop and restart the game clock (a still frame for golden images, which must not depend on timing); a
/// pause also lets go of the keys and the joystick held then.
/// </summary>
static class ShowcaseHost
{
    public static readonly string WalkTo = "walkTo";
    public static readonly string ScriptedWalk = "scriptedWalk";
    public static readonly string HideStats = "hideStats";
    public static readonly string ShowStats = "showStats";
    public static readonly string HideConsole = "hideConsole";
    public static readonly string ShowConsole = "showConsole";
    public static readonly string Pause = "pauseShowcase";
    public static readonly string Resume = "resumeShowcase";

    // Into the zone's middle, out of its far side, and round it back to the creature's place in the scene.
    static readonly Vector2[] ZoneRoute = [new(-4f, -1.4f), new(-6.5f, -1.4f), new(-6.5f, -3.6f), new(-1.9f, -3.6f), new(-1.7f, -2.4f)];

    static Vector2[]? _pending;

    /// <summary>
    /// Set to "1", the game starts as a still frame: clock stopped, stats and console hidden, before the
    /// scene shows. Golden images need that; the host's messages can come a few frames late under load.
    /// </summary>
    public static readonly string StillVariable = "SORN_STILL_FRAME";

    /// <summary>Set to 1, 2, 4 or 8, the main camera renders with that many samples instead of the scene's 4 (to compare costs).</summary>
    public static readonly string MsaaVariable = "SORN_MSAA";

    static int _msaa;

    public static void Prepare()
    {
        _pending = null;
        _msaa = int.TryParse(Environment.GetEnvironmentVariable(MsaaVariable), out var samples) && samples is 1 or 2 or 4 or 8 ? samples : 0;
        if (Environment.GetEnvironmentVariable(StillVariable) == "1")
        {
            Time.TimeScale = 0f;
            UiShowcase.SetStatsVisible(false);
            UiShowcase.SetConsoleVisible(false);
        }

        TavrinGame.OnUpdateEvent -= OnUpdate;
        TavrinGame.OnUpdateEvent += OnUpdate;
    }

    // Main thread.
    public static void OnHostMessage(string key, string? body)
    {
        if (key == HideStats || key == ShowStats)
        {
            UiShowcase.SetStatsVisible(key == ShowStats);
        }
        else if (key == HideConsole || key == ShowConsole)
        {
            UiShowcase.SetConsoleVisible(key == ShowConsole);
        }
        else if (key == Pause || key == Resume)
        {
            Time.TimeScale = key == Resume ? 1f : 0f;
            if (key == Pause)
            {
                JoystickWalker.Active?.DropHeldInput();
            }
        }
        else if (key == ScriptedWalk)
        {
            Walk(ZoneRoute);
        }
        else if (key == WalkTo)
        {
            var point = Parse(body);
            if (point is null)
            {
                Log.W("Sorn walkTo needs a body like {\"x\":1,\"z\":2}", body);
                return;
            }

            Walk([point.Value]);
        }
    }

    // A walk asked for while the scene still loads starts once the creature is there.
    static void Walk(Vector2[] route)
    {
        _pending = route;
        OnUpdate(0f);
    }

    static void OnUpdate(float deltaTime)
    {
        if (_msaa > 0 && Camera.Main is { } main)
        {
            main.MsaaSamples = _msaa;
            _msaa = 0;
        }

        if (_pending is not null && JoystickWalker.Active is { } walker)
        {
            walker.WalkRoute(_pending);
            _pending = null;
        }
    }

    static Vector2? Parse(string? body)
    {
        try
        {
            var target = body is null ? null : JsonMapper.ToObject<WalkTarget>(body);
            return target is { x: { } x, z: { } z } && float.IsFinite(x) && float.IsFinite(z) ? new Vector2(x, z) : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    sealed class WalkTarget
    {
        public float? x { get; set; }

        public float? z { get; set; }
    }
}
