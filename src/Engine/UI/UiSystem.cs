using Tavrin.Engine.Assets;

namespace Tavrin.Engine.UI;

/// <summary>Puts the UI into the engine: pointer input reaches the UI event system, packages load fonts. Registering again changes nothing.</summary>
public static class UiSystem
{
    public const string FontAssetType = AssetTypes.Font;

    public static void Register()
    {
        Input.AddPointerListener(UiEventSystem.Instance);
        AssetLoaders.Register(FontAssetType, FontLoader.Instance);
    }

    /// <summary>Forgets pending UI changes and pointer presses; with the engine's reset for tests.</summary>
    internal static void ResetForTests()
    {
        UiUpdates.Reset();
        UiEventSystem.Instance.Reset();
    }

    /// <summary>Brings every canvas's layout and quads up to date now (the frame does it before raycasts and drawing).</summary>
    public static void UpdateCanvases() => Canvas.UpdateAll();
}
