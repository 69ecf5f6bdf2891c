namespace Sorn;

/// <summary>The locations of the demo's package content.</summary>
public static class DemoNames
{
    public static readonly string MainScene = "scenes/main.scene";
    public static readonly string BallTemplate = "templates/ball.template";
    public static readonly string UiTemplate = "templates/ui.template";
    public static readonly string ScreenShadowShader = "shaders/screenshadow.shader";

    /// <summary>A host message the demo answers with <see cref="SceneInfoReply"/>.</summary>
    public static readonly string SceneInfoRequest = "getSceneInfo";

    public static readonly string SceneInfoReply = "sceneInfoResp";
}
