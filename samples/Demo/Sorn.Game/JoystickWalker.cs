using System.Globalization;
using System.Numerics;
using Tavrin;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;

namespace Sorn;

/// <summary>
/// Walks its object over the ground as the joystick, WASD or the arrow keys say, relative to the main
/// camera's view; or, when told to, along a route of points (the host's scripted walk). Steering by hand
/// drops the route. When it comes to rest after moving it tells the host "walkerStopped" with where it
/// stands, so a replayed session checks the path, not only the zone crossings. The showcase's pause lets go
/// of the joystick and of the keys held then: they steer again once pressed anew. (The app's own pause
/// needs nothing here: the player's input layer releases everything when the window is minimised, and
/// records that, so a replay does not depend on what its own window does.)
/// </summary>
public class JoystickWalker : ScriptComponent
{
    public static readonly string StoppedMessage = "walkerStopped";

    public FSVjoy? joystick;
    public float speed = 4f;

    /// <summary>How far from the centre the walker may go on each axis.</summary>
    public float limit = 8f;

    /// <summary>Whether the model's front is its local -Z (its face looks at the camera when placed).</summary>
    public bool frontIsBack;

    // Two keys per direction, in the order of the direction constants below.
    static readonly KeyCode[] SteeringKeys =
    [
        KeyCode.W, KeyCode.UpArrow, KeyCode.A, KeyCode.LeftArrow,
        KeyCode.S, KeyCode.DownArrow, KeyCode.D, KeyCode.RightArrow,
    ];

    const int Forward = 0;
    const int Left = 1;
    const int Back = 2;
    const int Right = 3;

    readonly Queue<Vector3> _route = new();

    // Keys that were held at the last pause: ignored until released.
    readonly bool[] _stale = new bool[SteeringKeys.Length];
    bool _moved;

    /// <summary>The walker that started last: the one the joystick and the host's walks steer.</summary>
    public static JoystickWalker? Active { get; private set; }

    /// <summary>Whether a route is still being walked.</summary>
    public bool Walking => _route.Count > 0;

    /// <summary>Replaces the route by these points on the ground (their height is ignored).</summary>
    public void WalkRoute(ReadOnlySpan<Vector2> points)
    {
        _route.Clear();
        foreach (var point in points)
        {
            _route.Enqueue(new Vector3(Math.Clamp(point.X, -limit, limit), 0, Math.Clamp(point.Y, -limit, limit)));
        }
    }

    protected override void Start() => Active = this;

    /// <summary>Lets go of the joystick and of every steering key held now, so nothing steers on after a pause.</summary>
    public void DropHeldInput()
    {
        joystick?.ResetInput();
        for (var i = 0; i < SteeringKeys.Length; i++)
        {
            _stale[i] = Input.GetKey(SteeringKeys[i]);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Active, this))
        {
            Active = null;
        }
    }

    protected override void Update()
    {
        var from = Transform.Position;
        Walk();
        // A route point reached with a last sliver of a step is no stop while the route goes on.
        var moved = Vector3.DistanceSquared(from, Transform.Position) > 1e-10f || Walking;
        if (_moved && !moved)
        {
            TellStopped();
        }

        _moved = moved;
    }

    void Walk()
    {
        for (var i = 0; i < SteeringKeys.Length; i++)
        {
            _stale[i] &= Input.GetKey(SteeringKeys[i]);
        }

        var input = joystick is null ? Vector2.Zero : new Vector2(joystick.X, joystick.Y);
        input += new Vector2(
            Axis(Right) - Axis(Left),
            Axis(Forward) - Axis(Back));
        if (input.LengthSquared() >= 1e-6f)
        {
            _route.Clear();
            if (input.LengthSquared() > 1f)
            {
                input = Vector2.Normalize(input);
            }

            var view = Camera.Main?.Transform;
            var forward = view is null ? Vector3.UnitZ : Flat(view.Forward);
            var right = view is null ? Vector3.UnitX : Flat(view.Right);
            Step(((right * input.X) + (forward * input.Y)) * speed * Time.DeltaTime);
        }
        else if (_route.TryPeek(out var target))
        {
            var to = new Vector3(target.X - Transform.Position.X, 0, target.Z - Transform.Position.Z);
            var stride = speed * Time.DeltaTime;
            if (to.Length() <= stride)
            {
                _route.Dequeue();
                Step(to);
            }
            else
            {
                Step(Vector3.Normalize(to) * stride);
            }
        }
    }

    int Axis(int direction) => Held(2 * direction) || Held((2 * direction) + 1) ? 1 : 0;

    bool Held(int key) => Input.GetKey(SteeringKeys[key]) && !_stale[key];

    // Two decimals: a frame's step at walking speed shows, float noise does not.
    void TellStopped()
    {
        var p = Transform.Position;
        TavrinGame.message?.ToNativeMsg(StoppedMessage, string.Create(CultureInfo.InvariantCulture, $"{{\"x\":{p.X:F2},\"z\":{p.Z:F2}}}"));
    }

    void Step(Vector3 move)
    {
        var p = Transform.Position + move;
        Transform.Position = new Vector3(Math.Clamp(p.X, -limit, limit), p.Y, Math.Clamp(p.Z, -limit, limit));
        if (move.LengthSquared() > 1e-10f)
        {
            Transform.LookAt(Transform.Position + (frontIsBack ? -move : move));
        }
    }

    static Vector3 Flat(Vector3 v)
    {
        var flat = new Vector3(v.X, 0, v.Z);
        return flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitZ;
    }
}
