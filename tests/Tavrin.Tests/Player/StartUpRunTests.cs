/*
 * Runs the player as a separate process on the bundled demo package, intact or deliberately
 * damaged, and judges the start by exit code, standard error and the log file under the cache
 * folder. Where a test needs its own package, it first copies one under the data folder or into a
 * folder the host names, then runs the player and reads the results. Damage comes in two kinds:
 * helpers that rewrite the manifest along with it, and bytes reversed behind an unchanged
 * manifest. The temp root ties these steps together, holding data, cache and host packages of one
 * test case.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Xunit;

namespace Tavrin.Tests.Player;

/// <summary>The whole start, from the player's own "loadScene" or the host's, on the bundled demo package.</summary>
[OwnProcesses]
public sealed class StartUpRunTests : IDisposable
{
    /// <summary>
    /// Compared whole with the text after an error record's level tag, so it must match the
    /// player's wording to the last character.
    /// </summary>
    private const string BridgeDetachedError = "class : UnityEngineImpl not found twice!";
    /// <summary>
    /// xunit makes a new instance for every test case, so theory rows do not see one another's
    /// data, cache or log files.
    /// </summary>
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

    /// <summary>
    /// Callers give input together with --host stdio: an empty string stands for a host that says
    /// nothing, null for a run without that host.
    /// </summary>
    private PlayerProcess.Result Play(string extra = "", string? input = null) =>
        PlayerProcess.Run($"--headless --frames 120 --data-dir \"{Data}\" --cache-dir \"{Cache}\" {extra}", input);

    /// <summary>
    /// Insists on exactly one file in the folder, so it fails when the player wrote no log, and
    /// also when a second run in the same test added another.
    /// </summary>
    private string[] LogFileLines() => File.ReadAllLines(Assert.Single(Directory.GetFiles(Path.Combine(Cache, "UnityDebug"))));

    /// <summary>
    /// Returns the package folder itself, while a loadScene message names its parent. File.Copy
    /// does not overwrite, so a second copy into the same parent throws.
    /// </summary>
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

    // Replaces a game assembly with junk (or other bytes) and updates its manifest entry, so the package itself stays valid.
    private static void JunkAssembly(string package, string location, byte[]? bytes = null)
    {
        var manifestPath = Path.Combine(package, "manifest.json");
        var manifest = JsonNode.Parse(File.ReadAllText(manifestPath))!;
        // Single throws unless exactly one entry has this location, so an assembly renamed in the
        // demo stops the test here.
        var entry = manifest["entries"]!.AsArray().Single(e => (string?)e!["location"] == location)!;
        var junk = bytes ?? "this is not an assembly image"u8.ToArray();
        File.WriteAllBytes(Path.Combine(package, (string)entry["file"]!), junk);
        // Size and hash come from the new bytes, for example 29 bytes for the default text, so the
        // failure has to come from loading the assembly and not from a mismatch with the manifest.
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
        // Every search starts where the previous match began, so the texts must come in this
        // order, with any other output between them. A text found only earlier gives -1 and fails
        // with the log.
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
        // A record has a hyphen at index 4, as after a four-digit year; the length is tested
        // before that index is read, so short lines cannot throw. Lines of another shape, such as
        // a stack trace's, are left out. Of an error the text after the first "] " is kept, and
        // the bridge's message must be the sole one.
        Assert.Equal([BridgeDetachedError], records.Where(l => l.Contains("[ERR]", StringComparison.Ordinal) || l.Contains("[FTL]", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]));
    }

    // A "Sorn.Game" whose entry throws, made here so that no test game has to ship one.
    private static byte[] ThrowingGame()
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName("Sorn.Game"), typeof(object).Assembly);
        // Abstract and sealed together are how IL spells a static class.
        var type = assembly.DefineDynamicModule("Sorn.Game").DefineType("Sorn.SornGame", TypeAttributes.NotPublic | TypeAttributes.Abstract | TypeAttributes.Sealed);
        // Without a signature given, DefineMethod makes a void method without parameters. The body
        // needs no return, since the throw ends it.
        var il = type.DefineMethod("EntryGame", MethodAttributes.Private | MethodAttributes.Static).GetILGenerator();
        il.Emit(OpCodes.Ldstr, "the entry refused to start");
        il.Emit(OpCodes.Newobj, typeof(InvalidOperationException).GetConstructor([typeof(string)])!);
        il.Emit(OpCodes.Throw);
        // The type has to be finished before the assembly is saved.
        type.CreateType();
        using var image = new MemoryStream();
        assembly.Save(image);
        return image.ToArray();
    }

    /// <summary>
    /// Takes the entry out of the manifest but leaves the assembly on disk, so the start fails at
    /// the lookup by location and not at reading a file.
    /// </summary>
    private static void RemoveEntry(string package, string location)
    {
        var manifestPath = Path.Combine(package, "manifest.json");
        var manifest = JsonNode.Parse(File.ReadAllText(manifestPath))!;
        var entries = manifest["entries"]!.AsArray();
        entries.Remove(entries.Single(e => (string?)e!["location"] == location));
        File.WriteAllText(manifestPath, manifest.ToJsonString());
    }

    /// <summary>
    /// JsonObject escapes backslashes and quotes in the path. The tab parts the message name from
    /// its body and the newline ends the message.
    /// </summary>
    private static string LoadSceneLine(string root) =>
        "loadScene\t" + new JsonObject { ["sceneInfo"] = new JsonObject { ["scenePath"] = root } }.ToJsonString() + "\n";

    /// <summary>
    /// The first value picks the damage in the theory's switch, the second is just the beginning of
    /// the expected error. A new row needs its own case there, or it falls into the default branch,
    /// which reverses the game assembly and drops the host.
    /// </summary>
    public static TheoryData<string, string> GamesThatNeverStart => new()
    {
        { "missing game assembly", "asset load failed: asset 'Sorn.Camera.dll' not found in package 'DefaultPackage'" },
        { "missing metadata", "asset load failed: asset 'System.Core.dll' not found in package 'DefaultPackage'" },
        { "junk game assembly", "dll load fail" },
        { "entry throws", "Routine on 'GameLaunch' failed: System.InvalidOperationException: the entry refused to start" },
        { "damaged installed game assembly, no host", "asset load failed: " },
    };

    [Theory]
    [MemberData(nameof(GamesThatNeverStart))]
    public void A_start_that_ends_before_the_game_entry_returns_runs_to_its_last_frame_and_exits_1_naming_the_first_error(string what, string firstError)
    {
        // A package of the host's, which the player never repairs; or the installed one, broken so that its
        // manifest still matches the bundled one and the start does not repair it.
        var named = Path.Combine(_root, "host-assets");
        // The "no host" ending decides where the copy goes: under the data folder, as if installed
        // already, or into the folder that the loadScene line names.
        var package = what.EndsWith("no host", StringComparison.Ordinal) ? CopyBundledPackage(Data) : CopyBundledPackage(named);
        string? input = LoadSceneLine(named);
        switch (what)
        {
            case "missing game assembly":
                RemoveEntry(package, "Sorn.Camera.dll");
                break;
            case "missing metadata":
                RemoveEntry(package, "System.Core.dll");
                break;
            case "junk game assembly":
                JunkAssembly(package, "Sorn.Camera.dll");
                break;
            case "entry throws":
                JunkAssembly(package, "Sorn.Game.dll", ThrowingGame());
                break;
            default:
                var game = Path.Combine(package, "assemblies", "Sorn.Game.dll");
                // Reversing keeps the length, so the size in the manifest still holds and just the
                // content is wrong.
                File.WriteAllBytes(game, [.. File.ReadAllBytes(game).Reverse()]);
                input = null;
                break;
        }

        var result = Play(input is null ? "--width 320 --height 180" : "--width 320 --height 180 --host stdio", input);

        Assert.True(result.ExitCode == 1, $"exit code {result.ExitCode}:\n{result.StandardError}");
        // Exactly one line may carry this prefix, so errors that follow from the first must not be
        // reported the same way.
        var line = Assert.Single(result.ErrorLines, l => l.StartsWith("tavrin-player: ", StringComparison.Ordinal));
        Assert.StartsWith("tavrin-player: the game did not start: " + firstError, line, StringComparison.Ordinal);
        // Only there did the entry run: its frame is in the stack of the routine's error.
        Assert.Equal(what == "entry throws", result.StandardError.Contains("Sorn.SornGame", StringComparison.Ordinal));
        // The quit record shows that the failed start did not cut the run short.
        Assert.Contains(LogFileLines(), l => l.EndsWith("[INF] Unity Tavrin OnApplicationQuit", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("no loadScene")]
    [InlineData("frames ended during the start")]
    public void A_run_without_a_finished_start_exits_0(string what)
    {
        // The installed package would fail its start: its game assembly is damaged.
        var game = Path.Combine(CopyBundledPackage(Data), "assemblies", "Sorn.Game.dll");
        File.WriteAllBytes(game, [.. File.ReadAllBytes(game).Reverse()]);

        // A stdio host that sends nothing; or no host, whose own "loadScene" comes at the end of the first frame.
        var result = what == "no loadScene"
            ? Play("--width 320 --height 180 --host stdio", string.Empty)
            : PlayerProcess.Run($"--headless --frames 1 --width 320 --height 180 --data-dir \"{Data}\" --cache-dir \"{Cache}\"");

        Assert.True(result.ExitCode == 0, result.StandardError);
        Assert.DoesNotContain(result.ErrorLines, l => l.StartsWith("tavrin-player: ", StringComparison.Ordinal));
        // Keeps the test from passing for the wrong reason: without a host the start must have
        // left a trace, and with a silent host it must not have begun.
        Assert.Equal(what != "no loadScene", result.StandardError.Contains("Rivlet", StringComparison.Ordinal) || result.StandardError.Contains("InitializeBundra", StringComparison.Ordinal));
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
        // Both messages were sent up front in one input, so this answer shows that the second was
        // handled as well.
        Assert.Contains(result.StandardOutput.Split('\n'), l => l.StartsWith("onReceiveUnityMessage\tsceneInfoResp\t{\"sceneName\":", StringComparison.Ordinal));
    }
}
