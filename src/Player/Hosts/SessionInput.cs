using System.Globalization;
using System.Numerics;
using Tavrin.Engine;

namespace Tavrin.Player.Hosts;

/// <summary>
/// The input layer's side of recorded sessions, main thread only: the view's input reports every
/// event it queues for the engine through <see cref="Key"/> and friends (nothing is done, not even a name
/// looked up, unless a session is being recorded) and hands nothing live to the engine while
/// <see cref="Replaying"/>; the replay queues its events through <see cref="Input.EngineInputTarget"/>.
/// Recorded lines:
/// <code>
/// F	input	key	NAME	down|up              NAME: a KeyCode name
/// F	input	pointerDown	ID	X	Y	BUTTON     BUTTON: a PointerButton name
/// F	input	pointerUp	ID	X	Y
/// F	input	pointerCancel	ID	X	Y
/// F	input	pointerMove	ID	X	Y
/// F	input	mouseMove	X	Y
/// F	input	scroll	DX	DY	X	Y
/// F	input	releaseAll	keys|pointers
/// </code>
/// Numbers are invariant-culture, floats written to round-trip.
/// </summary>
internal static class SessionInput
{
    /// <summary>True while a replay feeds the input; live events are not handed to the engine then.</summary>
    public static bool Replaying { get; internal set; }

    internal static ISessionInputTarget? Recorder { get; set; }

    public static void Key(KeyCode key, bool down) => Recorder?.Key(key.ToString(), down);

    public static void PointerDown(int pointerId, Vector2 position, PointerButton button) =>
        Recorder?.PointerDown(pointerId, position.X, position.Y, button.ToString());

    public static void PointerUp(int pointerId, Vector2 position) => Recorder?.PointerUp(pointerId, position.X, position.Y);

    public static void PointerCancel(int pointerId, Vector2 position) => Recorder?.PointerCancel(pointerId, position.X, position.Y);

    public static void PointerMove(int pointerId, Vector2 position) => Recorder?.PointerMove(pointerId, position.X, position.Y);

    public static void MouseMove(Vector2 position) => Recorder?.MouseMove(position.X, position.Y);

    public static void Scroll(Vector2 delta, Vector2 position) => Recorder?.Scroll(delta.X, delta.Y, position.X, position.Y);

    public static void ReleaseAll(bool keys) => Recorder?.ReleaseAll(keys);

    /// <summary>What is wrong with an input line's fields, or null when it can be fed.</summary>
    internal static string? Check(string[] fields)
    {
        bool ok = fields switch
        {
            ["key", var key, "down" or "up"] => Name<KeyCode>(key) && key != nameof(KeyCode.None),
            ["pointerDown", var id, var x, var y, var button] => Int(id) && Float(x) && Float(y) && Name<PointerButton>(button),
            ["pointerUp" or "pointerCancel" or "pointerMove", var id, var x, var y] => Int(id) && Float(x) && Float(y),
            ["mouseMove", var x, var y] => Float(x) && Float(y),
            ["scroll", var dx, var dy, var x, var y] => Float(dx) && Float(dy) && Float(x) && Float(y),
            ["releaseAll", "keys" or "pointers"] => true,
            _ => false,
        };
        return ok ? null : "an input line is one of: key NAME down|up; pointerDown ID X Y BUTTON; pointerUp ID X Y; pointerCancel ID X Y; pointerMove ID X Y; mouseMove X Y; scroll DX DY X Y; releaseAll keys|pointers (with KeyCode and PointerButton names)";
    }

    /// <summary>Feeds one checked input line to <paramref name="target"/>.</summary>
    internal static void Feed(string[] fields, ISessionInputTarget target)
    {
        switch (fields[0])
        {
            case "key":
                target.Key(fields[1], fields[2] == "down");
                break;
            case "pointerDown":
                target.PointerDown(ParseInt(fields[1]), ParseFloat(fields[2]), ParseFloat(fields[3]), fields[4]);
                break;
            case "pointerUp":
                target.PointerUp(ParseInt(fields[1]), ParseFloat(fields[2]), ParseFloat(fields[3]));
                break;
            case "pointerCancel":
                target.PointerCancel(ParseInt(fields[1]), ParseFloat(fields[2]), ParseFloat(fields[3]));
                break;
            case "pointerMove":
                target.PointerMove(ParseInt(fields[1]), ParseFloat(fields[2]), ParseFloat(fields[3]));
                break;
            case "mouseMove":
                target.MouseMove(ParseFloat(fields[1]), ParseFloat(fields[2]));
                break;
            case "scroll":
                target.Scroll(ParseFloat(fields[1]), ParseFloat(fields[2]), ParseFloat(fields[3]), ParseFloat(fields[4]));
                break;
            default:
                target.ReleaseAll(fields[1] == "keys");
                break;
        }
    }

    internal static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    internal static string Text(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    // Names only: enum parsing would also take numbers.
    private static bool Name<T>(string text)
        where T : struct, Enum => text.Length > 0 && char.IsLetter(text[0]) && Enum.TryParse<T>(text, out _);

    private static bool Int(string text) => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);

    private static bool Float(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value);

    private static int ParseInt(string text) => int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    private static float ParseFloat(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
}
