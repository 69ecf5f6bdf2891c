using Tavrin.Engine.Assets;
using Tavrin.Engine.Rendering;

namespace Tavrin.Tools.PackageBuilder;

/// <summary>Checks a built package folder: its manifest, every file it lists, and then their content as a build does.</summary>
public static class PackageVerifier
{
    /// <summary>
    /// Returns one problem per file that would fail, empty when the package is sound. Shaders compile on
    /// <paramref name="shaderDevice"/> (see <see cref="ContentCheck.Run"/>); without one they are only read.
    /// </summary>
    public static ContentCheckResult Verify(
        string packageDirectory,
        GraphicsDevice? shaderDevice = null,
        IProgress<PackageBuildProgress>? progress = null)
    {
        var problems = new List<ContentProblem>();
        PackageManifest manifest;
        try
        {
            manifest = PackageFiles.ReadManifest(packageDirectory);
        }
        catch (PackageException e)
        {
            problems.Add(new ContentProblem(Path.Combine(packageDirectory, PackageManifest.FileName), e.Message));
            return new ContentCheckResult(problems, 0, 0);
        }

        long bytesTotal = 0;
        foreach (var entry in manifest.entries)
        {
            bytesTotal += entry.size;
        }

        // Every entry counts for references; a file that is not what the manifest says is not read further.
        var files = new List<ContentFile>(manifest.entries.Count);
        long bytesDone = 0;
        for (var i = 0; i < manifest.entries.Count; i++)
        {
            var entry = manifest.entries[i];
            var path = PackageFiles.TryResolve(packageDirectory, entry.file, out var full, out _) ? full : Path.Combine(packageDirectory, entry.file);
            var sound = true;
            try
            {
                PackageFiles.CheckFile(packageDirectory, entry);
            }
            catch (PackageException e)
            {
                problems.Add(new ContentProblem(path, e.Message));
                sound = false;
            }

            files.Add(new ContentFile(entry.location, entry.type, path, entry.settings) { ReadContent = sound });

            bytesDone += entry.size;
            progress?.Report(new PackageBuildProgress(i + 1, manifest.entries.Count, bytesDone, bytesTotal, entry.location));
        }

        var content = ContentCheck.Run(files, shaderDevice);
        problems.AddRange(content.Problems);
        return content with { Problems = problems };
    }
}
