using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// A shader with property values. A property "exists" on a material when its shader declares it or a
/// value has been set on it. Values not on the material fall back to the global value of the same name.
/// </summary>
public sealed class Material : EngineObject, Engine.Assets.IReloadable
{
    public static readonly int ColorId = ShaderGlobals.PropertyToId("_Color");
    public static readonly int MainTexId = ShaderGlobals.PropertyToId("_MainTex");

    private readonly Dictionary<int, PropertyValue> values = [];
    private Shader shader;
    private int renderQueue = -1;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        this.shader = shader;
        Name = shader.Name;
        ApplyDefaults();
    }

    /// <summary>A copy with the same shader and values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        Name = source.Name;
        renderQueue = source.renderQueue;
        EnableInstancing = source.EnableInstancing;
        foreach (var kv in source.values)
        {
            values[kv.Key] = kv.Value;
        }
    }

    public Shader Shader
    {
        get => shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            shader = value;
            Version++;
            ApplyDefaults();
        }
    }

    /// <summary>The queue this material draws in; -1 (the default) means the shader's queue.</summary>
    public int RenderQueue
    {
        get => renderQueue >= 0 ? renderQueue : shader.RenderQueue;
        set => renderQueue = value < -1 ? -1 : value;
    }

    /// <summary>
    /// Renderers that share this material, a mesh and a pass are drawn as one instanced draw, with their
    /// matrices in a per-instance buffer, where the draw order lets them be neighbours.
    /// </summary>
    public bool EnableInstancing { get; set; }

    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    public int PassCount => shader.Passes.Count;

    /// <summary>Bumped whenever a value or the shader changes, so programs re-upload only after a change.</summary>
    public int Version { get; private set; }

    void Engine.Assets.IReloadable.ReloadFrom(EngineObject fresh)
    {
        var source = (Material)fresh;
        shader = source.shader;
        Name = source.Name;
        renderQueue = source.renderQueue;
        EnableInstancing = source.EnableInstancing;
        values.Clear();
        foreach (var kv in source.values)
        {
            values[kv.Key] = kv.Value;
        }

        Version++;
    }

    private void ApplyDefaults()
    {
        foreach (var p in shader.Properties)
        {
            if (values.ContainsKey(p.Id))
            {
                continue;
            }

            values[p.Id] = p.Type switch
            {
                ShaderPropertyType.Float => PropertyValue.FromFloat(p.DefaultValue.X),
                ShaderPropertyType.Matrix => PropertyValue.FromMatrix(Matrix4x4.Identity),
                ShaderPropertyType.Texture => PropertyValue.FromTexture(null),
                _ => PropertyValue.FromVector(p.DefaultValue),
            };
        }
    }

    private void Store(int id, in PropertyValue value)
    {
        values[id] = value;
        Version++;
    }

    public bool HasProperty(string name) => HasProperty(ShaderGlobals.PropertyToId(name));

    public bool HasProperty(int id) => values.ContainsKey(id) || shader.FindProperty(id) is not null;

    public bool TryGetValue(int id, out PropertyValue value) => values.TryGetValue(id, out value) && value.Type != PropertyType.None;

    public void SetFloat(string name, float value) => SetFloat(ShaderGlobals.PropertyToId(name), value);

    public void SetFloat(int id, float value) => Store(id, PropertyValue.FromFloat(value));

    public void SetInt(string name, int value) => SetFloat(name, value);

    public float GetFloat(string name) => GetFloat(ShaderGlobals.PropertyToId(name));

    public float GetFloat(int id) => values.TryGetValue(id, out var v) ? v.Float : 0f;

    public void SetVector(string name, Vector4 value) => SetVector(ShaderGlobals.PropertyToId(name), value);

    public void SetVector(int id, Vector4 value) => Store(id, PropertyValue.FromVector(value));

    public Vector4 GetVector(string name) => GetVector(ShaderGlobals.PropertyToId(name));

    public Vector4 GetVector(int id) => values.TryGetValue(id, out var v) ? v.Vector : Vector4.Zero;

    public void SetColor(string name, Color value) => SetVector(ShaderGlobals.PropertyToId(name), value.ToVector4());

    public void SetColor(int id, Color value) => SetVector(id, value.ToVector4());

    public Color GetColor(string name) => GetVector(name).ToColor();

    public Color GetColor(int id) => GetVector(id).ToColor();

    public void SetMatrix(string name, in Matrix4x4 value) => SetMatrix(ShaderGlobals.PropertyToId(name), value);

    public void SetMatrix(int id, in Matrix4x4 value) => Store(id, PropertyValue.FromMatrix(value));

    public Matrix4x4 GetMatrix(string name) => GetMatrix(ShaderGlobals.PropertyToId(name));

    public Matrix4x4 GetMatrix(int id) => values.TryGetValue(id, out var v) ? v.Matrix : Matrix4x4.Identity;

    public void SetTexture(string name, Texture? value) => SetTexture(ShaderGlobals.PropertyToId(name), value);

    public void SetTexture(int id, Texture? value) => Store(id, PropertyValue.FromTexture(value));

    public Texture? GetTexture(string name) => GetTexture(ShaderGlobals.PropertyToId(name));

    public Texture? GetTexture(int id) => values.TryGetValue(id, out var v) ? v.Texture : null;

    /// <summary>Adds the ids of the material's texture properties (declared by its shader or set on it) to <paramref name="ids"/>.</summary>
    public void GetTexturePropertyNameIDs(List<int> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        foreach (var kv in values)
        {
            if (kv.Value.Type == PropertyType.Texture)
            {
                ids.Add(kv.Key);
            }
        }
    }

    /// <summary>Index of the pass with that tag, or -1.</summary>
    public int FindPass(ShaderTagId tag) => shader.FindPassIndex(tag);

    public int FindPass(string tag) => shader.FindPassIndex(new ShaderTagId(tag));

    [SuppressMessage("Performance", "TAV0001", Justification = "Debug text.")]
    public override string ToString() => $"Material \"{Name}\" ({shader.Name})";
}
