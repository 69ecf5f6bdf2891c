/*
 * Times a whole frame of one fixed fur scene drawn offscreen. Setup opens the GL host, installs
 * the pipeline on the host's device, fills the scene and renders ten frames that are not measured.
 * The benchmark method then renders one frame per call on that same scene and waits for GL to
 * finish it. Cleanup goes backwards, ending with the host whose device the pipeline was installed
 * on.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.Assets;

namespace Tavrin.Bench;

/// <summary>
/// A 1280×720 frame of the multi-pass fur (13 shells over 10 spheres of 2,080 triangles, beside a lit
/// ground) with depth priming forced, where the fur depth prepass runs and the colour shells test Equal,
/// against priming disabled.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MultiPassFurBenchmark
{
    private OffscreenGL host = null!;
    private RenderPipeline pipeline = null!;
    private Texture2D noise = null!;

    /// <summary>
    /// The value is pasted as it stands into the renderer JSON in Setup, so it must be a word the
    /// depthPriming setting accepts.
    /// </summary>
    [Params("Forced", "Disabled")]
    public string Priming { get; set; } = "Forced";

    [GlobalSetup]
    public void Setup()
    {
        host = new OffscreenGL(1280, 720);
        // Naming the types loads the module's assembly, where the pipeline looks for features.
        pipeline = RenderPipeline.Install(host.Device, RendererConfigurationAsset.FromJson($$"""
            { "depthPriming": "{{Priming}}", "features": [ { "type": "{{typeof(MultiPassFurDepthNormals).FullName}}" },
              { "type": "{{typeof(MultiPassFurDepth).FullName}}" }, { "type": "{{typeof(MultiPassFur).FullName}}" } ] }
            """));
        var content = OffscreenGL.DemoContent();
        noise = TextureAsset.FromBytes(File.ReadAllBytes(Path.Combine(content, "textures", "fur-noise.png")), "fur-noise");
        var shader = ShaderAsset.FromJson(File.ReadAllText(Path.Combine(content, "shaders", "multipass-fur.shader.json")));
        var material = new Material(shader) { Name = "Fur" };
        material.SetTexture("_NoiseTex", noise);
        material.SetFloat("_FurLength", 0.2f);
        material.SetFloat("_Density", 36f);

        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 2.5f, -8);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>().ClearFlags = CameraClearFlags.SolidColor;
        new SceneObject("Sun").AddComponent<Light>().Transform.LocalEulerAngles = new Vector3(50, -30, 0);
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.7f, 0);
        ground.Transform.LocalScale = new Vector3(2, 1, 2);
        var g = ground.AddComponent<MeshRenderer>();
        g.Mesh = BuiltinMeshes.Plane();
        g.SharedMaterial = new Material(BuiltinShaders.Lit);
        // 40 x 26 quads of two triangles each make the 2,080 triangles; the ten objects share this
        // mesh and one material.
        var sphere = BuiltinMeshes.Sphere(40, 26);
        for (var i = 0; i < 10; i++)
        {
            var o = new SceneObject("Fur " + i);
            // Two rows of five, by integer division: i = 7 is column 2 of row 1, so x = 0 and z =
            // 1.8.
            o.Transform.Position = new Vector3(((i % 5) - 2) * 1.7f, 0, (i / 5) * 1.8f);
            o.Transform.LocalScale = new Vector3(1.3f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = sphere;
            r.SharedMaterial = material;
        }

        for (var i = 0; i < 10; i++)
        {
            pipeline.RenderFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        noise.Dispose();
        pipeline.Dispose();
        host.Dispose();
    }

    [Benchmark]
    public void MultiPassFurFrame()
    {
        pipeline.RenderFrame();
        // GL may queue commands and return early; waiting here makes the measured time cover their
        // execution and not just their submission.
        host.Gl.Finish();
    }
}
