namespace Tavrin.Tools.PackageBuilder;

/// <summary>
/// A metadata asset: <see cref="name"/> gives the location (name + ".dll"), <see cref="image"/> the
/// assembly of the running platform whose file is stored (the same name when empty).
/// </summary>
public sealed class MetadataAssembly
{
    public string name = string.Empty;
    public string? image;
}
