/*
 * Checks what a package does when its files on disk are not what its manifest describes: replaced
 * by links, grown, altered, cut short or missing. Each test creates a package over the same two
 * small files, changes something on disk, and looks at the status and error of the initialisation
 * or load that follows. Most change the disk after a successful initialisation, so the load itself
 * has to notice. Errors must explain the refusal without giving away paths or sizes from outside
 * the package, for which a second temporary folder stands in.
 */
using Tavrin.Engine;
using Tavrin.Engine.Assets;
using Xunit;

namespace Tavrin.Tests.Assets;

/// <summary>A package reads only its own files, checks their size before reading and tells when one is damaged.</summary>
public sealed class PackageFileSafetyTests : EngineTest
{
    // Thirteen bytes outside the package: an error that shows this size tells about a file that is not the package's.
    const string OutsideText = "outside-13-by";

    /// <summary>
    /// "alpha" is five bytes long, the size the tests compare against.
    /// </summary>
    readonly TestPackage _files = new(assets:
    [
        ("a.txt", "text", "alpha"),
        ("b.bin", "bytes", "bravo"),
    ]);

    readonly string _outside = Directory.CreateTempSubdirectory("tavrin-outside-").FullName;

    protected override void Dispose(bool disposing)
    {
        _files.Dispose();
        Directory.Delete(_outside, recursive: true);
        base.Dispose(disposing);
    }

    /// <summary>
    /// Returns the package before it is initialised, so that a test can change the manifest or the
    /// files first.
    /// </summary>
    AssetPackage Create()
    {
        AssetManager.Initialize();
        var package = AssetManager.CreatePackage("DefaultPackage");
        AssetManager.SetDefaultPackage(package);
        return package;
    }

    /// <summary>
    /// The link can replace the file itself or a folder above it, and a check of the last path
    /// element alone would miss the second.
    /// </summary>
    public static TheoryData<string> OutsideLinks => new() { "file", "content folder" };

    [Theory]
    [MemberData(nameof(OutsideLinks))]
    public void A_link_leading_outside_the_package_is_refused_without_telling_about_its_target(string what)
    {
        var package = Create();
        // Initialised while the files are still in place, so the failure below comes from the
        // load.
        Assert.Equal(OperationStatus.Succeeded, _files.Initialize(package).Status);
        var file = _files.FileOf("a.txt");
        if (what == "file")
        {
            var target = Path.Combine(_outside, "other.txt");
            File.WriteAllText(target, OutsideText);
            File.Delete(file);
            File.CreateSymbolicLink(file, target);
        }
        else
        {
            // The moved files are the package's own, same size and hash: only the link check refuses them.
            var content = Path.GetDirectoryName(file)!;
            var moved = Path.Combine(_outside, "content");
            Directory.Move(content, moved);
            Directory.CreateSymbolicLink(content, moved);
        }

        var load = package.LoadAssetSync<TextAsset>("a.txt");

        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Contains("is a link that leads outside the package folder", load.LastError, StringComparison.Ordinal);
        // Neither the target's path nor its length may appear; a size comparison made before the
        // link check would report 13 bytes against 5.
        Assert.DoesNotContain(_outside, load.LastError, StringComparison.Ordinal);
        Assert.DoesNotContain("13 bytes", load.LastError, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both links fail when they are resolved: one pair points at each other, the other path treats
    /// a plain file as a folder. The system's own error could name the outside path, so it must not
    /// reach LastError.
    /// </summary>
    public static TheoryData<string> UnfollowableOutsideLinks => new() { "links round in a loop", "runs through a file" };

    [Theory]
    [MemberData(nameof(UnfollowableOutsideLinks))]
    public void A_link_outside_that_cannot_be_followed_is_refused_without_naming_outside_paths(string what)
    {
        var package = Create();
        Assert.Equal(OperationStatus.Succeeded, _files.Initialize(package).Status);
        var file = _files.FileOf("a.txt");
        File.Delete(file);
        if (what == "links round in a loop")
        {
            // A symbolic link may point at something that does not exist yet, which is what allows
            // the loop to be built in two steps.
            File.CreateSymbolicLink(Path.Combine(_outside, "one"), Path.Combine(_outside, "two"));
            File.CreateSymbolicLink(Path.Combine(_outside, "two"), Path.Combine(_outside, "one"));
            File.CreateSymbolicLink(file, Path.Combine(_outside, "one"));
        }
        else
        {
            File.WriteAllText(Path.Combine(_outside, "plain"), OutsideText);
            File.CreateSymbolicLink(file, Path.Combine(_outside, "plain", "deeper"));
        }

        var load = package.LoadAssetSync<TextAsset>("a.txt");

        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Contains("asset 'a.txt'", load.LastError, StringComparison.Ordinal);
        Assert.DoesNotContain(_outside, load.LastError, StringComparison.Ordinal);
    }

    [Fact]
    public void A_link_that_stays_inside_the_package_is_followed()
    {
        var package = Create();
        var file = _files.FileOf("a.txt");
        var inside = Path.Combine(_files.PackageDirectory, "elsewhere.dat");
        File.Move(file, inside);
        // The target is relative to the link's own folder, so ".." leads from the content folder
        // to the package folder, where the file now lies.
        File.CreateSymbolicLink(file, "../elsewhere.dat");
        Assert.Equal(OperationStatus.Succeeded, _files.Initialize(package).Status);

        Assert.Equal("alpha", package.LoadAssetSync<TextAsset>("a.txt").GetAsset<TextAsset>()!.Text);
    }

    [Fact]
    public void A_manifest_linked_from_outside_fails_the_initialisation()
    {
        var package = Create();
        var copy = Path.Combine(_outside, PackageManifest.FileName);
        // The manifest is moved unchanged, so its content gives no reason to fail; the link does.
        File.Move(_files.ManifestPath, copy);
        File.CreateSymbolicLink(_files.ManifestPath, copy);

        var operation = _files.Initialize(package);

        Assert.Equal(OperationStatus.Failed, operation.Status);
        Assert.Contains("package manifest is a link that leads outside the package folder", operation.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_far_larger_than_its_entry_is_refused_before_it_is_read()
    {
        var package = Create();
        Assert.Equal(OperationStatus.Succeeded, _files.Initialize(package).Status);
        const long Huge = 500L * 1024 * 1024;
        // SetLength grows the file without writing 500 MiB of data; 500 * 1024 * 1024 is the
        // 524288000 expected in the message.
        using (var grown = File.OpenWrite(_files.FileOf("a.txt")))
        {
            grown.SetLength(Huge);
        }

        // The counter covers the current thread, so it measures what the synchronous load
        // allocates here. Reading the file into memory would take about 500 MiB, far above the 1
        // MiB allowed below.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var load = package.LoadAssetSync<TextAsset>("a.txt");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Contains("file size differs", load.LastError, StringComparison.Ordinal);
        Assert.Contains("has 524288000 bytes, manifest says 5", load.LastError, StringComparison.Ordinal);
        Assert.True(allocated < 1024 * 1024, $"the refused load allocated {allocated} bytes");
    }

    /// <summary>
    /// "ALPHA" has the same five bytes in length as "alpha", so its size gives nothing away and the
    /// content has to be checked. The sound file is the control: it must raise no report.
    /// </summary>
    public static TheoryData<string, Action<TestPackage>, bool> Damages => new()
    {
        { "altered file", p => File.WriteAllText(p.FileOf("a.txt"), "ALPHA"), true },
        { "deleted file", p => File.Delete(p.FileOf("a.txt")), true },
        { "truncated file", p => File.WriteAllText(p.FileOf("a.txt"), "al"), true },
        { "sound file", _ => { }, false },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_found_by_a_load_is_reported_once_on_the_main_thread(string what, Action<TestPackage> damage, bool damaged)
    {
        // The label is there to tell the rows apart in test results.
        Assert.NotEmpty(what);
        var package = Create();
        Assert.Equal(OperationStatus.Succeeded, _files.Initialize(package).Status);
        damage(_files);
        var heard = new List<(AssetPackage Package, string Error, int Thread)>();
        void Heard(AssetPackage p, string error) => heard.Add((p, error, Environment.CurrentManagedThreadId));
        // The event is static, so the handler is removed in the finally block even when the load
        // throws; otherwise it would go on hearing packages of later tests.
        AssetManager.PackageFileDamaged += Heard;
        try
        {
            // The second load asks for a location the package does not have. That is a wrong
            // request and not a damaged file, so it must add nothing to the list.
            var load = package.LoadAssetAsync<TextAsset>("a.txt");
            TestPackage.RunUntil(() => load.IsDone);
            package.LoadAssetSync<TextAsset>("nope");
        }
        finally
        {
            AssetManager.PackageFileDamaged -= Heard;
        }

        if (!damaged)
        {
            Assert.Empty(heard);
            return;
        }

        var (who, error, thread) = Assert.Single(heard);
        Assert.Same(package, who);
        Assert.Contains("asset 'a.txt'", error, StringComparison.Ordinal);
        // The handler has to run on the thread that drives RunUntil, even though the load is
        // asynchronous.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }
}
