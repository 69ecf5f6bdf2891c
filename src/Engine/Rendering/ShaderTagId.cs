namespace Tavrin.Engine.Rendering;

/// <summary>The tag that names a shader pass ("ForwardLit", "DepthOnly", ...); compared by interned id.</summary>
public readonly record struct ShaderTagId
{
    // Id 0 is the empty tag, so a default value means "no tag".
    private static readonly NameTable Names = new(string.Empty);

    public ShaderTagId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Id = Names.Id(name);
    }

    public static readonly ShaderTagId None;

    public int Id { get; }

    public string Name => Names.Name(Id);

    public override string ToString() => Name;
}
