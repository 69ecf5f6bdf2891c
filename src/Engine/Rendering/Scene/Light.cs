namespace Tavrin.Engine.Rendering;

public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

/// <summary>
/// A light of the scene. The brightest directional light is the main light; up to four spot or point
/// lights light the built-in lit shader besides it. Scene files store "type", "color", "intensity",
/// "range", "spotAngle", "innerSpotAngle" and "cookie".
/// </summary>
public sealed class Light : Component
{
    private static readonly List<Light> All = [];

    [Stored]
    private LightType type = LightType.Directional;

    [Stored]
    private Color color = Color.White;

    [Stored]
    private float intensity = 1f;

    [Stored]
    private float range = 10f;

    [Stored]
    private float spotAngle = 30f;

    [Stored]
    private float innerSpotAngle = 21.8f;

    [Stored]
    private Texture? cookie;

    public bool Enabled { get; set; } = true;

    public LightType Type { get => type; set => type = value; }

    public Color Color { get => color; set => color = value; }

    public float Intensity { get => intensity; set => intensity = value; }

    public float Range { get => range; set => range = value; }

    /// <summary>Outer cone angle in degrees (full angle).</summary>
    public float SpotAngle { get => spotAngle; set => spotAngle = value; }

    /// <summary>Inner cone angle in degrees (full angle), where the falloff starts.</summary>
    public float InnerSpotAngle { get => innerSpotAngle; set => innerSpotAngle = value; }

    /// <summary>A spot light's projected mask: the lit shader scales the light by its alpha over the outer cone.</summary>
    public Texture? Cookie { get => cookie; set => cookie = value; }

    public bool IsActiveAndEnabled => Enabled && IsAlive && SceneObject.ActiveInHierarchy;

    internal static List<Light> Registered => All;

    internal override void OnAttached() => All.Add(this);

    internal override void OnDestroying() => All.Remove(this);
}
