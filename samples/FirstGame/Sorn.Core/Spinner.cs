using System.Numerics;
using Tavrin.Engine;

namespace Sorn;

/// <summary>Turns its object about its local axes at a steady rate.</summary>
public class Spinner : ScriptComponent
{
    /// <summary>Degrees per second about each local axis.</summary>
    public Vector3 degreesPerSecond = new(0f, 45f, 0f);

    protected override void Update() => Transform.Rotate(degreesPerSecond * Time.DeltaTime);
}
