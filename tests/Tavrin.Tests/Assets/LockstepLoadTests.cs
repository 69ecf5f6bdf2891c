/*
 * Checks that with AssetManager.LockstepLoads on, one frame is enough to finish a package's
 * initialisation, and one more to finish an asset load, a scene load and a failing load requested
 * together. The flag is set before Initialize, and results are read after a single RunFrames(1)
 * per batch, with no waiting loop that could hide a late completion.
 */
using Tavrin.Engine;
using Tavrin.Engine.Assets;
using Xunit;

namespace Tavrin.Tests.Assets;

/// <summary>Lockstep loads, which recorded and replayed runs use: every load completes in the first package step after its request.</summary>
public sealed class LockstepLoadTests : EngineTest
{
    readonly TestPackage _files = new(assets:
    [
        ("a.txt", "text", "alpha"),
        ("main.scene", "scene", """{"objects":[{"name":"FromScene"}]}"""),
    ]);

    protected override void Dispose(bool disposing)
    {
        // The flag is static and would otherwise carry over into later tests.
        AssetManager.LockstepLoads = false;
        AssetManager.Destroy();
        _files.Dispose();
        base.Dispose(disposing);
    }

    [Fact]
    public void The_initialisation_an_asset_and_a_scene_each_complete_in_the_frame_of_their_request()
    {
        AssetManager.LockstepLoads = true;
        AssetManager.Initialize();
        var package = AssetManager.CreatePackage("DefaultPackage");

        var init = package.InitializeAsync(new OfflinePlayModeParameters { BuiltinRootDirectory = "jar:file://" + _files.PackagesRoot });
        RunFrames(1);
        Assert.Equal(OperationStatus.Succeeded, init.Status);

        var asset = package.LoadAssetAsync<TextAsset>("a.txt");
        var scene = package.LoadSceneAsync("main.scene", LoadSceneMode.Additive);
        // A failure has to arrive in the same frame as the successes.
        var missing = package.LoadAssetAsync<TextAsset>("nope.txt");
        RunFrames(1);

        Assert.Equal(OperationStatus.Succeeded, asset.Status);
        Assert.Equal("FromScene", scene.Scene!.GetRoot(0).Name);
        Assert.Equal(OperationStatus.Failed, missing.Status);
    }
}
