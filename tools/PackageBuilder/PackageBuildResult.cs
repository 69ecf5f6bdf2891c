using Tavrin.Engine.Assets;

namespace Tavrin.Tools.PackageBuilder;

/// <summary>A finished build: the package folder, the manifest written into it, and what the content checks found (none when they were off).</summary>
public sealed record PackageBuildResult(string PackageDirectory, PackageManifest Manifest, long TotalBytes, ContentCheckResult? Checks);
