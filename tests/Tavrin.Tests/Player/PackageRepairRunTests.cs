/*
 * Damages a package that the player installed into its data directory and checks what the next
 * runs do about it. A first Play installs the package, the test then alters files below Installed,
 * and further Play calls act as restarts, since they share the same data and cache folders.
 * AssertRepairedAndPlaying holds the checks common to the repair tests: the logged reason, the
 * asset count, a game that starts and a data directory without leftovers. The last test covers the
 * opposite case, where a sound install must be left alone.
 */
using System.Text.Json.Nodes;
using Xunit;

namespace Tavrin.Tests.Player;

/// <summary>The package installed in the data directory mends itself from the bundled one.</summary>
[OwnProcesses(Long = true)]
public sealed class PackageRepairRunTests : IDisposable
{
    /// <summary>
    /// Created at once, unlike a path that is only composed, so Dispose can delete it without
    /// checking that it exists.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tavrin-repair-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Data => Path.Combine(_root, "data");

    private string Installed => Path.Combine(Data, "DefaultPackage");

    /// <summary>
    /// Runs the player on this test's one data and cache folder, so what one call installs or
    /// records is there for the next. The exit code is checked here, with standard error in the
    /// message, so callers look only at the log.
    /// </summary>
    private PlayerProcess.Result Play(int exitCode = 0)
    {
        var result = PlayerProcess.Run(["--headless", "--frames", "120", "--data-dir", Data, "--cache-dir", Path.Combine(_root, "cache")]);
        Assert.True(result.ExitCode == exitCode, $"exit code {result.ExitCode}:\n{result.StandardError}");
        return result;
    }

    private static void FlipAByte(string file)
    {
        var bytes = File.ReadAllBytes(file);
        // XOR with a non-zero mask always changes the byte while the file keeps its length, so the
        // damage can't be seen from the size. An empty file would throw here, as it has no byte to
        // flip.
        bytes[bytes.Length / 2] ^= 0x5a;
        File.WriteAllBytes(file, bytes);
    }

    private void AssertRepairedAndPlaying(PlayerProcess.Result result, string reason)
    {
        Assert.Contains("package DefaultPackage in " + Data + " is repaired from the bundled package: " + reason, result.StandardError, StringComparison.Ordinal);
        // The count is read from the manifest on disk after the repair, so the logged number must
        // agree with what is now installed and the test needs no fixed figure.
        var assets = JsonNode.Parse(File.ReadAllText(Path.Combine(Installed, "manifest.json")))!["entries"]!.AsArray().Count;
        Assert.Contains($"repaired package DefaultPackage ({assets} assets) in " + Data, result.StandardError, StringComparison.Ordinal);
        Assert.Contains("Sorn EntryGame", result.StandardError, StringComparison.Ordinal);
        Assert.DoesNotContain("asset load failed", result.StandardError, StringComparison.Ordinal);
        // The comparison is exact, so a leftover working folder such as DefaultPackage.installing
        // would fail it.
        Assert.Equal(["DefaultPackage", "DefaultPackage.lock"], Directory.GetFileSystemEntries(Data).Select(Path.GetFileName).Order());
    }

    public static TheoryData<string, string> Damages => new()
    {
        { "flipped byte in a texture", "content/textures/ground.png" },
        { "flipped byte in a game assembly", "assemblies/Sorn.Game.dll" },
        { "deleted game assembly", "assemblies/Sorn.Core.dll" },
    };

    /// <summary>
    /// Three runs in a row: the first installs, the second meets the damage and reports it, the
    /// third repairs it before playing. The start of the case's description chooses between
    /// deleting the file and flipping a byte.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_found_in_a_run_is_repaired_at_the_next_start(string what, string file)
    {
        Play();
        var damaged = Path.Combine(Installed, file);
        if (what.StartsWith("deleted", StringComparison.Ordinal))
        {
            File.Delete(damaged);
        }
        else
        {
            FlipAByte(damaged);
        }

        // Without its game assemblies the game never starts, and the run says so.
        var broken = Play(file.StartsWith("assemblies/", StringComparison.Ordinal) ? 1 : 0);
        Assert.Contains("asset load failed", broken.StandardError, StringComparison.Ordinal);
        Assert.Contains("package DefaultPackage in " + Data + " is damaged; it is repaired from the bundled package at the next start", broken.StandardError, StringComparison.Ordinal);

        var mended = Play();

        AssertRepairedAndPlaying(mended, "the last run found a damaged file (asset '");
        // The log alone could claim a repair; comparing the bytes with the bundled copy shows that
        // the file was really restored.
        Assert.Equal(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "DefaultPackage", file)), File.ReadAllBytes(damaged));
    }

    [Fact]
    public void An_install_with_a_future_build_time_is_repaired_at_once()
    {
        Play();
        var manifestPath = Path.Combine(Installed, "manifest.json");
        var manifest = JsonNode.Parse(File.ReadAllText(manifestPath))!;
        // Fifty years ahead makes the install look newer than the bundled package, so a rule that
        // keeps the later build would keep it. The test expects any difference between the
        // manifests to be reason enough.
        manifest["buildTime"] = DateTimeOffset.UtcNow.AddYears(50).ToUnixTimeMilliseconds();
        File.WriteAllText(manifestPath, manifest.ToJsonString());
        // With a damaged game assembly the game would not start, so the successful run below also
        // shows that the files were replaced, not just the manifest. No run comes between that
        // could have found the damage first.
        FlipAByte(Path.Combine(Installed, "assemblies/Sorn.Game.dll"));

        AssertRepairedAndPlaying(Play(), "its manifest differs from the bundled one");
    }

    [Fact]
    public void Leftovers_of_an_install_cut_short_are_cleared_and_a_sound_install_is_kept()
    {
        Play();
        // Taken before the second run and compared at the end: an unchanged write time shows that
        // the manifest was not written again.
        var before = File.GetLastWriteTimeUtc(Path.Combine(Installed, "manifest.json"));
        Directory.CreateDirectory(Installed + ".installing");
        File.WriteAllText(Path.Combine(Installed + ".installing", "half.dat"), "cut short");

        var result = Play();

        Assert.DoesNotContain("repaired", result.StandardError, StringComparison.Ordinal);
        Assert.Contains("Sorn EntryGame", result.StandardError, StringComparison.Ordinal);
        Assert.Equal(["DefaultPackage", "DefaultPackage.lock"], Directory.GetFileSystemEntries(Data).Select(Path.GetFileName).Order());
        Assert.Equal(before, File.GetLastWriteTimeUtc(Path.Combine(Installed, "manifest.json")));
    }
}
