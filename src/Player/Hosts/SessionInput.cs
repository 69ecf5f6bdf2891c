using System.Globalization;

namespace Tavrin.Player.Hosts;

/// <summary>
/// The input layer's side of recorded sessions, main thread only. The layer reports every event it
/// queues for the engine through <see cref="Key"/> and friends (nothing happens unless a session is
/// being recorded), sets <see cref="Target"/> to something that queues a replayed event the same way,
/// and ignores live events while <see cref="Replaying"/>. Recorded lines:
/// <code>
/// F	input	key	NAME	down|up
/// F	input	pointerDown	ID	X	Y	BUTTON
/// F	input	pointerUp	ID	X	Y
/// F	input	pointerMove	ID	X	Y
/// F	input	mouseMove	X	Y
/// F	input	releaseAll	keys|pointers
/// </code>
/// Numbers are invariant-culture, floats written to round-trip.
/// </summary>
internal static class SessionInput
{
    /// <summary>Where replayed events go: set by the input layer; null while none exists.</summary>
    public static ISessionInputTarget? Target { get; set; }

    /// <summary>True while a replay feeds the input; live events are not handed to the engine then.</summary>
    public static bool Replaying { get; internal set; }

    internal static ISessionInputTarget? Recorder { get; set; }

    public static void Key(string key, bool down) => Recorder?.Key(key, down);

    public static void PointerDown(int pointerId, float x, float y, string button) => Recorder?.PointerDown(pointerId, x, y, button);

    public static void PointerUp(int pointerId, float x, float y) => Recorder?.PointerUp(pointerId, x, y);

    public static void PointerMove(int pointerId, float x, float y) => Recorder?.PointerMove(pointerId, x, y);

    public static void MouseMove(float x, float y) => Recorder?.MouseMove(x, y);

    public static void ReleaseAll(bool keys) => Recorder?.ReleaseAll(keys);

    /// <summary>What is wrong with an input line's fields, or null when it can be fed.</summary>
    internal static string? Check(string[] fields)
    {
        bool ok = fields switch
        {
            ["key", { Length: > 0 }, "down" or "up"] => true,
            ["pointerDown", var id, var x, var y, { Length: > 0 }] => Int(id) && Float(x) && Float(y),
            ["pointerUp" or "pointerMove", var id, var x, var y] => Int(id) && Float(x) && Float(y),
            ["mouseMove", var x, var y] => Float(x) && Float(y),
            ["releaseAll", "keys" or "pointers"] => true,
            _ => false,
        };
        return ok ? null : "an input line is one of: key NAME down|up; pointerDown ID X Y BUTTON; pointerUp ID X Y; pointerMove ID X Y; mouseMove X Y; releaseAll keys|pointers";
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
            case "pointerMove":
                target.PointerMove(ParseInt(fields[1]), ParseFloat(fields[2]), ParseFloat(fields[3]));
                break;
            case "mouseMove":
                target.MouseMove(ParseFloat(fields[1]), ParseFloat(fields[2]));
                break;
            default:
                target.ReleaseAll(fields[1] == "keys");
                break;
        }
    }

    internal static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    internal static string Text(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static bool Int(string text) => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);

    private static bool Float(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value);

    private static int ParseInt(string text) => int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    private static float ParseFloat(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
}
