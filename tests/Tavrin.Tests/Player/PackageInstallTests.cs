using Tavrin.Engine;
using Tavrin.Player;
using Xunit;

namespace Tavrin.Tests.Player;

/// <summary>A failed install or repair leaves the install that was there as it was.</summary>
public sealed class PackageInstallTests : EngineTest
{
    private readonly string _root = Directory.CreateTempSubdirectory("tavrin-install-").FullName;

    protected override void Dispose(bool disposing)
    {
        Directory.Delete(_root, recursive: true);
        base.Dispose(disposing);
    }

    private static void CopyTree(string source, string target)
    {
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    [Fact]
    public void A_damaged_bundle_never_replaces_the_install_and_leaves_nothing_behind()
    {
        var bundled = Path.Combine(_root, "bundled");
        CopyTree(PackageInstall.BundledRoot, bundled);
        var data = Path.Combine(_root, "data");
        var installed = PackageInstall.InstalledPath(data);
        CopyTree(Path.Combine(PackageInstall.BundledRoot, PackageInstall.PackageName), installed);
        // The install is older, so the player wants to replace it; the bundle is broken.
        var manifestPath = Path.Combine(installed, "manifest.json");
        var manifest = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(manifestPath))!;
        manifest["buildTime"] = (long)manifest["buildTime"]! - 1000;
        File.WriteAllText(manifestPath, manifest.ToJsonString());
        var game = Path.Combine(bundled, PackageInstall.PackageName, "assemblies", "Sorn.Game.dll");
        File.WriteAllBytes(game, [.. File.ReadAllBytes(game).AsSpan(0, 100)]);
        var before = Directory.GetFiles(installed, "*", SearchOption.AllDirectories).Select(f => (f, File.ReadAllBytes(f).Length)).ToList();

        Assert.False(PackageInstall.EnsureInstalled(data, bundled));

        Assert.Equal(before, Directory.GetFiles(installed, "*", SearchOption.AllDirectories).Select(f => (f, File.ReadAllBytes(f).Length)));
        Assert.Equal([PackageInstall.PackageName], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
        Assert.Contains(Logs, l => l.Type == LogType.Error
            && l.Text.Contains("failed, the old install is kept", StringComparison.Ordinal)
            && l.Text.Contains("file truncated", StringComparison.Ordinal));
    }
}
