namespace Tavrin.Engine.UI;

/// <summary>The UI: pointer input reaches its event system, packages load fonts.</summary>
internal sealed class UiSubsystem : IEngineSubsystem
{
    public static readonly UiSubsystem Instance = new();

    public void Register() => UiSystem.Register();

    public void Reset() => UiSystem.ResetForTests();
}
