/*
 * Checks that AssetManager.Initialize is enough for a package to load a mesh and a material while
 * Graphics has no device. The whole sequence runs twice with TestReset.All at the end of each
 * round, so the second round shows that initialising works again after the engine state was reset.
 */
using Tavrin.Engine;
using Tavrin.Engine.Assets;
using Tavrin.Engine.Rendering;
using Xunit;

namespace Tavrin.Tests.Assets;

/// <summary>Engine start-up alone, with no device and no pipeline, lets a package read its rendering content.</summary>
public class StartUpRegistrationTests : EngineTest
{
    private const string MeshJson = """{ "name": "Tri", "positions": [0,0,0, 1,0,0, 0,1,0], "triangles": [0, 1, 2] }""";
    private const string MaterialJson = """{ "name": "Red", "shader": "Tavrin/Unlit", "colors": { "_Color": [1, 0, 0] } }""";

    [Fact]
    public void A_package_loads_meshes_and_materials_without_a_device_and_again_after_a_reset()
    {
        // The precondition of the test: with a device present, the loads below would prove nothing
        // about start-up alone.
        Assert.False(Graphics.HasDevice);
        for (var round = 0; round < 2; round++)
        {
            // Declared inside the loop, so each round has a fresh package on disk, deleted when
            // the round ends, after the reset.
            using var files = new TestPackage(assets: [("tri.mesh", "mesh", MeshJson), ("red.material", "material", MaterialJson)]);
            AssetManager.Initialize();
            var package = AssetManager.CreatePackage("DefaultPackage");
            Assert.Equal(OperationStatus.Succeeded, files.Initialize(package).Status);

            var mesh = package.LoadAssetSync("tri.mesh", typeof(Mesh));
            var material = package.LoadAssetSync("red.material", typeof(Material));

            Assert.Equal(OperationStatus.Succeeded, mesh.Status);
            // Nine position numbers make three vertices.
            Assert.Equal(3, ((Mesh)mesh.Asset!).Vertices.Length);
            Assert.Equal(OperationStatus.Succeeded, material.Status);
            Assert.Equal("Red", material.Asset!.Name);
            TestReset.All();
        }
    }
}
