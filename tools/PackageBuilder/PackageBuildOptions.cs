using Tavrin.Engine.Rendering;

namespace Tavrin.Tools.PackageBuilder;

/// <summary>Where a build reads from and writes to.</summary>
/// <param name="ContentDirectory">The folder the definition's content paths are relative to.</param>
/// <param name="OutputDirectory">The folder that receives the package folder (named after the package).</param>
public sealed record PackageBuildOptions(string ContentDirectory, string OutputDirectory)
{
    /// <summary>The folder holding the game assemblies ("&lt;name&gt;.dll"); needed when the definition lists any.</summary>
    public string? AssemblyDirectory { get; init; }

    /// <summary>The build stamp written into the manifest; the current time when not given.</summary>
    public DateTimeOffset? BuildTime { get; init; }

    /// <summary>
    /// Whether the content is checked (<see cref="ContentCheck"/>) before anything is written; on unless a
    /// caller needs a package that fails at run time on purpose.
    /// </summary>
    public bool CheckContent { get; init; } = true;

    /// <summary>What earlier builds made, reused for files whose bytes did not change; null builds everything.</summary>
    public PackageBuildCache? Cache { get; init; }

    /// <summary>The device the checks compile shaders on (its context current on the building thread); without one shaders are only read.</summary>
    public GraphicsDevice? ShaderDevice { get; init; }
}
