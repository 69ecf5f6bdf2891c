/*
 * Builds small scenes with fixed cameras, lights and objects and compares the rendered window with
 * stored reference images. A test sets up its whole scene first and calls Compare last, which
 * renders two frames, reads the window back and hands the pixels to GoldenImage. Positions,
 * colours and angles are therefore part of the reference: changing one means storing the image
 * again.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Xunit;

namespace Tavrin.Tests.Rendering;

/// <summary>Known scenes rendered offscreen and compared with stored images (see <see cref="GoldenImage"/>).</summary>
public sealed partial class GoldenImageTests(GLFixture gl) : RenderTest(gl)
{
    [Fact]
    public void Lit_objects_on_ground_under_sky()
    {
        var cam = AddCamera(position: new Vector3(0, 2.5f, -6), lookAt: new Vector3(0, 0.5f, 0));
        cam.ClearFlags = CameraClearFlags.Skybox;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.LocalEulerAngles = new Vector3(45, -30, 0);
        var spot = new SceneObject("Spot").AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Color = new Color(1f, 0.3f, 0.2f);
        spot.Intensity = 6f;
        spot.Range = 6f;
        spot.SpotAngle = 50f;
        spot.Transform.Position = new Vector3(1.5f, 3f, -1f);
        spot.Transform.LookAt(new Vector3(1.5f, 0, 0));
        var ground = AddObject("Ground", BuiltinMeshes.Plane(), new Material(BuiltinShaders.Lit) { Color = new Color(0.5f, 0.55f, 0.45f) }, Vector3.Zero);
        ground.Transform.LocalScale = new Vector3(2, 1, 2);
        AddObject("Cube", BuiltinMeshes.Cube(), new Material(BuiltinShaders.Lit) { Color = new Color(0.9f, 0.4f, 0.3f) }, new Vector3(-1.2f, 0.5f, 0));
        AddObject("Sphere", BuiltinMeshes.Sphere(), new Material(BuiltinShaders.Lit) { Color = new Color(0.3f, 0.5f, 0.9f) }, new Vector3(1.2f, 0.5f, 0));
        Compare("lit-scene");
    }

    [Fact]
    public void Blended_quads_under_an_overlay_camera()
    {
        var cam = AddCamera(position: new Vector3(0, 0, -4), lookAt: Vector3.Zero);
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.15f);
        var red = new Material(BuiltinShaders.UnlitTransparent) { Color = new Color(1, 0, 0, 0.5f) };
        var green = new Material(BuiltinShaders.UnlitTransparent) { Color = new Color(0, 1, 0, 0.5f) };
        // The camera stands at z -4, so the cube at z 1 is farthest, red at z 0 next and green at
        // z -0.5 nearest. Green must blend over red where they overlap, and both over the cube.
        AddObject("Opaque", BuiltinMeshes.Cube(), Unlit(new Color(0.2f, 0.2f, 0.9f)), new Vector3(0, 0, 1)).Transform.LocalEulerAngles = new Vector3(20, 30, 0);
        AddObject("Red", BuiltinMeshes.Quad(), red, new Vector3(-0.3f, 0.2f, 0)).Transform.LocalScale = new Vector3(1.5f);
        AddObject("Green", BuiltinMeshes.Quad(), green, new Vector3(0.3f, -0.2f, -0.5f)).Transform.LocalScale = new Vector3(1.5f);

        var overlay = AddCamera("Overlay", position: new Vector3(0, 0, -4), lookAt: Vector3.Zero);
        overlay.RenderType = CameraRenderType.Overlay;
        overlay.CullingMask = 1 << 5;
        // The two masks are complements: the overlay sees only layer 5 and the base camera all the
        // others, so the badge can reach the image only through the camera stack.
        cam.CullingMask = ~(1 << 5);
        cam.Stack.Add(overlay);
        AddObject("Badge", BuiltinMeshes.Sphere(), Unlit(Color.Yellow), new Vector3(1.3f, 0.9f, 0), layer: 5).Transform.LocalScale = new Vector3(0.6f);
        Compare("blend-overlay");
    }

    [Fact]
    public void Render_texture_shown_on_a_quad_with_a_pixel_rect()
    {
        var rt = new RenderTexture(64, 64, 16) { Name = "Capture" };
        var capture = AddCamera("Capture", position: new Vector3(0, 0, -3), lookAt: Vector3.Zero);
        capture.TargetTexture = rt;
        capture.BackgroundColor = new Color(0.9f, 0.9f, 0.2f);
        // Mask 4 shows this camera only layer 2, while the main camera's mask of 1 shows only
        // layer 0. The cube can thus appear in the window only by way of the render texture.
        capture.CullingMask = 1 << 2;
        capture.Depth = -1;
        AddObject("Captured", BuiltinMeshes.Cube(), Unlit(new Color(0.8f, 0.1f, 0.6f)), Vector3.Zero, layer: 2).Transform.LocalEulerAngles = new Vector3(30, 45, 0);

        var main = AddCamera("Main", position: new Vector3(0, 0, -2.2f), lookAt: Vector3.Zero);
        main.CullingMask = 1;
        main.BackgroundColor = new Color(0.2f, 0.25f, 0.3f);
        // Starts at 0.125 of the width and spans 0.75, which leaves equal strips at both sides: on
        // a 128 pixel wide window the camera covers columns 16 to 111.
        main.Rect = new Vector4(0.125f, 0, 0.75f, 1f);
        var screen = Unlit(Color.White, "Screen");
        screen.MainTexture = rt;
        AddObject("Screen", BuiltinMeshes.Quad(), screen, Vector3.Zero);
        Compare("render-texture");
        // Released after Compare, because the screen quad samples the texture in the frames
        // rendered there.
        rt.Dispose();
    }

    [Fact]
    public void Video_billboard_over_a_lit_scene_under_a_spot_cookie()
    {
        var cam = AddCamera(position: new Vector3(0, 2f, -5), lookAt: new Vector3(0, 0.8f, 0));
        cam.ClearFlags = CameraClearFlags.Skybox;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Intensity = 0.6f;
        sun.Transform.LocalEulerAngles = new Vector3(50, -30, 0);
        var spot = new SceneObject("Spot").AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Intensity = 25f;
        spot.Range = 8f;
        spot.SpotAngle = 60f;
        spot.InnerSpotAngle = 40f;
        spot.Cookie = Texture2D.LoadImage(File.ReadAllBytes(Path.Combine(HotUpdate.DemoFiles.Content, "textures", "spot-cookie.png")));
        spot.Transform.Position = new Vector3(1.2f, 4f, -0.5f);
        spot.Transform.LookAt(new Vector3(1.2f, 0, 0.5f));
        var ground = AddObject("Ground", BuiltinMeshes.Plane(), new Material(BuiltinShaders.Lit) { Color = new Color(0.6f, 0.6f, 0.55f) }, Vector3.Zero);
        ground.Transform.LocalScale = new Vector3(2, 1, 2);
        AddObject("Cube", BuiltinMeshes.Cube(), new Material(BuiltinShaders.Lit) { Color = new Color(0.9f, 0.4f, 0.3f) }, new Vector3(-1.5f, 0.5f, 1f));

        // A 16 x 32 frame: colour bars over a dark card, transparent outside a rounded card and in a hole.
        var (yuv, alpha) = Video.VideoFixtures.Frame(16, 32, (x, y) =>
        {
            (int, int, int)[] bars = [(255, 0, 0), (0, 255, 0), (0, 0, 255), (255, 255, 255)];
            // Above row 10 the 16 columns split into four bars of 4 pixels, so x = 5 gives index
            // 1, green. Lower rows are the dark card.
            var (r, g, b) = y < 10 ? bars[x / 4] : (20, 90, 90);
            // Transparent are the one pixel border and a 6 x 6 hole at columns 5 to 10 and rows 18
            // to 23; pixel (7, 20) gets alpha 0 and (7, 25) gets 255.
            var outside = x == 0 || x == 15 || y == 0 || y == 31 || (y is >= 18 and < 24 && x is >= 5 and < 11);
            return (r, g, b, outside ? (byte)0 : (byte)255);
        });
        var video = new Material(Video.VideoFixtures.DemoShader("yuv")) { Name = "Video" };
        var billboard = AddObject("Billboard", BuiltinMeshes.Quad(), video, new Vector3(0.4f, 1.1f, 0.5f));
        // Twice as high as wide, like the 16 x 32 frame, so its pixels stay square.
        billboard.Transform.LocalScale = new Vector3(1.1f, 2.2f, 1f);
        var displayer = billboard.SceneObject.AddComponent<YUVDisplayer>();
        displayer.InitYUV(billboard, 16, 32);
        displayer.InitAlpha(billboard, 16, 32);
        // The displayer is given raw addresses, so both buffers are held until the test ends, past
        // the rendering in Compare.
        using var yuvFrame = new Video.NativeBytes(yuv);
        using var alphaFrame = new Video.NativeBytes(alpha);
        displayer.UpdateYUV(yuvFrame.Address, 16, 32);
        displayer.UpdateAlpha(alphaFrame.Address, 16, 32);
        Compare("video-billboard");
    }

    /// <summary>
    /// The compiler fills source with the path of the calling file, so the references are found in
    /// the "Golden" folder beside that source file, not in the build output. Callers pass only the
    /// name; a second argument would move the folder.
    /// </summary>
    private void Compare(string name, [CallerFilePath] string source = "")
    {
        Pipeline.RenderFrame();
        Pipeline.RenderFrame();
        // The window is read once, after the second frame, so the first frame's pixels are never
        // compared.
        GoldenImage.Compare(name, ReadWindow(), Screen.Width, Screen.Height, Path.Combine(Path.GetDirectoryName(source)!, "Golden"));
    }
}
