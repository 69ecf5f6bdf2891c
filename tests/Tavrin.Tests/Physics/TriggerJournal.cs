using Tavrin.Engine;
using Tavrin.Engine.Physics;

namespace Tavrin.Tests.Physics;

/// <summary>Writes every trigger notification of its object to a shared journal as "self>other:Phase".</summary>
public class TriggerJournal : ScriptComponent
{
    public static List<string> Entries { get; } = [];

    /// <summary>Runs after the entry is written, for tests that act from inside a notification.</summary>
    public Action<string, Collider>? OnNotified { get; set; }

    protected override void OnTriggerEnter(Collider other) => Write("Enter", other);

    protected override void OnTriggerStay(Collider other) => Write("Stay", other);

    protected override void OnTriggerExit(Collider other) => Write("Exit", other);

    private void Write(string phase, Collider other)
    {
        Entries.Add(SceneObject.Name + ">" + other.SceneObject.Name + ":" + phase);
        OnNotified?.Invoke(phase, other);
    }
}

/// <summary>Moves its object along X by a fixed distance each fixed step, as game code would.</summary>
public class Sweeper : ScriptComponent
{
    public float startX;
    public float stepX;
    public int Steps { get; private set; }

    protected override void FixedUpdate()
    {
        Steps++;
        Transform.Position = new System.Numerics.Vector3(startX + stepX * Steps, 0f, 0f);
    }
}
