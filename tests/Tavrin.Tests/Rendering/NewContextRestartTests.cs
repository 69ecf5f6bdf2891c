using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.OpenGL;
using Xunit;
using static SDL.SDL3;

namespace Tavrin.Tests.Rendering;

/// <summary>
/// A host that stops the module and starts it again on a context of its own (a new window or surface):
/// programs, meshes and textures made on the old context do not exist on the new one, so the engine must
/// make them again there, and the frame costs what it cost at the first start.
/// </summary>
[Collection(GLCollection.Name)]
public sealed unsafe class NewContextRestartTests(GLFixture gl) : EngineTest
{
    [Fact]
    public void After_a_reset_a_new_context_draws_the_same_frame_with_the_same_work_as_the_first_start()
    {
        var first = DrawRow(gl.Device);
        TavrinStartup.Reset();
        TavrinStartup.Start();
        // A context of its own on the same window, sharing no objects with the first.
        var window = SDL_GetWindowFromID(gl.WindowId);
        var context = SDL_GL_CreateContext(window);
        Assert.True(context != null, "a second context");
        SDL_GL_MakeCurrent(window, context);
        var device = GLDevice.Create(static name => (nint)SDL_GL_GetProcAddress(name));
        try
        {
            var again = DrawRow(device);
            Assert.Equal(first, again);
            Assert.Equal((1f, 10L, ""), (first.Red, first.Draws, first.Errors));
        }
        finally
        {
            // The new context's objects are released while it is still current.
            TavrinStartup.Reset();
            device.Dispose();
            SDL_GL_DestroyContext(context);
            gl.Reclaim();
        }
    }

    // Ten unlit cubes in a row; what the second of two frames draws, uploads and reports.
    private static (float Red, long Draws, long Uploads, string Errors) DrawRow(GLDevice device)
    {
        device.DrainErrors();
        Screen.SetSize(128, 96);
        var pipeline = RenderPipeline.Install(device);
        try
        {
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Color.Black;
            camera.Transform.Position = new Vector3(0, 0, -6);
            var material = new Material(BuiltinShaders.Unlit) { Color = Color.Red };
            for (var i = 0; i < 10; i++)
            {
                var cube = new SceneObject("c" + i);
                cube.Transform.Position = new Vector3((i - 4.5f) * 0.5f, 0, 0);
                cube.Transform.LocalScale = new Vector3(0.4f);
                var r = cube.AddComponent<MeshRenderer>();
                r.Mesh = BuiltinMeshes.Cube();
                r.SharedMaterial = material;
            }

            pipeline.RenderFrame();
            var uploads = pipeline.Context.Binder.Uploads;
            var draws = device.DrawCalls;
            pipeline.RenderFrame();
            var pixels = new byte[128 * 96 * 4];
            device.ReadPixels(0, 0, 0, 128, 96, pixels);
            // On the cube just off the centre (the row has no cube in the middle).
            var centre = ((48 * 128) + 67) * 4;
            return (MathF.Round(pixels[centre] / 255f, 2), device.DrawCalls - draws, pipeline.Context.Binder.Uploads - uploads, string.Join("; ", device.DrainErrors()));
        }
        finally
        {
            pipeline.Dispose();
        }
    }
}
