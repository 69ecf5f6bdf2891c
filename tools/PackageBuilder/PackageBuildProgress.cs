namespace Tavrin.Tools.PackageBuilder;

/// <summary>How far a build is: reported after each stored file.</summary>
public readonly record struct PackageBuildProgress(int Done, int Total, long BytesDone, long BytesTotal, string Location);
