namespace Tavrin.Engine.Physics;

/// <summary>Colliders and triggers: the trigger step after each fixed step's updates.</summary>
internal sealed class PhysicsSubsystem : IEngineSubsystem
{
    public static readonly PhysicsSubsystem Instance = new();

    public void Register() => PhysicsWorld.Install();

    public void Reset() => PhysicsWorld.Reset();
}
