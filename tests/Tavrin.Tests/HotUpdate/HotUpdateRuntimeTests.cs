/*
 * Feeds the hot update runtime byte arrays taken from the platform's own assemblies and from the
 * demo game, and checks the code, context or reason it gives back. The runtime is reached through
 * static calls, so what one test supplements would still be there for the next; the constructor
 * and Dispose reset that around each test. Within a test the calls build on each other, and their
 * order is part of what is checked.
 */
using System.Runtime.Loader;
using System.Text;
using Tavrin.Engine;
using Tavrin.Engine.HotUpdate;
using Xunit;

namespace Tavrin.Tests.HotUpdate;

public sealed class HotUpdateRuntimeTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so this runs before each one. With
    /// System.Core still supplemented from an earlier run, the first OK expected below would come
    /// back as HOMOLOGOUS_ASSEMBLY_HAS_LOADED.
    /// </summary>
    public HotUpdateRuntimeTests() => HotUpdateRuntime.ResetSupplementsForTests();

    public void Dispose() => HotUpdateRuntime.ResetSupplementsForTests();

    /// <summary>
    /// The runtime lists the full paths of its platform assemblies in one string, joined by the
    /// path separator. A name that is not in the list makes First throw, which fails the test at
    /// once.
    /// </summary>
    static byte[] PlatformImage(string name)
        => File.ReadAllBytes(((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .First(p => Path.GetFileNameWithoutExtension(p) == name));

    // The same image under a name no assembly of the process has (same length, so the file stays valid).
    static byte[] Renamed(byte[] image, string from, string to)
    {
        // Latin1 maps each byte to one character and back, so the binary parts survive the round
        // trip. Both names must have the same length, as System.Core and Systex.Core do with 11
        // characters, or the offsets inside the image would shift.
        var text = Encoding.Latin1.GetString(image).Replace(from, to, StringComparison.Ordinal);
        return Encoding.Latin1.GetBytes(text);
    }

    [Fact]
    public void Supplementing_metadata_returns_a_code_that_says_what_happened()
    {
        var systemCore = PlatformImage("System.Core");
        var notLoadedYet = PlatformImage("System.Xml.XDocument");

        Assert.Equal(LoadImageErrorCode.BAD_IMAGE, HotUpdateRuntime.SupplementMetadata("not an image"u8.ToArray(), HomologousImageMode.SuperSet));
        Assert.Equal(LoadImageErrorCode.BAD_IMAGE, HotUpdateRuntime.SupplementMetadata(systemCore[..200], HomologousImageMode.SuperSet));
        // The image is a good one here, so only the mode can cause the refusal.
        Assert.Equal(LoadImageErrorCode.INVALID_HOMOLOGOUS_MODE, HotUpdateRuntime.SupplementMetadata(systemCore, (HomologousImageMode)7));
        Assert.Equal(LoadImageErrorCode.AOT_ASSEMBLY_NOT_FIND,
            HotUpdateRuntime.SupplementMetadata(Renamed(systemCore, "System.Core", "Systex.Core"), HomologousImageMode.SuperSet));

        // The refused calls above must have left nothing behind for this to be OK. The same image
        // is then refused two calls later because this one was accepted.
        Assert.Equal(LoadImageErrorCode.OK, HotUpdateRuntime.SupplementMetadata(systemCore, HomologousImageMode.SuperSet));
        Assert.Equal(LoadImageErrorCode.OK, HotUpdateRuntime.SupplementMetadata(notLoadedYet, HomologousImageMode.Consistent));
        Assert.Equal(LoadImageErrorCode.HOMOLOGOUS_ASSEMBLY_HAS_LOADED, HotUpdateRuntime.SupplementMetadata(systemCore, HomologousImageMode.SuperSet));
        Assert.True(HotUpdateRuntime.IsSupplemented("System.Core"));

        // Sorn.Core has to be loaded as game code first, so that the next call meets a name that
        // is known but is not a platform assembly.
        Assert.True(HotUpdateRuntime.TryLoadAssembly(DemoFiles.Assembly("Sorn.Core"), out _, out _));
        Assert.Equal(LoadImageErrorCode.HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY,
            HotUpdateRuntime.SupplementMetadata(DemoFiles.Assembly("Sorn.Core"), HomologousImageMode.SuperSet));
    }

    [Fact]
    public void Game_assemblies_share_one_context_and_see_the_single_engine_and_module()
    {
        // A refusal is turned into an exception carrying the runtime's reason. The order matters
        // to the asserts below: index 0 is Sorn.Core and index 3 is Sorn.Game.
        var loaded = new[] { "Sorn.Core", "Sorn.Avatar", "Sorn.Camera", "Sorn.Game" }
            .Select(name => HotUpdateRuntime.TryLoadAssembly(DemoFiles.Assembly(name), out var a, out var e) ? a : throw new InvalidOperationException(e))
            .ToArray();

        var context = AssemblyLoadContext.GetLoadContext(loaded[0]);
        Assert.NotSame(AssemblyLoadContext.Default, context);
        Assert.All(loaded, a => Assert.Same(context, AssemblyLoadContext.GetLoadContext(a)));

        var spinner = loaded[0].GetType("Sorn.Spinner", throwOnError: true)!;
        // Type identity includes the assembly instance. A second copy of the engine in the game's
        // context would give a base type with the same name that is not the same object.
        Assert.Same(typeof(ScriptComponent), spinner.BaseType);
        var gameReferences = loaded[3].GetType("Sorn.SornGame", throwOnError: true)!;
        var coreSeenFromGame = gameReferences.Assembly.GetReferencedAssemblies().Single(r => r.Name == "Sorn.Core");
        // Resolves the very reference recorded in Sorn.Game, so this shows which Sorn.Core the
        // game's code gets.
        Assert.Same(loaded[0], context!.LoadFromAssemblyName(coreSeenFromGame));
        Assert.Same(typeof(TavrinGame).Assembly, context.LoadFromAssemblyName(typeof(TavrinGame).Assembly.GetName()));

        // Loading equal bytes again succeeds and hands back the assembly already loaded, not a
        // second copy with its own statics.
        Assert.True(HotUpdateRuntime.TryLoadAssembly(DemoFiles.Assembly("Sorn.Game"), out var again, out _));
        Assert.Same(loaded[3], again);
    }

    [Fact]
    public void Bytes_that_cannot_be_game_code_are_refused_with_a_reason()
    {
        Assert.False(HotUpdateRuntime.TryLoadAssembly([0x4D, 0x5A, 1, 2, 3], out _, out var junk));
        Assert.StartsWith("not an assembly image", junk, StringComparison.Ordinal);

        Assert.False(HotUpdateRuntime.TryLoadAssembly(File.ReadAllBytes(typeof(TavrinGame).Assembly.Location), out _, out var module));
        Assert.Contains("already part of the application", module, StringComparison.Ordinal);

        var core = DemoFiles.Assembly("Sorn.Core");
        Assert.True(HotUpdateRuntime.TryLoadAssembly(core, out var loaded, out _));
        var changed = (byte[])core.Clone();
        var mvid = loaded.ManifestModule.ModuleVersionId.ToByteArray();
        // Flips one byte of the module version id, found by searching the image for the loaded
        // module's id. The name stays Sorn.Core while the identity differs, which is the case
        // refused below. The search works on a clone, so the bytes already loaded keep their
        // value.
        changed[changed.AsSpan().IndexOf(mvid)] ^= 0xFF;
        Assert.False(HotUpdateRuntime.TryLoadAssembly(changed, out _, out var other));
        Assert.Contains("a different assembly named Sorn.Core", other, StringComparison.Ordinal);
    }
}
