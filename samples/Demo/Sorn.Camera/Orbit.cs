/*
 * Advances an angle each frame and places the object on a horizontal circle around the target,
 * raised by height.
 */
using System.Numerics;
using Tavrin.Engine;

namespace Sorn;

/// <summary>Circles its object around a target at a fixed distance, looking at it.</summary>
public class Orbit : ScriptComponent
{
    public Transform? target;
    public float distance = 8f;
    public float height = 3f;
    public float degreesPerSecond = 10f;

    float _angle;

    protected override void LateUpdate()
    {
        if (target is null || !target)
        {
            return;
        }

        _angle += degreesPerSecond * Time.DeltaTime;
        var radians = _angle * MathF.PI / 180f;
        var center = target.Position;
        // Distance is the horizontal radius: with the defaults, angle 0 gives an offset of (0, 3,
        // -8) and 90 degrees (8, 3, 0).
        Transform.Position = center + new Vector3(MathF.Sin(radians) * distance, height, -MathF.Cos(radians) * distance);
        Transform.LookAt(center);
    }
}
