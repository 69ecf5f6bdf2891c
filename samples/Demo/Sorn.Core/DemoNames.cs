namespace Sorn;

/// <summary>The locations of the demo's package content.</summary>
public static class DemoNames
{
    public const string MainScene = "scenes/main.scene";
    public const string BallTemplate = "templates/ball.template";
}
