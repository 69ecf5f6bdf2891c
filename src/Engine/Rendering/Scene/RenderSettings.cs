namespace Tavrin.Engine.Rendering;

/// <summary>Scene-wide lighting settings the pipeline publishes to shaders each camera.</summary>
public static class RenderSettings
{
    private static Material? skybox;
    private static bool skyboxSet;

    public static Color AmbientLight { get; set; } = new(0.25f, 0.27f, 0.32f);

    /// <summary>The sky drawn by cameras that clear to the skybox; the built-in gradient sky unless set.</summary>
    public static Material? Skybox
    {
        get => skyboxSet ? skybox : skybox ??= new Material(BuiltinShaders.Skybox) { Name = "Default Skybox" };
        set
        {
            skybox = value;
            skyboxSet = true;
        }
    }

    public static void Reset()
    {
        AmbientLight = new Color(0.25f, 0.27f, 0.32f);
        skybox = null;
        skyboxSet = false;
    }
}
