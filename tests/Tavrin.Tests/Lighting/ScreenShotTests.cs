/*
 * Takes a screenshot of a white cube on a blue background, decodes the JPEG and checks its size,
 * two texels and that the camera and render texture pool are left as before.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Tests.Rendering;
using Xunit;

namespace Tavrin.Tests.Lighting;

public sealed class ScreenShotTests(GLFixture gl) : RenderTest(gl)
{
    [Fact]
    public void Writes_a_JPEG_of_the_main_camera_and_gives_the_screen_back()
    {
        var cam = AddCamera("Main Camera");
        cam.IsMainCamera = true;
        cam.BackgroundColor = new Color(0.2f, 0.4f, 0.8f);
        AddObject("Cube", BuiltinMeshes.Cube(), Unlit(Color.White), Vector3.Zero);
        var path = Path.Combine(Path.GetTempPath(), "tavrin-shot-" + Guid.NewGuid().ToString("N") + ".jpg");
        try
        {
            Vask.Renderer.Utils.ScreenShot(1280, 720, path);
            var bytes = File.ReadAllBytes(path);
            // A JPEG stream starts with the bytes FF D8.
            Assert.Equal([0xFF, 0xD8], bytes[..2]);
            var (w, h, texels) = Texture2D.DecodeImage(bytes);
            // Blue of 0.8 is 204 of 255, and the range leaves room for JPEG loss.
            Assert.Equal((1280, 720), (w, h));
            // Corner: the background; centre: the white cube.
            Assert.InRange(texels[2], 180, 230);
            // Row 360, column 640, four bytes per texel: (460800 + 640) * 4 = 1845760.
            var centre = ((360 * 1280) + 640) * 4;
            Assert.True(texels[centre] > 240 && texels[centre + 1] > 240);
            Assert.Null(cam.TargetTexture);
            Assert.Equal(RenderTexturePool.LiveCount, RenderTexturePool.FreeCount);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
