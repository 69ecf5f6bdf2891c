namespace Tavrin.Engine.Rendering;

/// <summary>When a pass runs in a camera's frame; passes run in ascending order, stable for equal events.
/// Passes before <see cref="BeforePrePasses"/> run before the camera's own matrices and targets are set.</summary>
public enum RenderPassEvent
{
    BeforeRendering = 0,
    BeforeShadows = 50,
    AfterShadows = 100,
    BeforePrePasses = 150,
    AfterPrePasses = 200,
    BeforeGBuffer = 210,
    AfterGBuffer = 220,
    BeforeDeferredLights = 230,
    AfterDeferredLights = 240,
    BeforeOpaques = 250,
    AfterOpaques = 300,
    BeforeSkybox = 350,
    AfterSkybox = 400,
    BeforeTransparents = 450,
    AfterTransparents = 500,
    BeforePostProcessing = 550,
    AfterPostProcessing = 600,
    AfterRendering = 1000,
}

/// <summary>What a pass reads that the renderer must produce for it.</summary>
[Flags]
public enum PassInput
{
    None = 0,
    Depth = 1,
    Normal = 2,
    Color = 4,
    Motion = 8,
}

public enum DepthPrimingMode
{
    Disabled = 0,
    Auto = 1,
    Forced = 2,
}

public enum RenderingPath
{
    Forward = 0,

    /// <summary>Opaques are drawn by the renderer's G-buffer pass, at the G-buffer event; no depth priming.</summary>
    Deferred = 1,
}

public enum LoadAction
{
    Load = 0,
    Clear = 1,
    DontCare = 2,
}

public enum StoreAction
{
    Store = 0,
    Resolve = 1,
    StoreAndResolve = 2,
    DontCare = 3,
}

[Flags]
public enum SortingCriteria
{
    None = 0,
    SortingLayer = 1,
    RenderQueue = 2,
    BackToFront = 4,
    QuantizedFrontToBack = 8,
    OptimizeStateChanges = 16,
    CommonOpaque = RenderQueue | QuantizedFrontToBack | OptimizeStateChanges | SortingLayer,
    CommonTransparent = RenderQueue | BackToFront | SortingLayer,
}

[Flags]
public enum RenderStateMask
{
    Nothing = 0,
    Blend = 1,
    Raster = 2,
    Depth = 4,
    Stencil = 8,
    Everything = Blend | Raster | Depth | Stencil,
}
