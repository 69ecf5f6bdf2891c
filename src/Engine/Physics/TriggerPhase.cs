namespace Tavrin.Engine.Physics;

/// <summary>Which trigger notification a script component gets.</summary>
internal enum TriggerPhase
{
    Enter,
    Stay,
    Exit,
}
