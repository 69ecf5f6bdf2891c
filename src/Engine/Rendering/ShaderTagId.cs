namespace Tavrin.Engine.Rendering;

/// <summary>The tag that names a shader pass ("ForwardLit", "DepthOnly", ...); compared by interned id.</summary>
public readonly record struct ShaderTagId
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = [string.Empty];

    public ShaderTagId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Ids)
        {
            if (!Ids.TryGetValue(name, out var id))
            {
                id = Names.Count;
                Names.Add(name);
                Ids.Add(name, id);
            }

            Id = id;
        }
    }

    public static readonly ShaderTagId None;

    public int Id { get; }

    public string Name
    {
        get
        {
            lock (Ids)
            {
                return Names[Id];
            }
        }
    }

    public override string ToString() => Name;
}
