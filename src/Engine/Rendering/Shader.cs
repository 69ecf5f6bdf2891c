using System.Diagnostics.CodeAnalysis;

namespace Tavrin.Engine.Rendering;

/// <summary>A shader asset: named passes and the properties materials of it carry.</summary>
public sealed class Shader : EngineObject, IDisposable, Engine.Assets.IReloadable
{
    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);

    public Shader(string name, IReadOnlyList<ShaderPass> passes, IReadOnlyList<ShaderProperty>? properties = null, int renderQueue = Rendering.RenderQueue.Geometry)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(passes);
        if (passes.Count == 0)
        {
            throw new ArgumentException($"Shader \"{name}\" has no passes.", nameof(passes));
        }

        Name = name;
        Passes = [.. passes];
        Properties = properties is null ? [] : [.. properties];
        RenderQueue = renderQueue;
        foreach (var p in Passes)
        {
            p.Owner = this;
        }
    }

    public IReadOnlyList<ShaderPass> Passes { get; private set; }

    public IReadOnlyList<ShaderProperty> Properties { get; private set; }

    public int RenderQueue { get; private set; }

    // Materials keep this object: the new passes become its own, the old programs go, and the name finds it again.
    void Engine.Assets.IReloadable.ReloadFrom(EngineObject fresh)
    {
        var source = (Shader)fresh;
        for (var i = 0; i < Passes.Count; i++)
        {
            Passes[i].ReleaseVariants();
        }

        Passes = source.Passes;
        Properties = source.Properties;
        RenderQueue = source.RenderQueue;
        foreach (var p in Passes)
        {
            p.Owner = this;
        }

        lock (Registry)
        {
            Registry.Remove(Name);
            Name = source.Name;
            Registry[Name] = this;
        }
    }

    /// <summary>The registered shader of that name, or null.</summary>
    public static Shader? Find(string name)
    {
        BuiltinShaders.EnsureRegistered();
        lock (Registry)
        {
            return Registry.GetValueOrDefault(name);
        }
    }

    /// <summary>Makes the shader findable by name; a later shader of the same name replaces it.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (Registry)
        {
            Registry[shader.Name] = shader;
        }
    }

    /// <summary>Registers <paramref name="shader"/> in place of the shader of its name and returns that one, or null.</summary>
    internal static Shader? Swap(Shader shader)
    {
        lock (Registry)
        {
            var old = Registry.GetValueOrDefault(shader.Name);
            Registry[shader.Name] = shader;
            return old;
        }
    }

    /// <summary>Drops every registered shader and its compiled programs; the built-in ones register again when next looked up.</summary>
    internal static void ReleaseRegistry()
    {
        lock (Registry)
        {
            foreach (var shader in Registry.Values)
            {
                foreach (var pass in shader.Passes)
                {
                    pass.ReleaseVariants();
                }
            }

            Registry.Clear();
        }

        BuiltinShaders.Forget();
    }

    public int FindPassIndex(ShaderTagId tag)
    {
        for (var i = 0; i < Passes.Count; i++)
        {
            if (Passes[i].TagId.Id == tag.Id)
            {
                return i;
            }
        }

        return -1;
    }

    public ShaderProperty? FindProperty(int id)
    {
        // Indexed, not foreach: an interface enumerator would allocate on the draw path.
        for (var i = 0; i < Properties.Count; i++)
        {
            if (Properties[i].Id == id)
            {
                return Properties[i];
            }
        }

        return null;
    }

    /// <summary>Releases the compiled programs of every pass (a package does it when it unloads the shader); they are built again on the next draw.
    /// A shader registered by name is no longer found by it.</summary>
    public void Dispose()
    {
        for (var i = 0; i < Passes.Count; i++)
        {
            Passes[i].ReleaseVariants();
        }

        lock (Registry)
        {
            if (Registry.TryGetValue(Name, out var registered) && ReferenceEquals(registered, this))
            {
                Registry.Remove(Name);
            }
        }
    }

    [SuppressMessage("Performance", "TAV0001", Justification = "Debug text.")]
    public override string ToString() => $"Shader \"{Name}\"";
}
