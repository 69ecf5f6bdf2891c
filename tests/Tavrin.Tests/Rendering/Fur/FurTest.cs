/*
 * Shared base for the fur tests: it loads the strand noise once per test object and offers short
 * ways to install a renderer, place fur spheres and look things up in a frame dump. A test
 * normally calls the install helper first, then adds a camera and creatures, and renders last.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.Assets;

namespace Tavrin.Tests.Rendering.Fur;

/// <summary>Fur scenes drawn with the demo package's own fur shaders and noise texture.</summary>
public abstract class FurTest : RenderTest
{
    private readonly Texture2D noise;

    protected FurTest(GLFixture gl)
        : base(gl)
    {
        noise = FurMaterials.LoadNoise();
    }

    protected void Install(string rendererJson) => Reinstall(RendererConfigurationAsset.FromJson(rendererJson));

    /// <summary>
    /// Looked up on each use, so it follows the renderer that the latest install put in place.
    /// </summary>
    protected StandardRenderer Renderer => Pipeline.DefaultRenderer;

    /// <summary>
    /// Fails when the renderer has no feature of the type, and also when it has two.
    /// </summary>
    protected T Feature<T>()
        where T : RendererFeature => Renderer.Features.OfType<T>().Single();

    protected Material ShellFur(int queue = 2000) => FurMaterials.Shell(noise, queue);

    protected Material MultiPassFur(int queue = 2000) => FurMaterials.MultiPass(noise, queue);

    protected static MeshRenderer Creature(string name, Material material, Vector3 position, int layer = 0)
    {
        var r = AddObject(name, BuiltinMeshes.Sphere(), material, position, layer);
        r.Transform.LocalScale = new Vector3(1.4f);
        return r;
    }

    protected static Camera FurCamera(string name = "Camera") => AddCamera(name, new Vector3(0, 0.6f, -2.6f), Vector3.Zero);

    /// <summary>
    /// Gives null when the camera did not run the pass, which tests use to check for absence. Two
    /// passes of the same name make it throw.
    /// </summary>
    protected static PassRecord? Pass(FrameDump dump, string name, int camera = 0) =>
        dump.Cameras.ElementAt(camera).Passes.SingleOrDefault(p => p.Name == name);

    protected static float Global(DrawRecord draw, string name) => (float)draw.Globals[name];

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // The materials made here share this one texture, so it has to live until the test is
            // over.
            noise.Dispose();
        }

        base.Dispose(disposing);
    }
}
