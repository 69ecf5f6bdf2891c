/*
 * Offsets the object's local height by a sine wave whose phase grows with frame time.
 */
using System.Numerics;
using Tavrin.Engine;

namespace Sorn;

/// <summary>Moves its object up and down around where it started.</summary>
public class Bobber : ScriptComponent
{
    public float height = 0.25f;
    public float cyclesPerSecond = 0.5f;

    [Stored]
    float phase;

    Vector3 _origin;

    protected override void Start() => _origin = Transform.LocalPosition;

    protected override void Update()
    {
        // Phase is in radians: at 0.5 cycles per second it gains π each second, a full bob in two.
        phase += Time.DeltaTime * cyclesPerSecond * MathF.Tau;
        Transform.LocalPosition = _origin + new Vector3(0f, MathF.Sin(phase) * height, 0f);
    }
}
