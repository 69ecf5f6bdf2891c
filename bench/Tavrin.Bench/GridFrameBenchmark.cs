using System.Numerics;
using Silk.NET.OpenGL;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.OpenGL;

namespace Tavrin.Bench;

/// <summary>
/// A grid of cubes sharing one material, rendered as a whole frame (clear, draws, finish) through the
/// pipeline or through a bare GL loop that draws exactly the same scene with the same program: one
/// draw per cube, matrices computed ahead. Setup checks that both give the same image.
/// </summary>
public abstract unsafe class GridFrameBenchmark
{
    private GLWindow window = null!;
    private Matrix4x4[] models = [];
    private Matrix4x4[] inverses = [];
    private GpuProgram program = null!;
    private MeshObject cube = null!;
    private int indexCount;
    private int modelLocation;
    private int inverseLocation;
    private int vpLocation;
    private int colorLocation;
    private int objectColorLocation;
    private Color background;

    protected GL Gl { get; private set; } = null!;

    protected GLDevice Device { get; private set; } = null!;

    protected RenderPipeline Pipeline { get; private set; } = null!;

    protected Material Material { get; private set; } = null!;

    /// <summary>Builds the scene: <paramref name="count"/> cubes of edge <paramref name="size"/>, <paramref name="columns"/> to a row.</summary>
    protected void Build(int count, int columns, float size, float spacing, bool lit)
    {
        // The player's own bootstrap, so frames are measured on the context the player renders on.
        window = GLWindow.Open(new GLWindowSettings { Title = "bench", Width = 640, Height = 360, Offscreen = true });
        Gl = window.Gl;
        Device = GLDevice.Create(Gl);
        ConsoleLog.Output = null;
        BenchReset.All();
        Screen.SetSize(640, 360);
        Pipeline = RenderPipeline.Install(Device);

        var rows = (count + columns - 1) / columns;
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        background = new Color(0.1f, 0.1f, 0.15f);
        camera.BackgroundColor = background;
        var height = rows * spacing;
        var width = columns * spacing;
        var distance = (MathF.Max(height, width / camera.Aspect) * 0.5f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f)) + size;
        camera.Transform.Position = new Vector3(0, 0, -distance);
        camera.Transform.LookAt(Vector3.Zero);
        camera.FarClipPlane = distance * 2;
        new SceneObject("Sun").AddComponent<Light>().Transform.LocalEulerAngles = new Vector3(50, -30, 0);

        var shader = lit ? BuiltinShaders.Lit : BuiltinShaders.Unlit;
        Material = new Material(shader) { Name = "Grid", Color = new Color(0.9f, 0.6f, 0.3f) };
        var mesh = BuiltinMeshes.Cube();
        MeshRenderer? first = null;
        models = new Matrix4x4[count];
        inverses = new Matrix4x4[count];
        for (var i = 0; i < count; i++)
        {
            var o = new SceneObject("c" + i);
            o.Transform.Position = new Vector3(((i % columns) - ((columns - 1) * 0.5f)) * spacing, ((i / columns) - ((rows - 1) * 0.5f)) * spacing, 0);
            o.Transform.LocalScale = new Vector3(size);
            o.Transform.LocalEulerAngles = new Vector3(20, 30, 0);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = Material;
            first ??= r;
            models[i] = o.Transform.LocalToWorldMatrix;
            Matrix4x4.Invert(models[i], out inverses[i]);
        }

        for (var i = 0; i < 10; i++)
        {
            EngineFrame();
        }

        // The program the pipeline draws these cubes with: the variant without the lighting paths the
        // scene does not use (no probes, no spot or point lights), as chosen once the lights are set.
        var pass = shader.Passes[0];
        program = pass.GetProgram(Device, BuiltinLighting.FeaturesFor(first!.Probes))!;
        cube = mesh.GetGpuMesh(Device);
        indexCount = mesh.GetSubMesh(0).Count;
        modelLocation = program.FindLocation(ShaderGlobals.PropertyToId("_ObjectToWorld"));
        inverseLocation = program.FindLocation(ShaderGlobals.PropertyToId("_WorldToObject"));
        vpLocation = program.FindLocation(ShaderGlobals.PropertyToId("_MatrixVP"));
        colorLocation = program.FindLocation(Material.ColorId);
        objectColorLocation = program.FindLocation(ShaderGlobals.PropertyToId("_ObjectColor"));

        var engine = ReadWindow();
        RawFrame();
        var raw = ReadWindow();
        if (!engine.AsSpan().SequenceEqual(raw))
        {
            throw new InvalidOperationException("The raw GL loop does not draw the same image as the pipeline.");
        }

        // Two loops that both fail draw the same empty image, and a failing call costs the driver far less than
        // a draw: a program or mesh left from an earlier device (a reset that does not release the engine's
        // device objects) made both sides draw nothing and the ratios meaningless.
        var errors = Device.DrainErrors();
        if (errors.Count > 0)
        {
            throw new InvalidOperationException("The scene does not draw: " + errors[0]);
        }

        if (!DrawsAnything(engine))
        {
            throw new InvalidOperationException("The scene draws no cube.");
        }
    }

    private static bool DrawsAnything(byte[] pixels)
    {
        var first = pixels.AsSpan(0, 4);
        for (var i = 4; i < pixels.Length; i += 4)
        {
            if (!pixels.AsSpan(i, 4).SequenceEqual(first))
            {
                return true;
            }
        }

        return false;
    }

    private byte[] ReadWindow()
    {
        var pixels = new byte[640 * 360 * 4];
        Device.ReadPixels(0, 0, 0, 640, 360, pixels);
        return pixels;
    }

    protected void EngineFrame()
    {
        Pipeline.RenderFrame();
        Gl.Finish();
    }

    /// <summary>The same frame with no engine in between: the uniforms the program reads, one draw per cube.</summary>
    protected void RawFrame()
    {
        var gl = Gl;
        Device.InvalidateState();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.Viewport(0, 0, 640, 360);
        gl.ColorMask(true, true, true, true);
        gl.DepthMask(true);
        gl.ClearColor(background.R, background.G, background.B, background.A);
        gl.ClearDepth(1);
        gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
        gl.Disable(EnableCap.Blend);
        gl.Enable(EnableCap.DepthTest);
        gl.DepthFunc(DepthFunction.Lequal);
        gl.Enable(EnableCap.CullFace);
        gl.CullFace(GLEnum.Back);
        gl.UseProgram(program.Handle);
        gl.BindVertexArray(cube.Vao);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, Texture2D.WhiteTexture.GetTextureHandle(Device));
        foreach (var u in program.Uniforms)
        {
            // Globals (camera, lights) as the pipeline left them; the material's colour; the cubes' own white.
            if (u.Location == modelLocation || u.Location == inverseLocation || u.Kind == UniformKind.Texture2D)
            {
                continue;
            }

            var value = u.Location == colorLocation ? PropertyValue.FromVector(Material.Color.ToVector4())
                : u.Location == objectColorLocation ? PropertyValue.FromVector(Vector4.One)
                : ShaderGlobals.Get(u.PropertyId);
            if (u.Kind == UniformKind.Matrix4)
            {
                var m = value.Type == PropertyType.Matrix ? value.Matrix : Matrix4x4.Identity;
                gl.UniformMatrix4(u.Location, 1, false, &m.M11);
            }
            else if (u.Count > 1 && value.Array is { } array)
            {
                fixed (Vector4* p = array)
                {
                    gl.Uniform4(u.Location, (uint)Math.Min(array.Length, u.Count), (float*)p);
                }
            }
            else
            {
                gl.Uniform4(u.Location, value.Vector.X, value.Vector.Y, value.Vector.Z, value.Vector.W);
            }
        }

        var vp = ShaderGlobals.GetMatrix("_MatrixVP");
        gl.UniformMatrix4(vpLocation, 1, false, &vp.M11);
        for (var i = 0; i < models.Length; i++)
        {
            fixed (float* m = &models[i].M11)
            fixed (float* inv = &inverses[i].M11)
            {
                gl.UniformMatrix4(modelLocation, 1, false, m);
                gl.UniformMatrix4(inverseLocation, 1, false, inv);
            }

            gl.DrawElements(PrimitiveType.Triangles, (uint)indexCount, DrawElementsType.UnsignedInt, null);
        }

        gl.Finish();
        Device.InvalidateState();
    }

    protected void TearDown()
    {
        Pipeline.Dispose();
        BenchReset.All();
        Device.Dispose();
        window.Dispose();
    }
}
