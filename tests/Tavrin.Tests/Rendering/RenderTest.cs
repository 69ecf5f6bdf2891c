/*
 * Gives rendering tests a 128 by 96 screen, a pipeline on the fixture's shared device, and helpers
 * that build a scene, render it and read it back. xUnit creates a new instance for each test, so
 * the constructor and Dispose enclose one test each.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Xunit;

namespace Tavrin.Tests.Rendering;

/// <summary>A fresh world and pipeline per test; any GL error reported during the test fails it.</summary>
[Collection(GLCollection.Name)]
public abstract class RenderTest : EngineTest
{
    protected RenderTest(GLFixture gl)
    {
        Gl = gl;
        Graphics.SetDevice(gl.Device);
        // The device is shared, so errors left from earlier work are discarded here and not blamed
        // on this test.
        gl.Device.DrainErrors();
        Screen.SetSize(128, 96);
        Pipeline = RenderPipeline.Install(gl.Device, Configurations());
    }

    protected GLFixture Gl { get; }

    protected RenderPipeline Pipeline { get; private set; }

    protected GraphicsDevice Device => Gl.Device;

    /// <summary>
    /// Called from the base constructor, so an override runs before the body of the derived
    /// constructor.
    /// </summary>
    protected virtual RendererConfiguration[] Configurations() => [];

    /// <summary>
    /// Renderers and features taken from Pipeline before this call belong to the disposed pipeline
    /// and must be fetched again.
    /// </summary>
    protected void Reinstall(params RendererConfiguration[] configurations)
    {
        Pipeline.Dispose();
        Pipeline = RenderPipeline.Install(Gl.Device, configurations);
    }

    protected static Camera AddCamera(string name = "Camera", Vector3? position = null, Vector3? lookAt = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position ?? new Vector3(0, 1, -5);
        obj.Transform.LookAt(lookAt ?? Vector3.Zero);
        var cam = obj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        return cam;
    }

    protected static MeshRenderer AddObject(string name, Mesh mesh, Material material, Vector3 position, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    protected static Material Unlit(Color color, string name = "Unlit") => new(BuiltinShaders.Unlit) { Name = name, Color = color };

    protected FrameDump RenderDumped()
    {
        Pipeline.StartFrameDump();
        Pipeline.RenderFrame();
        return Pipeline.StopFrameDump();
    }

    /// <summary>Reads the window's pixels (RGBA, bottom row first).</summary>
    protected byte[] ReadWindow()
    {
        var pixels = new byte[Screen.Width * Screen.Height * 4];
        Device.ReadPixels(0, 0, 0, Screen.Width, Screen.Height, pixels);
        return pixels;
    }

    protected static Color PixelAt(byte[] rgba, int x, int y, int width = 128)
    {
        // Four bytes per pixel, rows counted from the bottom: (10, 10) at width 128 starts at byte
        // (10 * 128 + 10) * 4 = 5160.
        var i = ((y * width) + x) * 4;
        return new Color(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f, rgba[i + 3] / 255f);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // Releases are processed after the pipeline and the pool let go of their objects, and
            // errors are read last, so faults while freeing count too. The base clean-up runs
            // before the assertion, which would otherwise skip it by throwing.
            Pipeline.Dispose();
            RenderTexturePool.Clear();
            Device.ProcessReleases();
            var errors = Device.DrainErrors();
            base.Dispose(disposing);
            Assert.True(errors.Count == 0, "GL errors: " + string.Join("; ", errors));
            return;
        }

        base.Dispose(disposing);
    }
}
