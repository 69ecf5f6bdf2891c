namespace Tavrin.Tests.HotUpdate;

/// <summary>The demo game's assemblies and content, copied beside the tests by the build.</summary>
public static class DemoFiles
{
    public static string Assemblies => Path.Combine(AppContext.BaseDirectory, "demo", "assemblies");

    public static string Content => Path.Combine(AppContext.BaseDirectory, "demo", "content");

    public static byte[] Assembly(string name) => File.ReadAllBytes(Path.Combine(Assemblies, name + ".dll"));
}
