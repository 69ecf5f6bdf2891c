using System.CommandLine;
using System.Globalization;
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
    if (parse.GetValue(verify) is { } packageFolder)
    {
        return Verify(packageFolder.FullName);
    }

    if (parse.GetValue(content) is not { } contentFolder || parse.GetValue(output) is not { } outputFolder)
    {
        Console.Error.WriteLine("error: building needs a content folder and --out (or use --verify PACKAGE)");
        return 2;
    }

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

static int Build(string definitionPath, PackageBuildOptions options)
{
    try
    {
        var definition = PackageWriter.ReadDefinition(definitionPath);
        var result = PackageWriter.Build(definition, options, new ProgressPrinter(Console.Out, "building"));
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"built package {result.Manifest.name}: {result.Manifest.entries.Count} assets, {result.TotalBytes} bytes -> {result.PackageDirectory}"));
        return 0;
    }
    catch (Exception e) when (e is PackageDefinitionException or IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine("error: " + e.Message);
        return 1;
    }
}

static int Verify(string packageFolder)
{
    var problems = PackageVerifier.Verify(packageFolder, new ProgressPrinter(Console.Out, "verifying"));
    foreach (var problem in problems)
    {
        Console.Error.WriteLine("error: " + problem);
    }

    Console.WriteLine(problems.Count == 0
        ? "package ok: " + packageFolder
        : string.Create(CultureInfo.InvariantCulture, $"package has {problems.Count} problem(s): {packageFolder}"));
    return problems.Count == 0 ? 0 : 1;
}
