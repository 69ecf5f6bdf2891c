using Tavrin.Engine.Assets;

namespace Tavrin.Tools.PackageBuilder;

/// <summary>Checks a built package folder: its manifest and every file it lists.</summary>
public static class PackageVerifier
{
    /// <summary>Returns one line per problem found; empty when the package is sound.</summary>
    public static IReadOnlyList<string> Verify(string packageDirectory, IProgress<PackageBuildProgress>? progress = null)
    {
        var problems = new List<string>();
        PackageManifest manifest;
        try
        {
            manifest = PackageFiles.ReadManifest(packageDirectory);
        }
        catch (PackageException e)
        {
            problems.Add(e.Message);
            return problems;
        }

        long bytesTotal = 0;
        foreach (var entry in manifest.entries)
        {
            bytesTotal += entry.size;
        }

        long bytesDone = 0;
        for (var i = 0; i < manifest.entries.Count; i++)
        {
            var entry = manifest.entries[i];
            try
            {
                PackageFiles.CheckFile(packageDirectory, entry);
            }
            catch (PackageException e)
            {
                problems.Add(e.Message);
            }

            bytesDone += entry.size;
            progress?.Report(new PackageBuildProgress(i + 1, manifest.entries.Count, bytesDone, bytesTotal, entry.location));
        }

        return problems;
    }
}
