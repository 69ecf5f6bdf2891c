using Tavrin.Engine;

namespace Tavrin;

/// <summary>A plain component for game logic that wants somewhere to run routines.</summary>
public class CoroutineDrive : ScriptComponent
{
}
