namespace Tavrin.Engine;

/// <summary>Which trigger notification a script component gets.</summary>
internal enum TriggerPhase
{
    Enter,
    Stay,
    Exit,
}
