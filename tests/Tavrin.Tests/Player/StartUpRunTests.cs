using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Xunit;

namespace Tavrin.Tests.Player;

/// <summary>The whole start, from the player's own "loadScene" or the host's, on the bundled demo package.</summary>
[OwnProcesses]
public sealed class StartUpRunTests : IDisposable
{
    private const string BridgeDetachedError = "class : UnityEngineImpl not found twice!";
    private readonly string _root = Directory.CreateTempSubdirectory("tavrin-startup-").FullName;

    private string Data => Path.Combine(_root, "data");

    private string Cache => Path.Combine(_root, "cache");

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Best effort: a temp folder left behind harms nothing.
        }
    }

    private PlayerProcess.Result Play(string extra = "", string? input = null) =>
        PlayerProcess.Run($"--headless --frames 120 --data-dir \"{Data}\" --cache-dir \"{Cache}\" {extra}", input);

    private string[] LogFileLines() => File.ReadAllLines(Assert.Single(Directory.GetFiles(Path.Combine(Cache, "UnityDebug"))));

    private static string CopyBundledPackage(string parent)
    {
        var source = Path.Combine(AppContext.BaseDirectory, "content", "DefaultPackage");
        var target = Path.Combine(parent, "DefaultPackage");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        return target;
    }

    // Replaces a game assembly with junk and updates its manifest entry, so the package itself stays valid.
    private static void JunkAssembly(string package, string location)
    {
        var manifestPath = Path.Combine(package, "manifest.json");
        var manifest = JsonNode.Parse(File.ReadAllText(manifestPath))!;
        var entry = manifest["entries"]!.AsArray().Single(e => (string?)e!["location"] == location)!;
        var junk = "this is not an assembly image"u8.ToArray();
        File.WriteAllBytes(Path.Combine(package, (string)entry["file"]!), junk);
        entry["size"] = junk.Length;
        entry["sha256"] = Convert.ToHexStringLower(SHA256.HashData(junk));
        File.WriteAllText(manifestPath, manifest.ToJsonString());
    }

    [Fact]
    public void A_fresh_data_directory_gets_the_demo_installed_and_the_game_starts()
    {
        var result = Play();

        Assert.True(result.ExitCode == 0, result.StandardError);
        var log = result.StandardError;
        string[] expectedInOrder =
        [
            "Rivlet ExeHotUpdate", "Rivlet LoadMetadataForAOTAssembly", "dllPath: System.Core.dll", "dllPath: mscorlib.dll",
            "Rivlet Load preDlls", "Sorn.Core, Version=", "Sorn.Avatar, Version=", "Sorn.Camera, Version=", "Sorn.Game, Version=",
            "Sorn EntryGame", "Sorn scene progress 0%", "Sorn scene progress 100%", "Sorn ball from pool reused",
        ];
        var at = 0;
        foreach (var expected in expectedInOrder)
        {
            var found = log.IndexOf(expected, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{expected}' missing after position {at} in:\n{log}");
            at = found;
        }

        Assert.Equal(4, log.Split('\n').Count(l => l.EndsWith("load success", StringComparison.Ordinal)));
        // Without a host the bridge reports its missing class; nothing else in the start is an error.
        var records = LogFileLines().Where(l => l.Contains("] ", StringComparison.Ordinal) && l.Length > 30 && l[4] == '-').ToList();
        Assert.Equal([BridgeDetachedError], records.Where(l => l.Contains("[ERR]", StringComparison.Ordinal) || l.Contains("[FTL]", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]));
    }

    [Fact]
    public void A_junk_game_assembly_is_reported_and_the_player_runs_to_its_last_frame()
    {
        // A package of the host's: the player repairs only the one it installed itself.
        var named = Path.Combine(_root, "host-assets");
        JunkAssembly(CopyBundledPackage(named), "Sorn.Camera.dll");
        var body = new JsonObject { ["sceneInfo"] = new JsonObject { ["scenePath"] = named } }.ToJsonString();

        var result = Play("--host stdio", "loadScene\t" + body + "\n");

        Assert.True(result.ExitCode == 0, result.StandardError);
        Assert.Contains("Error: dll load fail", result.StandardError, StringComparison.Ordinal);
        Assert.DoesNotContain("Sorn EntryGame", result.StandardError, StringComparison.Ordinal);
        Assert.Contains(LogFileLines(), l => l.EndsWith("[INF] Unity Tavrin OnApplicationQuit", StringComparison.Ordinal));
    }

    [Fact]
    public void A_host_load_scene_naming_a_package_folder_starts_that_package()
    {
        // The installed copy is broken (its manifest still matches the bundled one, so the start does not
        // repair it), so only the package the host names can start the game.
        var game = Path.Combine(CopyBundledPackage(Data), "assemblies", "Sorn.Game.dll");
        File.WriteAllBytes(game, [.. File.ReadAllBytes(game).Reverse()]);
        var named = Path.Combine(_root, "host-assets");
        CopyBundledPackage(named);
        var body = new JsonObject { ["sceneInfo"] = new JsonObject { ["scenePath"] = named } }.ToJsonString();

        var result = Play("--host stdio", "loadScene\t" + body + "\ngetSceneInfo\t{}\n");

        Assert.True(result.ExitCode == 0, result.StandardError);
        Assert.Contains("Sorn EntryGame", result.StandardError, StringComparison.Ordinal);
        Assert.DoesNotContain("dll load fail", result.StandardError, StringComparison.Ordinal);
        Assert.Contains("Sorn host message getSceneInfo {}", result.StandardError, StringComparison.Ordinal);
        Assert.Contains(result.StandardOutput.Split('\n'), l => l.StartsWith("onReceiveUnityMessage\tsceneInfoResp\t{\"sceneName\":", StringComparison.Ordinal));
    }
}
