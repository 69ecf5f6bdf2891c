/*
 * Checks the package builder from definition to installed package: what it writes, what it
 * refuses, and what its command line reports. Tests of definitions and materials call
 * PackageWriter in-process and look at the result or the exception; those of exit codes and
 * printed messages run PackageBuilder.dll as a process through RunBuilder. Content tests start
 * from GoodContent, replace one file through WriteContent and expect the error for just that
 * change. All of them work under one temporary folder per test, with content, output and installed
 * data in separate subfolders.
 */
using System.Diagnostics;
using System.Text.Json;
using Tavrin.Engine.Assets;
using Tavrin.Player;
using Tavrin.Tools.PackageBuilder;
using Xunit;

namespace Tavrin.Tests.Assets;

public sealed class PackageBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so builds of different tests do not meet in
    /// one output folder.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"));

    public PackageBuilderTests()
    {
        // Shader checks expand the includes the engine and the module register when they start.
        TestReset.All();
        // The files serve the definitions below: a.txt is one byte long, s.json is a minimal scene
        // found through its folder, and bad.json is cut off after its opening brace for the row
        // that expects a JSON error. It lies outside "sub", so the folder entry does not pick it
        // up.
        Directory.CreateDirectory(Path.Combine(_root, "content", "sub"));
        File.WriteAllText(Path.Combine(_root, "content", "a.txt"), "a");
        File.WriteAllText(Path.Combine(_root, "content", "sub", "s.json"), "{\"objects\":[]}");
        File.WriteAllText(Path.Combine(_root, "content", "bad.json"), "{");
    }

    /// <summary>
    /// The constructor has created the folder, so no existence check is needed.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Builds from the fixture's content folder into "out". Calls with the same package name share
    /// one target, which the test of refused definitions relies on; the fixed build time keeps the
    /// clock out of the result.
    /// </summary>
    PackageBuildResult Build(PackageDefinition definition, long time = 1000)
        => PackageWriter.Build(definition, new PackageBuildOptions(Path.Combine(_root, "content"), Path.Combine(_root, "out"))
        {
            BuildTime = DateTimeOffset.FromUnixTimeMilliseconds(time),
        });

    static PackageDefinition Definition(params DefinitionAsset[] assets) => new() { name = "P", assets = [.. assets] };

    static DefinitionAsset Entry(string location, string type, string file) => new() { location = location, type = type, file = file };

    [Fact]
    public void Builds_a_verifiable_package_with_folders_and_platform_metadata()
    {
        // A directory entry becomes one entry per file, located at the prefix plus the file name:
        // "scenes/" and "s.json" give "scenes/s.json".
        var definition = Definition(Entry("a", "text", "a.txt"), new DefinitionAsset { directory = "sub", type = "scene", locationPrefix = "scenes/" });
        definition.metadataAssemblies.Add(new MetadataAssembly { name = "UnityEngine.CoreModule", image = "Tavrin.Engine" });
        var progress = new List<PackageBuildProgress>();

        // The nested Progress records reports as they are made. System.Progress<T> would post them
        // to a synchronization context or the thread pool, where they could arrive out of order or
        // after Build has returned.
        var result = PackageWriter.Build(definition, new PackageBuildOptions(Path.Combine(_root, "content"), Path.Combine(_root, "out")), new Progress(progress));

        Assert.Equal(["a", "scenes/s.json", "UnityEngine.CoreModule.dll"], result.Manifest.entries.Select(e => e.location));
        // One report per manifest entry, counted from 1 after each is done.
        Assert.Equal([1, 2, 3], progress.Select(p => p.Done));
        Assert.Empty(PackageVerifier.Verify(result.PackageDirectory).Problems);
        // One more byte makes a.txt two bytes long where the manifest says one. The size
        // difference must be the single problem, with no second one for the changed hash.
        File.AppendAllText(Path.Combine(result.PackageDirectory, "content", "a.txt"), "!");
        Assert.Contains("file size differs", Assert.Single(PackageVerifier.Verify(result.PackageDirectory).Problems).Reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row pairs a definition with a part of the message it must give. The rows cover the
    /// definition's own fields, the files it points to, the assemblies it asks for and the settings
    /// of its entries.
    /// </summary>
    public static TheoryData<PackageDefinition, string> BadDefinitions => new()
    {
        { new PackageDefinition { name = "" }, "needs a name" },
        { Definition(Entry("a", "sound", "a.txt")), "unknown asset type 'sound'" },
        { Definition(Entry("a", "text", "a.txt"), Entry("a", "text", "a.txt")), "location 'a' is given twice" },
        { Definition(Entry("a", "text", "none.txt")), "file not found" },
        { Definition(Entry("a", "text", "../x.txt")), "reaches outside the content folder" },
        { Definition(new DefinitionAsset { type = "text" }), "give either \"file\" or \"directory\"" },
        { Definition(Entry("s", "scene", "bad.json")), "is not valid JSON" },
        { new PackageDefinition { name = "P", metadataAssemblies = [new MetadataAssembly { name = "No.Such.Thing" }] }, "the platform has no assembly named 'No.Such.Thing'" },
        { new PackageDefinition { name = "P", gameAssemblies = ["Sorn.Core", "Sorn.Game"] }, "game assemblies need an assembly folder: pass --assemblies FOLDER, a folder holding Sorn.Core.dll, Sorn.Game.dll (" },
        { Definition(Textured("a", "text", """{ "filter": "Point" }""")), "\"settings\" are for texture and font entries, not text" },
        { Definition(Textured("f", "font", """{ "fallbacks": [ "f" ] }""")), "names itself as a fallback" },
        { Definition(Textured("f", "font", """{ "fallbacks": "g" }""")), "not valid JSON" },
        { Definition(Textured("t", "texture", """{ "filter": "Fuzzy" }""")), "\"filter\" cannot be \"Fuzzy\"" },
        { Definition(Textured("t", "texture", """{ "mipmaps": "yes" }""")), "not valid JSON" },
    };

    /// <summary>
    /// The file is a.txt whatever the type, so these rows also show that settings are refused
    /// before anyone objects that a.txt is no font or texture. Clone detaches the element from its
    /// JsonDocument, so it does not depend on the document's lifetime.
    /// </summary>
    static DefinitionAsset Textured(string location, string type, string settings)
        => new() { location = location, type = type, file = "a.txt", settings = JsonDocument.Parse(settings).RootElement.Clone() };

    [Theory]
    [MemberData(nameof(BadDefinitions))]
    public void A_bad_definition_is_refused_and_the_previous_package_stays(PackageDefinition definition, string error)
    {
        // A good package goes into the output folder first, so the refused build has something it
        // could damage.
        var previous = Build(Definition(Entry("a", "text", "a.txt")));

        var thrown = Assert.Throws<PackageDefinitionException>(() => Build(definition));

        Assert.Contains(error, thrown.Message, StringComparison.Ordinal);
        // Verifying compares the files with the manifest, so a half-written replacement would show
        // up here.
        Assert.Empty(PackageVerifier.Verify(previous.PackageDirectory).Problems);
    }

    [Fact]
    public void The_player_installs_the_bundled_package_when_missing_or_older()
    {
        var bundledRoot = Path.Combine(_root, "bundled");
        var data = Path.Combine(_root, "data");
        PackageWriter.Build(new PackageDefinition { name = "DefaultPackage", assets = [Entry("a", "text", "a.txt")] },
            new PackageBuildOptions(Path.Combine(_root, "content"), bundledRoot) { BuildTime = DateTimeOffset.FromUnixTimeMilliseconds(2000) });

        // True means a package was installed. The second call finds the same build time, 2000, and
        // has nothing to do.
        Assert.True(PackageInstall.EnsureInstalled(data, bundledRoot));
        Assert.False(PackageInstall.EnsureInstalled(data, bundledRoot));

        var installed = Path.Combine(data, "DefaultPackage", PackageManifest.FileName);
        // Setting the installed build time back to 1000 makes the bundled 2000 newer without a
        // second build. The replacement works on the manifest's text, so it relies on the time
        // being written as plain digits.
        File.WriteAllText(installed, File.ReadAllText(installed).Replace("2000", "1000", StringComparison.Ordinal));
        Assert.True(PackageInstall.EnsureInstalled(data, bundledRoot));
        Assert.Equal(2000, PackageFiles.ReadManifest(Path.Combine(data, "DefaultPackage")).buildTime);
        // With nothing bundled there is nothing to install, and that is an answer of false, not an
        // exception.
        Assert.False(PackageInstall.EnsureInstalled(data, Path.Combine(_root, "nothing-bundled")));
    }

    const string GoodShader = """
        { "name": "Test/Good", "passes": [ { "tag": "Unlit", "keywords": ["_TINT"],
          "vertex": "void main() { gl_Position = _MatrixVP * (_ObjectToWorld * vec4(inPosition, 1.0)); }",
          "fragment": ["#include \"Tavrin/Lighting\"", "out vec4 c;", "void main() {", "#ifdef _TINT", "  c = _ObjectColor;", "#else", "  c = vec4(1.0);", "#endif", "}"] } ] }
        """;

    // A good folder: a scene whose renderer uses a material of a package shader and a package texture.
    static Dictionary<string, string> GoodContent() => new()
    {
        ["package.json"] = """
            { "name": "P", "assets": [
              { "location": "shaders/good.shader", "type": "shader", "file": "good.shader.json" },
              { "location": "textures/t.png", "type": "texture", "file": "t.png", "settings": { "filter": "Point" } },
              { "location": "materials/m.material", "type": "material", "file": "m.material.json" },
              { "location": "main.scene", "type": "scene", "file": "main.scene.json" } ] }
            """,
        ["good.shader.json"] = GoodShader,
        ["m.material.json"] = """{ "name": "M", "shader": { "$asset": "shaders/good.shader" }, "textures": { "_MainTex": "textures/t.png" } }""",
        ["main.scene.json"] = """
            { "objects": [ { "name": "R", "components": [ { "type": "Tavrin.Engine.Rendering.MeshRenderer",
              "fields": { "mesh": "Cube", "materials": [ { "$asset": "materials/m.material" } ] } } ] } ] }
            """,
    };

    // Each row spoils the good folder in one way: the file the error must name, and what it must say.
    public static TheoryData<string, string, string, string> BrokenContent => new()
    {
        {
            "good.shader.json",
            GoodShader.Replace("\"  c = vec4(1.0);\"", "\"  c = vec4(nope);\"", StringComparison.Ordinal).Replace("[\"#include", "[\"#version 330 core\", \"#include", StringComparison.Ordinal),
            "good.shader.json: pass \"Unlit\" with none of its keywords: fragment stage: line 8:",
            "nope"
        },
        {
            "good.shader.json",
            GoodShader.Replace("c = _ObjectColor;", "c = _NoSuchColor;", StringComparison.Ordinal),
            "good.shader.json: pass \"Unlit\" with all its keywords (_TINT): fragment stage: line 5:",
            "_NoSuchColor"
        },
        { "main.scene.json", GoodContent()["main.scene.json"].Replace("materials/m.material", "materials/none.material", StringComparison.Ordinal),
            "main.scene.json: at objects[0].components[0].fields.materials[0]: {\"$asset\": \"materials/none.material\"} names nothing in the package", "" },
        { "t.png", "not an image", "t.png: is not an image the engine reads", "" },
    };

    /// <summary>
    /// Runs the same broken content through both ways the command line can meet it: as a folder to
    /// build and as a finished package to verify.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void Building_or_verifying_content_that_would_fail_at_run_time_exits_non_zero_naming_the_file_and_the_reason(
        string file, string text, string error, string detail)
    {
        // The changed file replaces the good one of the same name, so every other file is still
        // good and the reported problem can come from this change alone.
        var content = WriteContent(GoodContent(), (file, text));
        var outFolder = Path.Combine(_root, "out");

        var built = RunBuilder(content, "--out", outFolder);

        Assert.Equal(1, built.ExitCode);
        Assert.Contains(error, built.Error, StringComparison.Ordinal);
        Assert.Contains(detail, built.Error, StringComparison.Ordinal);
        // A refused build must not leave a package folder that a later step could take for a
        // finished one.
        Assert.False(Directory.Exists(Path.Combine(outFolder, "P")));

        // The same content in a package that was built without the checks fails --verify the same way.
        var package = PackageWriter.Build(PackageWriter.ReadDefinition(Path.Combine(content, "package.json")),
            new PackageBuildOptions(content, outFolder) { CheckContent = false }).PackageDirectory;
        var verified = RunBuilder("--verify", package);

        Assert.Equal(1, verified.ExitCode);
        // The expected error starts with a file name, so combining it with the content folder
        // gives the full path followed by the reason, such as P/content/t.png: is not an image the
        // engine reads.
        Assert.Contains(Path.Combine(package, "content", error), verified.Error, StringComparison.Ordinal);
        // The problems go to the error stream and this summary to standard output. The count of 1
        // shows that one bad file does not set off further problems in the files that use it.
        Assert.Contains("package has 1 problem(s)", verified.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Good_content_builds_and_verifies_as_package_ok_and_says_so_when_no_GL_context_compiled_its_shaders()
    {
        var content = WriteContent(GoodContent());
        var outFolder = Path.Combine(_root, "out");

        var built = RunBuilder(content, "--out", outFolder);
        var verified = RunBuilder("--verify", Path.Combine(outFolder, "P"));
        // An unknown video driver keeps SDL from giving a GL context, so the shaders can be read
        // but not compiled.
        var withoutGl = RunBuilder(new Dictionary<string, string> { ["SDL_VIDEODRIVER"] = "no-such-driver" }, "--verify", Path.Combine(outFolder, "P"));

        Assert.Equal(0, built.ExitCode);
        Assert.Contains("package ok: " + Path.Combine(outFolder, "P"), built.Output, StringComparison.Ordinal);
        Assert.Equal(0, verified.ExitCode);
        Assert.Contains("package ok", verified.Output, StringComparison.Ordinal);
        // Without this check, a machine that cannot compile shaders would pass the two normal runs
        // with the warning unseen.
        Assert.All(new[] { built.Error, verified.Error }, e => Assert.DoesNotContain("shaders were not compiled", e, StringComparison.Ordinal));
        // Missing GL is a warning and not a failure: the exit code stays 0 and the output still
        // says package ok.
        Assert.Equal(0, withoutGl.ExitCode);
        Assert.Contains("warning: shaders were not compiled (1 shader asset(s) only read): no offscreen GL context: ", withoutGl.Error, StringComparison.Ordinal);
        Assert.Contains("package ok", withoutGl.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// A shader can be named by its asset location or by its own name, and the rows break both
    /// forms. The last two keep the shader valid, once as the package's "Test/Good" and once as the
    /// built-in "Tavrin/Unlit", so that the texture is what gets refused.
    /// </summary>
    public static TheoryData<string, string> BrokenMaterials => new()
    {
        { """{ "name": "M", "shader": { "$asset": "textures/t.png" } }""", "the shader asset \"textures/t.png\" is a texture, not a shader" },
        { """{ "name": "M", "shader": "No/Such" }""", "the shader \"No/Such\" is neither built in nor a shader of the package" },
        { """{ "name": "M", "shader": "Test/Good", "textures": { "_MainTex": "main.scene" } }""", "the texture \"main.scene\" of \"_MainTex\" is a scene, not a texture" },
        { """{ "name": "M", "shader": "Tavrin/Unlit", "textures": { "_MainTex": "textures/none.png" } }""", "the texture \"textures/none.png\" of \"_MainTex\" names nothing in the package" },
    };

    [Theory]
    [MemberData(nameof(BrokenMaterials))]
    public void A_material_whose_shader_or_texture_the_package_cannot_give_is_refused_with_the_reason(string material, string reason)
    {
        var content = WriteContent(GoodContent(), ("m.material.json", material));

        // Called in-process because the exception carries the problems as objects, which lets file
        // and reason be compared exactly and not by a part of printed text.
        var thrown = Assert.Throws<PackageCheckException>(() => PackageWriter.Build(
            PackageWriter.ReadDefinition(Path.Combine(content, "package.json")), new PackageBuildOptions(content, Path.Combine(_root, "out"))));

        // The single problem belongs to the material; the scene that uses it must not be reported
        // as well.
        Assert.Equal(new ContentProblem(Path.Combine(content, "m.material.json"), reason), Assert.Single(thrown.Problems));
    }

    /// <summary>
    /// Writes the files, with the changes laid over them, into the "checked" folder and returns its
    /// path. It changes the dictionary it is given, which is harmless to other tests because
    /// GoodContent makes a new one for each call.
    /// </summary>
    string WriteContent(Dictionary<string, string> files, params (string File, string Text)[] changes)
    {
        var folder = Path.Combine(_root, "checked");
        Directory.CreateDirectory(folder);
        foreach (var (file, text) in changes)
        {
            files[file] = text;
        }

        foreach (var (file, text) in files)
        {
            File.WriteAllText(Path.Combine(folder, file), text);
        }

        // The image is binary and cannot stand among the texts, so it is encoded here. A change
        // that supplies t.png has already been written and must not be overwritten with a good
        // image.
        if (!changes.Any(c => c.File == "t.png"))
        {
            File.WriteAllBytes(Path.Combine(folder, "t.png"), new Tavrin.Engine.Rendering.Texture2D(2, 2).EncodeToPNG());
        }

        return folder;
    }

    static (int ExitCode, string Output, string Error) RunBuilder(params string[] arguments) => RunBuilder(new Dictionary<string, string>(), arguments);

    // The builder as the build runs it: its own process, on an offscreen GL context unless told otherwise.
    static (int ExitCode, string Output, string Error) RunBuilder(Dictionary<string, string> environment, params string[] arguments)
    {
        // Redirected streams and a changed environment both require UseShellExecute to be off.
        // ArgumentList passes each argument whole, so paths with spaces need no quoting.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PackageBuilder.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        // Set before the caller's values, so that a caller can replace it, as the run without GL
        // does.
        start.Environment["SDL_VIDEODRIVER"] = "offscreen";
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. If one were left until after the wait, its
        // pipe could fill, the builder would block on writing and the wait would end in the
        // timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            // The whole tree is ended so that no child process keeps running or holds files in the
            // folder that Dispose deletes.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the package builder did not exit: " + string.Join(' ', arguments));
        }

        // The process has exited, so reading Result waits at most for the rest of the two streams.
        return (process.ExitCode, output.Result, error.Result);
    }

    sealed class Progress(List<PackageBuildProgress> seen) : IProgress<PackageBuildProgress>
    {
        public void Report(PackageBuildProgress value) => seen.Add(value);
    }
}
