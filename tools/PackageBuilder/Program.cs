/*
 * Parses the command line, then either builds an asset package from a content folder or checks one
 * already built. The root action picks the path: --verify leads to Verify, anything else needs a
 * content folder and --out and leads to Build. Both get a ShaderDevice from StartEngine and end in
 * Report when no problems were found. The action's result is the exit code: 0 for success, 1 for
 * problems or a failed build, 2 for missing arguments.
 */
using System.CommandLine;
using System.Globalization;
using Tavrin;
using Tavrin.Tools.PackageBuilder;

var content = new Argument<DirectoryInfo?>("content")
{
    Description = "The content folder that the definition's file paths are relative to.",
    Arity = ArgumentArity.ZeroOrOne,
};
var definition = new Option<FileInfo?>("--definition", "-d")
{
    Description = "The package definition (JSON). Default: package.json in the content folder.",
};
var output = new Option<DirectoryInfo?>("--out", "-o")
{
    Description = "The folder that receives the package folder.",
};
var assemblies = new Option<DirectoryInfo?>("--assemblies")
{
    Description = "The folder holding the game assemblies named in the definition.",
};
var buildTime = new Option<long?>("--build-time")
{
    Description = "Build stamp in milliseconds since 1970 UTC (default: now).",
};
var verify = new Option<DirectoryInfo?>("--verify")
{
    Description = "Check a built package folder instead of building one.",
};

var root = new RootCommand("Builds an asset package folder from a content folder, or checks one.")
{
    content, definition, output, assemblies, buildTime, verify,
};
root.SetAction(parse =>
{
    // Tested first, so --verify wins and the build arguments are ignored when both are given.
    if (parse.GetValue(verify) is { } packageFolder)
    {
        return Verify(packageFolder.FullName);
    }

    if (parse.GetValue(content) is not { } contentFolder || parse.GetValue(output) is not { } outputFolder)
    {
        Console.Error.WriteLine("error: building needs a content folder and --out (or use --verify PACKAGE)");
        return 2;
    }

    // Only the default package.json is looked up in the content folder; a relative --definition
    // path resolves against the current directory.
    var definitionPath = parse.GetValue(definition)?.FullName ?? Path.Combine(contentFolder.FullName, "package.json");
    var stamp = parse.GetValue(buildTime);
    var options = new PackageBuildOptions(contentFolder.FullName, outputFolder.FullName)
    {
        AssemblyDirectory = parse.GetValue(assemblies)?.FullName,
        BuildTime = stamp is { } ms ? DateTimeOffset.FromUnixTimeMilliseconds(ms) : null,
    };
    return Build(definitionPath, options);
});
return root.Parse(args).Invoke();

// Content is read, and shaders composed, with the engine and module started as the player starts them.
static ShaderDevice StartEngine()
{
    TavrinStartup.Start();
    return ShaderDevice.Open();
}

static int Build(string definitionPath, PackageBuildOptions options)
{
    try
    {
        var definition = PackageWriter.ReadDefinition(definitionPath);
        // Opened after the definition is read, so an unreadable definition ends the run before the
        // engine starts. It stays open until Report, which uses its Unavailable text, has
        // returned.
        using var shaders = StartEngine();
        // Device is null where no GL context could be made; it is passed on as null, and Report
        // warns if shaders went uncompiled.
        var result = PackageWriter.Build(definition, options with { ShaderDevice = shaders.Device }, new ProgressPrinter(Console.Out, "building"));
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"built package {result.Manifest.name}: {result.Manifest.entries.Count} assets, {result.TotalBytes} bytes -> {result.PackageDirectory}"));
        return Report(result.Checks!, shaders, result.PackageDirectory);
    }
    catch (PackageCheckException e)
    {
        foreach (var problem in e.Problems)
        {
            Console.Error.WriteLine("error: " + problem);
        }

        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"no package written: the content has {e.Problems.Count} problem(s)"));
        return 1;
    }
    catch (Exception e) when (e is PackageDefinitionException or IOException or UnauthorizedAccessException)
    {
        // These failures are reduced to their message; an exception of another type leaves this
        // method uncaught.
        Console.Error.WriteLine("error: " + e.Message);
        return 1;
    }
}

static int Verify(string packageFolder)
{
    using var shaders = StartEngine();
    var result = PackageVerifier.Verify(packageFolder, shaders.Device, new ProgressPrinter(Console.Out, "verifying"));
    foreach (var problem in result.Problems)
    {
        Console.Error.WriteLine("error: " + problem);
    }

    // Report prints "package ok", so it may be reached only with an empty problem list.
    if (result.Problems.Count > 0)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"package has {result.Problems.Count} problem(s): {packageFolder}"));
        return 1;
    }

    return Report(result, shaders, packageFolder);
}

static int Report(ContentCheckResult checks, ShaderDevice shaders, string packageFolder)
{
    // This warns without failing: the exit code stays 0, so a caller that needs compiled shaders
    // must watch the error stream.
    if (checks.ShadersNotCompiled > 0)
    {
        Console.Error.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"warning: shaders were not compiled ({checks.ShadersNotCompiled} shader asset(s) only read): no offscreen GL context: {shaders.Unavailable}"));
    }

    Console.WriteLine("package ok: " + packageFolder);
    return 0;
}
