namespace Tavrin.Engine.Rendering;

/// <summary>
/// A baked reflection: an environment texture that lit shaders sample along the reflected view
/// direction, scaled by <see cref="Intensity"/>. Renderers take the nearest active probe.
/// Scene files store "texture" and "intensity".
/// </summary>
public sealed class ReflectionProbe : Component
{
    private static readonly List<ReflectionProbe> All = [];

    [Stored]
    private Texture? texture;

    [Stored]
    private float intensity = 1f;

    public bool Enabled { get; set; } = true;

    public Texture? Texture { get => texture; set => texture = value; }

    public float Intensity { get => intensity; set => intensity = value; }

    public bool IsActiveAndEnabled => Enabled && IsAlive && SceneObject.ActiveInHierarchy;

    internal static List<ReflectionProbe> Registered => All;

    internal override void OnAttached() => All.Add(this);

    internal override void OnDestroying() => All.Remove(this);
}
