/*
 * Times a whole frame of a lit scene with the shadow caster component enabled and disabled. Setup
 * registers the shadow feature with the renderer, builds the scene and runs warm-up frames. The
 * iteration setups only flip caster.Enabled, and both benchmarks then call the same Frame, so the
 * feature stays registered in the baseline too and the difference is what the enabled caster adds.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.OpenGL;
using Vask.Renderer;

namespace Tavrin.Bench;

/// <summary>
/// The character shadow map's cost: a lit scene (ground, a character and a few props) at 1280×720
/// with <see cref="CMShadowCasterFeature"/> on against the same scene without it, each frame running
/// the scripts (the caster fits its volume) and rendering. Steady state allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class ShadowMapBenchmark
{
    private GLWindow window = null!;
    private GLDevice device = null!;
    private RenderPipeline pipeline = null!;
    private CMShadowCaster caster = null!;

    [GlobalSetup]
    public void Setup()
    {
        window = GLWindow.Open(new GLWindowSettings { Title = "bench", Width = 1280, Height = 720, Offscreen = true });
        device = GLDevice.Create(window.Gl);
        ConsoleLog.Output = null;
        BenchReset.All();
        Screen.SetSize(1280, 720);
        var config = new RendererConfiguration { Name = "Shadowed" };
        pipeline = RenderPipeline.Install(device, config);
        var feature = new CMShadowCasterFeature { Name = "CMShadowCaster" };
        feature.Create();
        pipeline.DefaultRenderer.AddFeature(feature);

        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 2.5f, -7);
        cam.Transform.LookAt(new Vector3(0, 0.8f, 0));
        var camera = cam.AddComponent<Camera>();
        camera.IsMainCamera = true;
        camera.ClearFlags = CameraClearFlags.Skybox;
        var lit = new Material(BuiltinShaders.Lit) { Color = new Color(0.8f, 0.75f, 0.6f) };
        // The ground alone goes on layer 8, so that the caster's mask below can leave it out.
        Add("Ground", BuiltinMeshes.Plane(), lit, Vector3.Zero, new Vector3(3, 1, 3), 8);
        var hero = Add("Hero", BuiltinMeshes.Sphere(), lit, new Vector3(0, 1, 0), Vector3.One, 0);
        for (var i = 0; i < 8; i++)
        {
            // Four columns by two rows: x runs over -2.25, -0.75, 0.75 and 2.25, and z is -0.5 or
            // 1. Prop 5 stands at x = -0.75, z = 1. The integer division i / 4 picks the row.
            Add("Prop" + i, BuiltinMeshes.Cube(), lit, new Vector3((i % 4 * 1.5f) - 2.25f, 0.4f, (i / 4 * 1.5f) - 0.5f), new Vector3(0.8f), 0);
        }

        var sun = new SceneObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(50, -30, 0);
        sun.AddComponent<Light>();
        caster = sun.AddComponent<CMShadowCaster>();
        caster.characterTarget = hero.Transform;
        // Every bit but bit 8 is set, so the hero and the props on layer 0 are included and the
        // ground is not.
        caster.layerMask = ~(1 << 8);
        for (var i = 0; i < 10; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        pipeline.Dispose();
        RenderTexturePool.Clear();
        device.Dispose();
        window.Dispose();
        // A static flag outlives the pipeline and the device, so it is cleared by hand to keep it
        // from reaching later code in the process.
        CMShadowCasterFeature.cmShadowCasterOn = false;
    }

    /// <summary>
    /// Runs before each iteration and outside the timing, so the toggle itself is not measured.
    /// </summary>
    [IterationSetup(Target = nameof(WithShadowMap))]
    public void ShadowsOn() => caster.Enabled = true;

    [IterationSetup(Target = nameof(WithoutShadowMap))]
    public void ShadowsOff() => caster.Enabled = false;

    [Benchmark]
    public void WithShadowMap() => Frame();

    [Benchmark(Baseline = true)]
    public void WithoutShadowMap() => Frame();

    /// <summary>
    /// Scripts run first so that rendering sees this frame's state, and Finish waits for GL to
    /// complete, which keeps one frame's work from spilling into the next.
    /// </summary>
    private void Frame()
    {
        EngineLoop.RunFrame(1f / 60f);
        pipeline.RenderFrame();
        window.Gl.Finish();
    }

    private static SceneObject Add(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, int layer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return obj;
    }
}
