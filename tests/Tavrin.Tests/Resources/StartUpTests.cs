/*
 * Runs the real start-up against a package built from the demo content, from the loadScene message
 * to the game's entry. Each test may damage the package first through Edit or Replace, then calls
 * Start and runs frames until a log line or state appears. The order of the filtered log lines
 * shows which steps ran and where the chain stopped. Whether the assemblies are loaded is
 * remembered in Rivlet beyond one start, which the second start in the first test relies on.
 */
using System.Text.Json;
using Tavrin.Engine;
using Tavrin.Engine.Assets;
using Tavrin.Engine.HotUpdate;
using Tavrin.Engine.Json;
using Tavrin.Engine.Rendering.Assets;
using Tavrin.Tests.HotUpdate;
using Tavrin.Tools.PackageBuilder;
using Xunit;

namespace Tavrin.Tests.Resources;

public class StartUpTests : HubTest
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Building the package here leaves each test its own copy, which it can damage without
    /// touching the demo files.
    /// </summary>
    public StartUpTests()
    {
        var definition = PackageWriter.ReadDefinition(Path.Combine(DemoFiles.Content, "package.json"));
        PackageWriter.Build(definition, new PackageBuildOptions(DemoFiles.Content, _root) { AssemblyDirectory = DemoFiles.Assemblies });
    }

    string PackageDirectory => Path.Combine(_root, "DefaultPackage");

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        // Deleted after the base class has shut the game down, so the package files outlive their
        // user.
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The path sent is the root above the package; the folder named DefaultPackage is found below
    /// it.
    /// </summary>
    void Start() => TavrinGame.resMgr!.HandleLoadSceneMsg("{\"sceneInfo\":{\"scenePath\":\"" + _root + "\"},\"extra\":1}");

    /// <summary>
    /// Keeps the logged order and drops unrelated lines, so tests can compare whole sequences. The
    /// prefix "dll" matches the "dllPath:" lines as well as the success and failure results.
    /// </summary>
    List<string> RivletLines() => LogTexts.Where(t => t.StartsWith("Rivlet", StringComparison.Ordinal) || t.StartsWith("dll", StringComparison.Ordinal)
        || t.StartsWith("#", StringComparison.Ordinal) || t.Contains("LoadMetadataForAOTAssembly fail", StringComparison.Ordinal)
        || t.StartsWith("Sorn EntryGame", StringComparison.Ordinal)).ToList();

    [Fact]
    public void LoadScene_to_the_running_game_and_a_second_start_that_skips_the_loading()
    {
        Start();
        // The sequence counts as running as soon as the message is handled, before a frame has
        // passed.
        Assert.True(TavrinGame.StartUp!.Running);
        // Waits for the ball line and not for the entry, because the scene load and the pool check
        // come after "Sorn EntryGame".
        RunUntil(() => LogTexts.Any(t => t.StartsWith("Sorn ball from pool", StringComparison.Ordinal)));
        Assert.False(TavrinGame.StartUp.Running);
        Assert.False(TavrinGame.StartUp.Failed);

        // The metadata files log only their paths, while each game assembly logs its path and then
        // its result before the next begins.
        Assert.Equal(
        [
            "Rivlet ExeHotUpdate", "Rivlet LoadMetadataForAOTAssembly",
            "dllPath: System.Core.dll", "dllPath: UnityEngine.CoreModule.dll", "dllPath: UnityEngine.JSONSerializeModule.dll", "dllPath: mscorlib.dll",
            "Rivlet Load preDlls",
            "dllPath: Sorn.Core.dll", Success("Sorn.Core"),
            "dllPath: Sorn.Avatar.dll", Success("Sorn.Avatar"),
            "dllPath: Sorn.Camera.dll", Success("Sorn.Camera"),
            "dllPath: Sorn.Game.dll", Success("Sorn.Game"),
            "Sorn EntryGame",
        ], RivletLines());
        Assert.True(Rivlet.HasLoadedDll);
        // Without a host the bridge reports its missing proxy class; nothing else may fail.
        Assert.DoesNotContain(Logs, l => l.Type is LogType.Error or LogType.Exception && l.Text != "class : UnityEngineImpl not found twice!");
        // Single also proves that the ball was reported once.
        Assert.Equal("Sorn ball from pool reused", LogTexts.Single(t => t.StartsWith("Sorn ball", StringComparison.Ordinal)));
        var progress = LogTexts.Where(t => t.StartsWith("Sorn scene progress", StringComparison.Ordinal)).ToList();
        Assert.Equal("Sorn scene progress 0%", progress[0]);
        Assert.Equal("Sorn scene progress 100%", progress[^1]);

        // The facade's two-argument scene load replaces the loaded scenes.
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Equal("Main", SceneManager.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("Stage/Cube A")!.GetComponent<ScriptComponent>());

        TavrinGame.Clear();
        // Without this the lines of the first start would satisfy the wait below at once and spoil
        // the comparison.
        Logs.Clear();
        TavrinGame.Init(Launch.Transform, Launch);
        Start();
        RunUntil(() => LogTexts.Contains("Sorn EntryGame"));
        // The second start finds the assemblies loaded and goes straight to the entry, with no
        // dllPath lines.
        Assert.Equal(["Rivlet ExeHotUpdate", "############ Rivlet HasLoadedDll ########################", "Sorn EntryGame"], RivletLines());
    }

    [Fact]
    public void A_failed_metadata_step_skips_the_rest_of_the_metadata_but_the_game_still_starts()
    {
        Replace("UnityEngine.CoreModule.dll", "junk"u8.ToArray());

        Start();
        RunUntil(() => LogTexts.Contains("Sorn EntryGame"));

        var lines = RivletLines();
        Assert.Contains("UnityEngine.CoreModule LoadMetadataForAOTAssembly fail: BAD_IMAGE", lines);
        Assert.DoesNotContain("dllPath: UnityEngine.JSONSerializeModule.dll", lines);
        // System.Core comes before the damaged file and keeps its metadata; the file after it is
        // never tried. Failure here costs only metadata, so the start as a whole does not count as
        // failed.
        Assert.True(HotUpdateRuntime.IsSupplemented("System.Core"));
        Assert.True(Rivlet.HasLoadedDll);
        Assert.False(TavrinGame.StartUp!.Failed);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("junk")]
    public void A_game_assembly_that_does_not_load_stops_before_the_entry(string how)
    {
        if (how == "missing")
        {
            // Only the manifest entry goes; the file stays on disk, so the lookup by location is
            // what fails.
            Edit(m => m.entries.RemoveAll(e => e.location == "Sorn.Camera.dll"));
        }
        else
        {
            Replace("Sorn.Camera.dll", [0x4D, 0x5A, 0, 0, 1, 2, 3]);
        }

        Start();
        RunUntil(() => LogTexts.Contains("dllPath: Sorn.Camera.dll"));
        // The path is logged before the load is tried, so a few more frames are needed for the
        // result and for a wrongly continued chain to show.
        RunFrames(5);

        var lines = RivletLines();
        // A missing asset adds no filtered line after its path, whereas junk bytes add "dll load
        // fail", which moves the path to second from last.
        Assert.Equal("dllPath: Sorn.Camera.dll", how == "missing" ? lines[^1] : lines[^2]);
        Assert.DoesNotContain("dllPath: Sorn.Game.dll", lines);
        Assert.DoesNotContain("Sorn EntryGame", lines);
        Assert.False(Rivlet.HasLoadedDll);
        if (how == "junk")
        {
            Assert.Equal("dll load fail", lines[^1]);
        }
    }

    [Theory]
    [InlineData("missing metadata", "asset load failed: asset 'System.Core.dll' not found in package 'DefaultPackage'",
        "Routine on 'GameLaunch' failed: Tavrin.Engine.Assets.PackageException: metadata asset 'System.Core.dll' is missing or not raw bytes: "
        + "a package needs the metadata entries System.Core.dll, UnityEngine.CoreModule.dll, UnityEngine.JSONSerializeModule.dll, mscorlib.dll, each the raw bytes of its assembly")]
    [InlineData("missing game assembly", "asset load failed: asset 'Sorn.Camera.dll' not found in package 'DefaultPackage'",
        "game assembly 'Sorn.Camera.dll' did not load: the game needs all four game assemblies in its package, Sorn.Core.dll, Sorn.Avatar.dll, Sorn.Camera.dll, Sorn.Game.dll")]
    [InlineData("junk game assembly", "dll load fail", null)]
    public void A_start_that_ends_before_the_entry_keeps_its_first_error_and_says_what_the_package_needs(string what, string firstError, string? explained)
    {
        // Both game assembly cases damage Sorn.Camera.dll, the third of four, so the chain breaks
        // after some assemblies have loaded.
        var location = what == "missing metadata" ? "System.Core.dll" : "Sorn.Camera.dll";
        if (what.StartsWith("missing", StringComparison.Ordinal))
        {
            Edit(m => m.entries.RemoveAll(e => e.location == location));
        }
        else
        {
            Replace(location, [0x4D, 0x5A, 0, 0, 1, 2, 3]);
        }

        Start();
        // The cases stop at different steps with different messages, so the end of the run is the
        // condition they share.
        RunUntil(() => !TavrinGame.StartUp!.Running);
        RunFrames(3);

        Assert.True(TavrinGame.StartUp!.Failed);
        // The explanation is logged as an error as well, yet FirstError must keep the cause and
        // not that later line.
        Assert.Equal(firstError, TavrinGame.StartUp.FirstError);
        Assert.DoesNotContain("Sorn EntryGame", LogTexts);
        if (explained is not null)
        {
            // The package's mistake, not the code's: one line, no stack trace.
            var line = Assert.Single(Logs, l => l.Text == explained);
            Assert.Equal((string.Empty, LogType.Error), (line.Stack, line.Type));
        }
    }

    /// <summary>
    /// The full name is read from the built file, so a version change does not break the expected
    /// text. GetAssemblyName does this without loading the assembly.
    /// </summary>
    static string Success(string name)
        => "dll: " + System.Reflection.AssemblyName.GetAssemblyName(Path.Combine(DemoFiles.Assemblies, name + ".dll")).FullName + " load success";

    void Replace(string location, byte[] bytes)
    {
        Edit(m =>
        {
            // Throws unless exactly one entry has the location, so a misspelt name fails the test.
            // The bytes go to the entry's stored file name, which need not equal the location.
            var entry = m.entries.Single(e => e.location == location);
            File.WriteAllBytes(Path.Combine(PackageDirectory, entry.file), bytes);
            // Size and hash follow the new bytes, so the manifest stays consistent and the failure
            // comes from the contents.
            entry.size = bytes.Length;
            entry.sha256 = PackageFiles.Sha256Hex(bytes);
        });
    }

    /// <summary>
    /// Rewrites the whole manifest. Call it before Start, because a running start may already have
    /// read the old one.
    /// </summary>
    void Edit(Action<PackageManifest> edit)
    {
        var manifest = PackageFiles.ReadManifest(PackageDirectory);
        edit(manifest);
        File.WriteAllText(Path.Combine(PackageDirectory, PackageManifest.FileName), JsonMapper.ToJson(manifest));
    }
}
