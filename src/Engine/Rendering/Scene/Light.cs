namespace Tavrin.Engine.Rendering;

public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

/// <summary>A light of the scene. The brightest directional light is the main light; up to four spot
/// or point lights light the built-in lit shader besides it.</summary>
public sealed class Light : Component
{
    private static readonly List<Light> All = [];

    public bool Enabled { get; set; } = true;

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public float Range { get; set; } = 10f;

    /// <summary>Outer cone angle in degrees (full angle).</summary>
    public float SpotAngle { get; set; } = 30f;

    /// <summary>Inner cone angle in degrees (full angle), where the falloff starts.</summary>
    public float InnerSpotAngle { get; set; } = 21.8f;

    public Texture? Cookie { get; set; }

    public bool IsActiveAndEnabled => Enabled && IsAlive && SceneObject.ActiveInHierarchy;

    internal static List<Light> Registered => All;

    internal override void OnAttached() => All.Add(this);

    internal override void OnDestroying() => All.Remove(this);
}
