using System.Globalization;
using Tavrin.Engine;
using Tavrin.Engine.Assets;

namespace Tavrin.Player;

/// <summary>
/// Puts the package bundled with the player into the data directory when it is missing there or
/// older than the bundled one. The copy is made beside the old install and swapped in, so a failed
/// copy leaves the old install as it was.
/// </summary>
static class PackageInstall
{
    public const string PackageName = "DefaultPackage";

    /// <summary>The folder beside the executable that holds the bundled packages.</summary>
    public static string BundledRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Installs when needed; true when a copy was made.</summary>
    public static bool EnsureInstalled(string dataDirectory, string? bundledRoot = null)
    {
        var bundled = Path.Combine(bundledRoot ?? BundledRoot, PackageName);
        PackageManifest bundledManifest;
        try
        {
            bundledManifest = PackageFiles.ReadManifest(bundled, PackageName);
        }
        catch (PackageException e)
        {
            ConsoleLog.LogWarning("no bundled package to install: " + e.Message);
            return false;
        }

        var installed = Path.Combine(dataDirectory, PackageName);
        if (InstalledBuildTime(installed) is { } installedTime && installedTime >= bundledManifest.buildTime)
        {
            return false;
        }

        var staging = installed + ".installing";
        try
        {
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }

            CopyTree(bundled, staging);
            if (Directory.Exists(installed))
            {
                Directory.Delete(installed, recursive: true);
            }

            Directory.Move(staging, installed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLog.LogError("installing package " + PackageName + " into " + dataDirectory + " failed: " + e.Message);
            return false;
        }

        ConsoleLog.Log(string.Create(
            CultureInfo.InvariantCulture,
            $"installed package {PackageName} ({bundledManifest.entries.Count} assets) into {dataDirectory}"));
        return true;
    }

    static long? InstalledBuildTime(string installed)
    {
        try
        {
            return PackageFiles.ReadManifest(installed, PackageName).buildTime;
        }
        catch (PackageException)
        {
            return null;
        }
    }

    static void CopyTree(string source, string destination)
    {
        Directory.CreateDirectory(destination);
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(destination, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
