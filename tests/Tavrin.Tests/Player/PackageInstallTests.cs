/*
 * Drives PackageInstall.EnsureInstalled against real files: a broken bundle over an older install,
 * two first starts at once, a manifest swapped for a link, and a lock file that cannot be opened.
 * Each test prepares a data directory under its own temporary root, makes the call, then examines
 * the result, the files or the captured Logs. PackageInstall.BundledRoot serves as the intact
 * source and is only read, so the test that needs a damaged bundle works on a copy.
 */
using Tavrin.Engine;
using Tavrin.Engine.Assets;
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

    /// <summary>
    /// Copies files to the same relative paths, creating folders as it goes, so empty folders are
    /// not carried over. File.Copy throws when the target file exists, so the target must not hold
    /// these files yet.
    /// </summary>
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
        // Keeping the first 100 bytes leaves the file present but too short, which the log must
        // report as 'file truncated'.
        File.WriteAllBytes(game, [.. File.ReadAllBytes(game).AsSpan(0, 100)]);
        // Taken after the manifest was rewritten, so it describes the older install itself. ToList
        // is needed: a lazy query would measure the files only after the call and compare the
        // result with itself.
        var before = Directory.GetFiles(installed, "*", SearchOption.AllDirectories).Select(f => (f, File.ReadAllBytes(f).Length)).ToList();

        Assert.False(PackageInstall.EnsureInstalled(data, bundled));

        Assert.Equal(before, Directory.GetFiles(installed, "*", SearchOption.AllDirectories).Select(f => (f, File.ReadAllBytes(f).Length)));
        // Names are sorted because directory listings have no promised order. Any leftover
        // temporary folder or file would show up as a third entry.
        Assert.Equal([PackageInstall.PackageName, PackageInstall.PackageName + ".lock"], Directory.GetFileSystemEntries(data).Select(Path.GetFileName).Order());
        Assert.Contains(Logs, l => l.Type == LogType.Error
            && l.Text.Contains("failed, the old install is kept", StringComparison.Ordinal)
            && l.Text.Contains("file truncated", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_starts_at_once_on_a_fresh_data_dir_leave_one_complete_install()
    {
        var bundledPackage = Path.Combine(PackageInstall.BundledRoot, PackageInstall.PackageName);
        // The threads can interleave differently each time, so the race is run eight times. Every
        // round needs a fresh data directory, or the second round would find the package already
        // installed.
        for (var round = 0; round < 8; round++)
        {
            var data = Path.Combine(_root, "data" + round);
            using var together = new Barrier(2);
            var starts = Enumerable.Range(0, 2)
                .Select(_ => new Thread(() =>
                {
                    // The barrier releases both threads together; without it the first could
                    // finish installing before the second had started.
                    together.SignalAndWait();
                    PackageInstall.EnsureInstalled(data);
                }))
                .ToArray();
            Array.ForEach(starts, s => s.Start());
            Array.ForEach(starts, s => s.Join());

            Assert.DoesNotContain(Logs, l => l.Type == LogType.Error);
            var installed = PackageInstall.InstalledPath(data);
            foreach (var entry in PackageFiles.ReadManifest(installed, PackageInstall.PackageName).entries)
            {
                // Nothing is asserted on a result here: an exception from CheckFile is what fails
                // the test for a damaged entry.
                PackageFiles.CheckFile(installed, entry);
            }

            Assert.Equal(
                File.ReadAllBytes(Path.Combine(bundledPackage, "manifest.json")),
                File.ReadAllBytes(Path.Combine(installed, "manifest.json")));
            Assert.Equal([PackageInstall.PackageName, PackageInstall.PackageName + ".lock"], Directory.GetFileSystemEntries(data).Select(Path.GetFileName).Order());
        }
    }

    [Fact]
    public void An_installed_manifest_that_links_outside_the_install_is_repaired_and_not_read()
    {
        var data = Path.Combine(_root, "data");
        PackageInstall.EnsureInstalled(data);
        var manifestPath = Path.Combine(PackageInstall.InstalledPath(data), "manifest.json");
        // The outside file is a copy of the right manifest: only refusing the link tells it from a sound install.
        var outside = Path.Combine(_root, "outside.json");
        // The move both creates the outside copy and frees the path, since a link cannot be
        // created where a file still exists.
        File.Move(manifestPath, outside);
        File.CreateSymbolicLink(manifestPath, outside);

        Assert.True(PackageInstall.EnsureInstalled(data));

        // LinkTarget is null for an ordinary file, so this shows that the link itself was
        // replaced. Reading the manifest afterwards must then succeed without throwing.
        Assert.Null(new FileInfo(manifestPath).LinkTarget);
        PackageFiles.ReadManifest(PackageInstall.InstalledPath(data), PackageInstall.PackageName);
    }

    [Fact]
    public void A_lock_file_that_cannot_be_opened_does_not_hold_up_the_start()
    {
        // A link round in a loop fails to open like a read-only data directory does, not like another
        // player's lock: there is no one to wait for.
        var data = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        var lockFile = PackageInstall.LockFile(data);
        // The link points at itself, so opening it fails however often it is tried, and the
        // install has to go ahead without the lock.
        File.CreateSymbolicLink(lockFile, lockFile);

        Assert.True(PackageInstall.EnsureInstalled(data));

        Assert.DoesNotContain(Logs, l => l.Text.Contains("another player", StringComparison.Ordinal));
    }
}
