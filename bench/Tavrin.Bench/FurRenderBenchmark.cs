/*
 * Compares a shell-fur frame drawn by the render pipeline with the same frame issued as direct GL
 * calls. Setup builds the scene through the engine, renders ten frames, and then captures the
 * mesh, programs and uniform values for the direct loop. RawPass holds what one program needs, and
 * RawGlFrame walks shells on the outside and spheres on the inside. Both sides share one GL
 * context, so the raw frame invalidates the device's state before and after its own calls.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Silk.NET.OpenGL;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.Assets;
using Shader = Tavrin.Engine.Rendering.Shader;

namespace Tavrin.Bench;

/// <summary>
/// A 1280×720 frame of 20 fur shells over 10 spheres of 2,080 triangles, drawn by <see cref="FurRenderFeature"/>
/// through the pipeline and by a bare GL loop with the same mesh, programs, uniforms, camera, draw order,
/// blend and depth states, straight into the window. Each draw is one object (no instancing); the instanced
/// frame is measured beside them. With <see cref="Samples"/> above one, both sides draw into a multisampled
/// target of that many samples and resolve it into the window.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public unsafe class FurRenderBenchmark
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Shells = 20;
    /// <summary>
    /// These three uniforms change per sphere or per shell, so RawPass keeps their locations apart
    /// from the values it fixes.
    /// </summary>
    private static readonly int ObjectToWorldId = ShaderGlobals.PropertyToId("_ObjectToWorld");
    private static readonly int WorldToObjectId = ShaderGlobals.PropertyToId("_WorldToObject");
    private static readonly int FurOffsetId = ShaderGlobals.PropertyToId("_FUR_OFFSET");

    private OffscreenGL host = null!;
    private GL gl = null!;
    private RenderPipeline pipeline = null!;
    private Texture2D noise = null!;
    private Material material = null!;
    private Mesh sphere = null!;
    private MeshObject gpuSphere = null!;
    private int indexCount;
    private RawPass basePass = null!;
    private RawPass layerPass = null!;
    /// <summary>
    /// Entry i of both arrays belongs to the same sphere, in draw order.
    /// </summary>
    private Matrix4x4[] models = [];
    private Matrix4x4[] inverses = [];
    private Vector4 background;
    /// <summary>
    /// Stays 0 when Samples is 1. Binding it then selects the window, and the resolve and the
    /// deletes are skipped.
    /// </summary>
    private uint msaaFbo;
    private uint msaaColor;
    private uint msaaDepth;

    [Params(1, 4)]
    public int Samples { get; set; } = 1;

    [GlobalSetup]
    public void Setup()
    {
        host = new OffscreenGL(Width, Height);
        gl = host.Gl;
        // Naming the type loads the module's assembly, where the pipeline looks for features.
        pipeline = RenderPipeline.Install(host.Device, RendererConfigurationAsset.FromJson($$"""{ "features": [ { "type": "{{typeof(FurRenderFeature).FullName}}" } ] }"""));
        var content = OffscreenGL.DemoContent();
        noise = TextureAsset.FromBytes(File.ReadAllBytes(Path.Combine(content, "textures", "fur-noise.png")), "fur-noise");
        var shader = ShaderAsset.FromJson(File.ReadAllText(Path.Combine(content, "shaders", "shell-fur.shader.json")));
        material = new Material(shader) { Name = "Fur" };
        material.SetTexture("_NoiseTex", noise);
        material.SetFloat("_FurLength", 0.2f);
        material.SetFloat("_Density", 36f);

        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 2.5f, -8);
        cam.Transform.LookAt(Vector3.Zero);
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.MsaaSamples = Samples;
        // Taken from the camera so that the raw loop clears to the same colour.
        background = camera.BackgroundColor.ToVector4();
        new SceneObject("Sun").AddComponent<Light>().Transform.LocalEulerAngles = new Vector3(50, -30, 0);
        sphere = BuiltinMeshes.Sphere(40, 26);
        MeshRenderer? first = null;
        var placed = new List<(float Distance, Matrix4x4 Model)>();
        for (var i = 0; i < 10; i++)
        {
            var o = new SceneObject("Fur " + i);
            // Two rows of five: sphere 7 has column 2 and row 1, which puts it at x = 0, z = 1.8.
            o.Transform.Position = new Vector3(((i % 5) - 2) * 1.7f, 0, (i / 5) * 1.8f);
            o.Transform.LocalScale = new Vector3(1.3f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = sphere;
            r.SharedMaterial = material;
            first ??= r;
            // The distance is measured along the camera's forward axis to the sphere's centre, not
            // as a straight line from the eye.
            placed.Add((Vector3.Dot(o.Transform.Position - cam.Transform.Position, cam.Transform.Forward), o.Transform.LocalToWorldMatrix));
        }

        // The pipeline's opaque sort: nearest first.
        placed.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        models = [.. placed.Select(p => p.Model)];
        // Built from the sorted models, so the indices still match after the sort.
        inverses = [.. models.Select(m => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity)];

        // These frames must come before the RawPass objects are made, because their constructor
        // reads the shader globals.
        for (var i = 0; i < 10; i++)
        {
            pipeline.RenderFrame();
        }

        // The raw loop reads the same values the pipeline's draws saw in its last frame.
        gpuSphere = sphere.GetGpuMesh(host.Device);
        indexCount = sphere.GetSubMesh(0).Count;
        // Their programs too: the variants without the lighting paths the scene does not use (no probes).
        var features = BuiltinLighting.FeaturesFor(first!.Probes);
        basePass = new RawPass(shader, "FurRendererBase", material, host.Device, features);
        layerPass = new RawPass(shader, "FurRendererLayer", material, host.Device, features);
        if (Samples > 1)
        {
            // What the pipeline's multisampled camera target holds: colour and 24-bit depth with stencil.
            msaaFbo = gl.GenFramebuffer();
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, msaaFbo);
            msaaColor = gl.GenRenderbuffer();
            gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, msaaColor);
            gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)Samples, InternalFormat.Rgba8, Width, Height);
            gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, msaaColor);
            msaaDepth = gl.GenRenderbuffer();
            gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, msaaDepth);
            gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)Samples, InternalFormat.Depth24Stencil8, Width, Height);
            gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthStencilAttachment, RenderbufferTarget.Renderbuffer, msaaDepth);
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            // The calls above changed bindings without going through the device, so its state is
            // invalidated before the pipeline draws again.
            host.Device.InvalidateState();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The GL objects are deleted while the context still exists, which is why the host is
        // disposed last.
        if (msaaFbo != 0)
        {
            gl.DeleteFramebuffer(msaaFbo);
            gl.DeleteRenderbuffer(msaaColor);
            gl.DeleteRenderbuffer(msaaDepth);
        }

        noise.Dispose();
        pipeline.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// All ten renderers share this material, so one flag switches the whole fur scene before an
    /// iteration.
    /// </summary>
    [IterationSetup(Targets = [nameof(FurRenderFeatureFrame), nameof(RawGlFrame)])]
    public void OneDrawPerObject() => material.EnableInstancing = false;

    [IterationSetup(Target = nameof(FurRenderFeatureInstancedFrame))]
    public void Instanced() => material.EnableInstancing = true;

    [Benchmark]
    public void FurRenderFeatureFrame()
    {
        pipeline.RenderFrame();
        // Waits until the GPU has finished, so the time covers the drawing and not just the
        // submission of commands.
        gl.Finish();
    }

    /// <summary>The same frame with the fur material instanced: each shell's ten spheres in one draw.</summary>
    [Benchmark]
    public void FurRenderFeatureInstancedFrame()
    {
        pipeline.RenderFrame();
        gl.Finish();
    }

    [Benchmark(Baseline = true)]
    public void RawGlFrame()
    {
        host.Device.InvalidateState();
        // The pipeline draws this camera straight into the window (nothing reads its colour), so does this;
        // multisampled, into its own target, resolved into the window at the end.
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, msaaFbo);
        gl.Viewport(0, 0, Width, Height);
        // A depth clear obeys the depth mask, and an earlier pass may have left writes off, so the
        // mask is enabled before the clear.
        gl.DepthMask(true);
        gl.ClearColor(background.X, background.Y, background.Z, background.W);
        gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
        gl.Enable(EnableCap.DepthTest);
        gl.DepthFunc(DepthFunction.Lequal);
        gl.Enable(EnableCap.CullFace);
        gl.CullFace(TriangleFace.Back);
        // Every sphere uses the same mesh, so one bind serves all 200 draws (20 shells of 10
        // spheres).
        gl.BindVertexArray(gpuSphere.Vao);
        for (var k = 0; k < Shells; k++)
        {
            var pass = k == 0 ? basePass : layerPass;
            // Shell 0 uses the base pass and shells 1 to 19 the layer pass, so state and program
            // change only at k = 0 and k = 1.
            if (k <= 1)
            {
                pass.ApplyState(gl);
            }

            // The offset climbs in steps of 0.05, from 0 for the base to 0.95 for the last shell;
            // it does not reach 1.
            pass.Bind(gl, k * (1f / Shells));
            for (var i = 0; i < models.Length; i++)
            {
                // Sends the sixteen floats untransposed. GL reads them as columns, so the
                // translation in M41 to M43 lands in the fourth column.
                fixed (float* m = &models[i].M11)
                {
                    gl.UniformMatrix4(pass.ModelLocation, 1, false, m);
                }

                fixed (float* m = &inverses[i].M11)
                {
                    gl.UniformMatrix4(pass.InverseLocation, 1, false, m);
                }

                // The null pointer means offset 0 in the index buffer attached to the bound vertex
                // array.
                gl.DrawElements(PrimitiveType.Triangles, (uint)indexCount, DrawElementsType.UnsignedInt, null);
            }
        }

        // Blitting from a multisampled framebuffer to the window resolves the samples. Source and
        // destination rectangles have equal size, as a resolve requires.
        if (msaaFbo != 0)
        {
            gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, msaaFbo);
            gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, 0);
            gl.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
        }

        gl.Finish();
        host.Device.InvalidateState();
    }

    /// <summary>One shader pass's program with every uniform but the per-object and per-shell ones fixed.</summary>
    private sealed class RawPass
    {
        private readonly uint program;
        private readonly RenderState state;
        /// <summary>
        /// This array, values and textures run in parallel: index i describes one uniform in all
        /// three.
        /// </summary>
        private readonly UniformBinding[] fixedUniforms;
        private readonly PropertyValue[] values;
        private readonly uint[] textures;
        private readonly int offsetLocation;

        public RawPass(Shader shader, string tag, Material material, GraphicsDevice device, LightingFeatures features)
        {
            var pass = shader.Passes[shader.FindPassIndex(new ShaderTagId(tag))];
            var gpu = pass.GetProgram(device, features)!;
            program = gpu.Handle;
            state = pass.State;
            ModelLocation = gpu.FindLocation(ObjectToWorldId);
            InverseLocation = gpu.FindLocation(WorldToObjectId);
            offsetLocation = gpu.FindLocation(FurOffsetId);
            fixedUniforms = [.. gpu.Uniforms.Where(u => u.PropertyId != ObjectToWorldId && u.PropertyId != WorldToObjectId && u.PropertyId != FurOffsetId)];
            // A value set on the material wins over the global of the same id. The lookup happens
            // once here, so later changes to either need a new RawPass.
            values = [.. fixedUniforms.Select(u => material.TryGetValue(u.PropertyId, out var v) ? v : ShaderGlobals.Get(u.PropertyId))];
            // Uniforms without a texture get the white one, which keeps the indices aligned; Bind
            // reads the entry for texture uniforms only.
            textures = [.. values.Select(v => v.Texture?.GetTextureHandle(device) ?? Texture2D.WhiteTexture.GetTextureHandle(device))];
        }

        public int ModelLocation { get; }

        public int InverseLocation { get; }

        public void ApplyState(GL gl)
        {
            if (state.BlendEnabled)
            {
                gl.Enable(EnableCap.Blend);
                gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
            }
            else
            {
                gl.Disable(EnableCap.Blend);
            }

            gl.DepthMask(state.DepthWrite);
            // Uniform calls write to the current program, so ApplyState has to come before Bind
            // whenever the pass changes.
            gl.UseProgram(program);
        }

        /// <summary>
        /// Sends the shell offset and all fixed uniforms again for each shell, leaving just the two
        /// matrices to set per draw.
        /// </summary>
        public void Bind(GL gl, float offset)
        {
            gl.Uniform1(offsetLocation, offset);
            for (var i = 0; i < fixedUniforms.Length; i++)
            {
                var u = fixedUniforms[i];
                var v = values[i];
                switch (u.Kind)
                {
                    case UniformKind.Texture2D:
                        gl.ActiveTexture(TextureUnit.Texture0 + u.TextureUnit);
                        gl.BindTexture(TextureTarget.Texture2D, textures[i]);
                        break;
                    case UniformKind.Matrix4:
                        // Copied to a local so that its address can be taken without pinning.
                        var m = v.Matrix;
                        gl.UniformMatrix4(u.Location, 1, false, &m.M11);
                        break;
                    case UniformKind.Float:
                        gl.Uniform1(u.Location, v.Vector.X);
                        break;
                    case UniformKind.Vector2:
                        gl.Uniform2(u.Location, v.Vector.X, v.Vector.Y);
                        break;
                    case UniformKind.Vector3:
                        gl.Uniform3(u.Location, v.Vector.X, v.Vector.Y, v.Vector.Z);
                        break;
                    // Any kind not listed above is sent as four floats.
                    default:
                        gl.Uniform4(u.Location, v.Vector.X, v.Vector.Y, v.Vector.Z, v.Vector.W);
                        break;
                }
            }
        }
    }
}
