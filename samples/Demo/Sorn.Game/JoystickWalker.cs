using System.Numerics;
using Tavrin;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;

namespace Sorn;

/// <summary>Walks its object over the ground as the joystick (or the arrow keys) say, relative to the main camera's view.</summary>
public class JoystickWalker : ScriptComponent
{
    public FSVjoy? joystick;
    public float speed = 4f;

    /// <summary>How far from the centre the walker may go on each axis.</summary>
    public float limit = 8f;

    protected override void Update()
    {
        var input = joystick is null ? Vector2.Zero : new Vector2(joystick.X, joystick.Y);
        input += new Vector2(
            (Input.GetKey(KeyCode.RightArrow) ? 1 : 0) - (Input.GetKey(KeyCode.LeftArrow) ? 1 : 0),
            (Input.GetKey(KeyCode.UpArrow) ? 1 : 0) - (Input.GetKey(KeyCode.DownArrow) ? 1 : 0));
        if (input.LengthSquared() < 1e-6f)
        {
            return;
        }

        var view = Camera.Main?.Transform;
        var forward = view is null ? Vector3.UnitZ : Flat(view.Forward);
        var right = view is null ? Vector3.UnitX : Flat(view.Right);
        var move = ((right * input.X) + (forward * input.Y)) * speed * Time.DeltaTime;
        var p = Transform.Position + move;
        Transform.Position = new Vector3(Math.Clamp(p.X, -limit, limit), p.Y, Math.Clamp(p.Z, -limit, limit));
        Transform.LookAt(Transform.Position + move);
    }

    static Vector3 Flat(Vector3 v)
    {
        var flat = new Vector3(v.X, 0, v.Z);
        return flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitZ;
    }
}
