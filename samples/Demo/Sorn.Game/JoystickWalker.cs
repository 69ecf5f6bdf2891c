using System.Numerics;
using Tavrin;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;

namespace Sorn;

/// <summary>
/// Walks its object over the ground as the joystick, WASD or the arrow keys say, relative to the main
/// camera's view; or, when told to, along a route of points (the host's scripted walk). Steering by hand
/// drops the route.
/// </summary>
public class JoystickWalker : ScriptComponent
{
    public FSVjoy? joystick;
    public float speed = 4f;

    /// <summary>How far from the centre the walker may go on each axis.</summary>
    public float limit = 8f;

    /// <summary>Whether the model's front is its local -Z (its face looks at the camera when placed).</summary>
    public bool frontIsBack;

    readonly Queue<Vector3> _route = new();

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

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Active, this))
        {
            Active = null;
        }
    }

    protected override void Update()
    {
        var input = joystick is null ? Vector2.Zero : new Vector2(joystick.X, joystick.Y);
        input += new Vector2(
            Axis(KeyCode.RightArrow, KeyCode.D) - Axis(KeyCode.LeftArrow, KeyCode.A),
            Axis(KeyCode.UpArrow, KeyCode.W) - Axis(KeyCode.DownArrow, KeyCode.S));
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

    static int Axis(KeyCode arrow, KeyCode letter) => Input.GetKey(arrow) || Input.GetKey(letter) ? 1 : 0;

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
