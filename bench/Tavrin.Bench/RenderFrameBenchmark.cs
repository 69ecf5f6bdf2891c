/*
 * Compares frames drawn by the render pipeline with a bare GL loop on the same context. Setup
 * builds a demo group and a grid of cubes in one scene and caches the program, mesh, matrices and
 * uniform locations the bare loop needs. Before each iteration ShowGrid activates one group and
 * deactivates the other, while camera and sun serve both. Each benchmark ends with Finish, so the
 * time includes executing the GL commands and not only queuing them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Silk.NET.OpenGL;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.OpenGL;

namespace Tavrin.Bench;

/// <summary>
/// Render frames offscreen on the GL context SDL makes without a display. <see cref="DemoSceneFrame"/>
/// is a lit scene with sky and a renderer without a material (steady state allocates nothing); <see cref="DrawRenderers1000"/> and
/// <see cref="RawGl1000"/> draw the same 1,000 small cubes through the pipeline and through a bare GL loop.
/// </summary>
[MemoryDiagnoser]
public unsafe class RenderFrameBenchmark
{
    private const int Objects = 1_000;
    private GLWindow window = null!;
    private GL gl = null!;
    private GLDevice device = null!;
    private RenderPipeline pipeline = null!;
    private readonly List<SceneObject> grid = [];
    private readonly List<SceneObject> demo = [];
    /// <summary>
    /// World matrices of the grid cubes, copied once in Setup; they stay valid because nothing
    /// moves the cubes afterwards.
    /// </summary>
    private Matrix4x4[] models = [];
    private GpuProgram program = null!;
    private MeshObject cube = null!;
    private int indexCount;
    private int modelLocation;
    private int vpLocation;
    private int colorLocation;

    [GlobalSetup]
    public void Setup()
    {
        // The player's own bootstrap, so frames are measured on the context the player renders on.
        window = GLWindow.Open(new GLWindowSettings { Title = "bench", Width = 640, Height = 360, Offscreen = true });
        gl = window.Gl;
        device = GLDevice.Create(gl);
        ConsoleLog.Output = null;
        BenchReset.All();
        Screen.SetSize(640, 360);
        pipeline = RenderPipeline.Install(device);

        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 3, -12);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>();
        new SceneObject("Sun").AddComponent<Light>().Transform.LocalEulerAngles = new Vector3(50, -30, 0);
        demo.Add(Add("Ground", BuiltinMeshes.Plane(), BuiltinShaders.Lit, Vector3.Zero, new Vector3(3, 1, 3)));
        demo.Add(Add("Cube", BuiltinMeshes.Cube(), BuiltinShaders.Lit, new Vector3(-1.5f, 0.5f, 0), Vector3.One));
        demo.Add(Add("Sphere", BuiltinMeshes.Sphere(), BuiltinShaders.Lit, new Vector3(1.5f, 0.5f, 0), Vector3.One));
        // A renderer without a material is warned about once, in the warm-up frames; it costs the frame nothing after.
        var bare = Add("Bare", BuiltinMeshes.Cube(), BuiltinShaders.Lit, new Vector3(0, 2, 0), Vector3.One);
        // Add gives each object a material, so the list has to be emptied afterwards to get the
        // case without one.
        bare.GetComponent<MeshRenderer>()!.SharedMaterials = [];
        demo.Add(bare);

        var mesh = BuiltinMeshes.Cube();
        // One material for the whole grid, replacing the separate one Add creates for each cube.
        var unlit = new Material(BuiltinShaders.Unlit);
        models = new Matrix4x4[Objects];
        for (var i = 0; i < Objects; i++)
        {
            // Lays out 40 columns by 25 rows, which is exactly 1,000 distinct cells. For i = 41
            // this gives (-19, -11, 10), and the 0.45 factor below turns it into (-8.55, -4.95,
            // 4.5).
            var p = new Vector3((i % 40) - 20, ((i / 40) % 25) - 12, 10);
            var o = Add("g" + i, mesh, BuiltinShaders.Unlit, p * 0.45f, new Vector3(0.2f));
            o.GetComponent<MeshRenderer>()!.SharedMaterial = unlit;
            models[i] = o.Transform.LocalToWorldMatrix;
            // The grid starts hidden, so the warm-up frames below draw the demo group; GridSetup
            // turns it on later.
            o.SetActive(false);
            grid.Add(o);
        }

        program = BuiltinShaders.Unlit.Passes[0].GetProgram(device)!;
        cube = mesh.GetGpuMesh(device);
        indexCount = mesh.GetSubMesh(0).Count;
        modelLocation = program.FindLocation(ShaderGlobals.PropertyToId("_ObjectToWorld"));
        vpLocation = program.FindLocation(ShaderGlobals.PropertyToId("_MatrixVP"));
        colorLocation = program.FindLocation(ShaderGlobals.PropertyToId("_Color"));
        for (var i = 0; i < 10; i++)
        {
            pipeline.RenderFrame();
        }
    }

    private static SceneObject Add(string name, Mesh mesh, Tavrin.Engine.Rendering.Shader shader, Vector3 position, Vector3 scale)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(shader);
        return o;
    }

    /// <summary>
    /// Leaves exactly one of the two groups active. The parameter hides the field of the same name,
    /// hence this.grid in the first loop.
    /// </summary>
    private void ShowGrid(bool grid)
    {
        foreach (var o in this.grid)
        {
            o.SetActive(grid);
        }

        foreach (var o in demo)
        {
            o.SetActive(!grid);
        }

        // Renders the new selection a few times outside the measurement, so the work caused by
        // switching objects on and off is not timed.
        for (var i = 0; i < 5; i++)
        {
            pipeline.RenderFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Released in reverse order of creation: the pipeline was installed on the device, and the
        // device uses the window's GL context.
        pipeline.Dispose();
        BenchReset.All();
        device.Dispose();
        window.Dispose();
    }

    [IterationSetup(Target = nameof(DemoSceneFrame))]
    public void DemoSetup() => ShowGrid(false);

    [IterationSetup(Targets = [nameof(DrawRenderers1000), nameof(RawGl1000)])]
    public void GridSetup() => ShowGrid(true);

    [Benchmark]
    public void DemoSceneFrame()
    {
        pipeline.RenderFrame();
        gl.Finish();
    }

    [Benchmark]
    public void DrawRenderers1000()
    {
        pipeline.RenderFrame();
        gl.Finish();
    }

    [Benchmark(Baseline = true)]
    public void RawGl1000()
    {
        // The calls below change GL state directly and not through the device, so it is told to
        // drop what it has tracked, here and again at the end.
        device.InvalidateState();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.Viewport(0, 0, 640, 360);
        gl.ClearColor(0, 0, 0, 1);
        gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
        gl.Enable(EnableCap.DepthTest);
        gl.UseProgram(program.Handle);
        gl.BindVertexArray(cube.Vao);
        // This class never sets the matrix: it reads what the globals hold after the pipeline
        // frames rendered by GridSetup, so both sides use the same view.
        var vp = ShaderGlobals.GetMatrix("_MatrixVP");
        // No transpose is needed: Matrix4x4 stores rows for row vectors, which is the same memory
        // layout as GL's columns for column vectors.
        gl.UniformMatrix4(vpLocation, 1, false, &vp.M11);
        gl.Uniform4(colorLocation, 1f, 1f, 1f, 1f);
        for (var i = 0; i < models.Length; i++)
        {
            // Pins the array element so the garbage collector cannot move it while GL reads the 16
            // floats that start at M11.
            fixed (float* m = &models[i].M11)
            {
                gl.UniformMatrix4(modelLocation, 1, false, m);
            }

            // With a vertex array bound, the null pointer means offset 0 in its index buffer, not
            // missing data.
            gl.DrawElements(PrimitiveType.Triangles, (uint)indexCount, DrawElementsType.UnsignedInt, null);
        }

        gl.Finish();
        device.InvalidateState();
    }
}
