using Tavrin.Engine.Assets;

namespace Tavrin.Tools.PackageBuilder;

/// <summary>A finished build: the package folder and the manifest written into it.</summary>
public sealed record PackageBuildResult(string PackageDirectory, PackageManifest Manifest, long TotalBytes);
