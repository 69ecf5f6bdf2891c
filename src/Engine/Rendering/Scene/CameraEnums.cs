namespace Tavrin.Engine.Rendering;

public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>A base camera renders on its own; an overlay camera renders only in a base camera's stack, on top of it.</summary>
public enum CameraRenderType
{
    Base = 0,
    Overlay = 1,
}
