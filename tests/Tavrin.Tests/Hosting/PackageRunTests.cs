/*
 * Packs the projects into a local feed, builds a copy of the sample host against that feed with
 * the real dotnet command, and runs the result twice as a separate process. The steps depend on
 * each other in that order, and everything they write goes below one temporary root that Dispose
 * deletes. The first run plays a ready package from a data folder; the second builds its package
 * from a content folder. Exit codes, output lines and folders left on disk are what the test
 * judges by.
 */
using System.Runtime.CompilerServices;
using Tavrin.Tests.Player;
using Xunit;

namespace Tavrin.Tests.Hosting;

/// <summary>
/// The packages as a host developer gets them: packed into a folder feed, and the sample host built from
/// them alone (Tavrin and Sorn packages from the feed only, everything else from the ordinary source, into an
/// empty package cache), then run.
/// </summary>
[OwnProcesses]
public sealed class PackageRunTests : IDisposable
{
    /// <summary>
    /// Paths below src. The package ids differ from some of these names, as Engine/Engine.csproj
    /// becomes Tavrin.Engine, so a project added here also needs its id in the test's expected
    /// list.
    /// </summary>
    private static readonly string[] Packed = ["Engine/Engine.csproj", "Sorn.Base/Sorn.Base.csproj", "Tavrin/Tavrin.csproj", "Hosting/Hosting.csproj", "Inspector/Inspector.csproj", "Watch/Watch.csproj"];

    private readonly string root = Path.Combine(Path.GetTempPath(), "tavrin-pack-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_sample_host_builds_from_the_packed_packages_and_runs()
    {
        var repository = Repository();
        // The tests run from a folder such as bin/Debug/net10.0, whose parent is named after the
        // configuration. Packing uses --no-build, so it must name the configuration that has
        // already been built.
        var configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        var feed = Path.Combine(root, "feed");
        foreach (var project in Packed)
        {
            var pack = PlayerProcess.RunDotnet(["pack", Path.Combine(repository, "src", project), "--no-build", "-c", configuration, "-o", feed]);
            Assert.True(pack.ExitCode == 0, pack.StandardOutput + pack.StandardError);
        }

        // Cutting at the first ".0." removes the version: Tavrin.Hosting.0.1.0.nupkg becomes
        // Tavrin.Hosting. This relies on versions that start with 0.
        Assert.Equal(
            ["Sorn.Base", "Tavrin", "Tavrin.Engine", "Tavrin.Hosting", "Tavrin.Inspector", "Tavrin.Watch"],
            Directory.GetFiles(feed, "*.nupkg").Select(f => Path.GetFileName(f).Split(".0.")[0]).Order(StringComparer.Ordinal));

        var app = Path.Combine(root, "app");
        Directory.CreateDirectory(app);
        // Only the sources are taken; the project file is written below, so that the host refers
        // to packages and not to projects of the repository.
        foreach (var source in Directory.GetFiles(Path.Combine(repository, "samples", "EmbedHost"), "*.cs"))
        {
            File.Copy(source, Path.Combine(app, Path.GetFileName(source)));
        }

        File.WriteAllText(Path.Combine(app, "EmbedHost.csproj"), Project);
        File.WriteAllText(Path.Combine(app, "NuGet.Config"), Config(feed));
        var cache = Path.Combine(root, "packages");
        Directory.CreateDirectory(cache);
        // NuGet prefers a package already in its cache to one in a feed. With the user's usual
        // cache, an older build of the same version could be tested in place of the one just
        // packed.
        var build = PlayerProcess.RunDotnet(["build", Path.Combine(app, "EmbedHost.csproj"), "-c", "Release"], new Dictionary<string, string?> { ["NUGET_PACKAGES"] = cache });
        Assert.True(build.ExitCode == 0, build.StandardOutput + build.StandardError);
        // NuGet names cache folders by the package id in lower case; this one shows that the
        // restore used the cache given above.
        Assert.True(Directory.Exists(Path.Combine(cache, "tavrin.hosting")));

        // The package a host ships is its own; here, the demo's.
        var data = Path.Combine(root, "data");
        CopyTree(Path.Combine(AppContext.BaseDirectory, "content", "DefaultPackage"), Path.Combine(data, "DefaultPackage"));
        var run = PlayerProcess.RunProgram(
            Path.Combine(app, "bin", "Release", "net10.0", "embed-host.dll"),
            ["--headless", "--frames", "30", "--width", "600", "--height", "300", "--data-dir", data, "--cache-dir", Path.Combine(root, "cache")]);
        Assert.True(run.ExitCode == 0, run.StandardError);
        // The program writes its host calls to standard output, and the first four must be the
        // same handshake as in process.
        Assert.Equal(["getInstance", "setupOpenGL", "registerUnityMessageSender", "onReceiveUnityMessage\tunityLoadFinish\t{}"], run.OutputLines[..4]);

        // The watch package brings the package builder with it: a content folder is built and played.
        var watched = PlayerProcess.RunProgram(
            Path.Combine(app, "bin", "Release", "net10.0", "embed-host.dll"),
            ["--headless", "--frames", "30", "--width", "600", "--height", "300", "--cache-dir", Path.Combine(root, "watch-cache"),
             "--watch", Path.Combine(repository, "samples", "Demo", "content"), "--assemblies", Path.Combine(AppContext.BaseDirectory, "demo", "assemblies")]);
        Assert.True(watched.ExitCode == 0, watched.StandardError);
        // Progress is read from standard error, which keeps it apart from the host calls on
        // standard output.
        Assert.Contains("Sorn scene progress 100%", watched.StandardError, StringComparison.Ordinal);
        Assert.True(Directory.Exists(Path.Combine(root, "watch-cache", "watch")), watched.StandardError);
    }

    /// <summary>
    /// The version must match the one the packed projects carry. The target framework and assembly
    /// name appear again in the path of the program the test runs, so they change together.
    /// </summary>
    private const string Project = """
        <Project Sdk="Microsoft.NET.Sdk">
          <PropertyGroup>
            <OutputType>Exe</OutputType>
            <TargetFramework>net10.0</TargetFramework>
            <Nullable>enable</Nullable>
            <ImplicitUsings>enable</ImplicitUsings>
            <AllowUnsafeBlocks>true</AllowUnsafeBlocks>
            <AssemblyName>embed-host</AssemblyName>
          </PropertyGroup>
          <ItemGroup>
            <PackageReference Include="Tavrin.Hosting" Version="0.1.0" />
            <PackageReference Include="Tavrin.Inspector" Version="0.1.0" />
            <PackageReference Include="Tavrin.Watch" Version="0.1.0" />
          </ItemGroup>
        </Project>
        """;

    /// <summary>
    /// Clearing drops the sources inherited from the machine. NuGet follows the most specific
    /// matching pattern, so Tavrin and Sorn packages come from the feed only, and one missing there
    /// fails the restore instead of being looked up online.
    /// </summary>
    private static string Config(string feed) => $"""
        <?xml version="1.0" encoding="utf-8"?>
        <configuration>
          <packageSources>
            <clear />
            <add key="tavrin" value="{feed}" />
            <add key="nuget.org" value="https://api.nuget.org/v3/index.json" />
          </packageSources>
          <packageSourceMapping>
            <packageSource key="tavrin">
              <package pattern="Tavrin*" />
              <package pattern="Sorn*" />
            </packageSource>
            <packageSource key="nuget.org">
              <package pattern="*" />
            </packageSource>
          </packageSourceMapping>
        </configuration>
        """;

    /// <summary>
    /// The compiler fills in this file's path, and three levels up from its folder,
    /// tests/Tavrin.Tests/Hosting, is the repository. It works only where the sources still lie at
    /// the path they were compiled from.
    /// </summary>
    private static string Repository([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", ".."));

    private static void CopyTree(string from, string to)
    {
        // Folders are made only for the files in them, so empty ones are not copied; a file that
        // already exists at the target makes the copy throw.
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }
}
