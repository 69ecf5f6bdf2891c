namespace Tavrin.Tools.PackageBuilder;

/// <summary>What goes into a package: read from the definition file beside the content.</summary>
public sealed class PackageDefinition
{
    public string name = string.Empty;

    /// <summary>Content files (or whole folders) and the locations they get.</summary>
    public List<DefinitionAsset> assets = [];

    /// <summary>Metadata images of assemblies the application itself ships, stored as "&lt;name&gt;.dll".</summary>
    public List<MetadataAssembly> metadataAssemblies = [];

    /// <summary>Game assemblies by name, read from the assembly folder, stored as "&lt;name&gt;.dll".</summary>
    public List<string> gameAssemblies = [];

    /// <summary>
    /// The folder holding the game assemblies, relative to the content folder; the builder's assembly folder,
    /// when given, takes its place. Lets a content folder be built with no more than its own path.
    /// </summary>
    public string? assemblyDirectory;
}
