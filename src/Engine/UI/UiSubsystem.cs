using Tavrin.Engine.Rendering;

namespace Tavrin.Engine.UI;

/// <summary>The UI: pointer input reaches its event system, packages load fonts, the pipeline draws its canvases.</summary>
internal sealed class UiSubsystem : IEngineSubsystem
{
    public static readonly UiSubsystem Instance = new();

    public void Register()
    {
        UiSystem.Register();
        RenderPipeline.AddExtension(UiRenderExtension.Instance);
    }

    public void Reset() => UiSystem.ResetForTests();
}
