namespace Tavrin.Engine;

/// <summary>Runs after the fixed updates of each fixed step (physics trigger notifications).</summary>
public interface IFixedStepHook
{
    void OnFixedStep();
}
