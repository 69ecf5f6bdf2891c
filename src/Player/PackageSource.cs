using Tavrin.Tools.PackageBuilder;

namespace Tavrin.Player;

/// <summary>
/// The package a run plays from a folder of its own (<c>--package</c>): a built package folder as it is, or a
/// content folder built first into the cache directory. Either way the run's package root is a folder that
/// holds "DefaultPackage", and nothing is installed into the data directory.
/// </summary>
internal static class PackageSource
{
    private const string ManifestFile = "manifest.json";
    private const string DefinitionFile = "package.json";

    /// <summary>The folder under the cache directory that a content folder is built into.</summary>
    public static string BuildRoot(string cacheDirectory) => Path.Combine(cacheDirectory, "package");

    /// <summary>The package root for <paramref name="folder"/>, or null with one line in <paramref name="error"/>.</summary>
    public static string? Resolve(string folder, string cacheDirectory, out string? error)
    {
        error = null;
        var name = PackageInstall.PackageName;
        if (File.Exists(Path.Combine(folder, ManifestFile)))
        {
            if (string.Equals(Path.GetFileName(Path.TrimEndingDirectorySeparator(folder)), name, StringComparison.Ordinal))
            {
                return Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(folder));
            }

            error = "--package '" + folder + "': a package folder must be named " + name + ", the package the module plays";
            return null;
        }

        if (File.Exists(Path.Combine(folder, name, ManifestFile)))
        {
            return folder;
        }

        if (File.Exists(Path.Combine(folder, DefinitionFile)))
        {
            return Build(folder, cacheDirectory, out error);
        }

        error = "--package '" + folder + "' is neither a package folder (" + ManifestFile + ") nor a content folder (" + DefinitionFile + ")";
        return null;
    }

    private static string? Build(string content, string cacheDirectory, out string? error)
    {
        error = null;
        var output = BuildRoot(cacheDirectory);
        try
        {
            var definition = PackageWriter.ReadDefinition(Path.Combine(content, DefinitionFile));
            if (!string.Equals(definition.name, PackageInstall.PackageName, StringComparison.Ordinal))
            {
                error = "--package '" + content + "': the package definition names '" + definition.name + "'; the module plays a package named " + PackageInstall.PackageName;
                return null;
            }

            var result = PackageWriter.Build(definition, new PackageBuildOptions(content, output));
            Console.Error.WriteLine("tavrin-player: built package " + definition.name + " (" + result.Manifest.entries.Count + " assets) from " + content + " in " + result.PackageDirectory);
            return output;
        }
        catch (Exception e) when (e is PackageDefinitionException or IOException or UnauthorizedAccessException)
        {
            error = "--package '" + content + "' cannot be built: " + e.Message;
            return null;
        }
    }
}
