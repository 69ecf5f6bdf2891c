using Tavrin.Engine.Rendering;
using Xunit;

namespace Tavrin.Tests.Rendering;

/// <summary>
/// Compares a rendered RGBA image (bottom row first) with a stored reference made on the same software
/// rasteriser. Tolerance: a pixel differs when a channel is off by more than 3/255; under 0.2 % of
/// pixels may differ. On failure the actual and difference images are written beside the test output.
/// Set TAVRIN_UPDATE_GOLDEN=1 to store new reference images.
/// </summary>
public static class GoldenImage
{
    private const int ChannelTolerance = 3;
    private const double PixelFraction = 0.002;

    /// <param name="folder">The folder holding the reference images (a test's own "Golden" folder).</param>
    public static void Compare(string name, byte[] actual, int width, int height, string folder)
    {
        ArgumentNullException.ThrowIfNull(actual);
        for (var i = 3; i < actual.Length; i += 4)
        {
            actual[i] = 255;
        }

        var goldenPath = Path.Combine(folder, name + ".png");
        if (Environment.GetEnvironmentVariable("TAVRIN_UPDATE_GOLDEN") == "1")
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(goldenPath, ImageEncoding.EncodeRgba(actual, width, height, false));
            return;
        }

        Assert.True(File.Exists(goldenPath), $"No reference image {goldenPath}; run with TAVRIN_UPDATE_GOLDEN=1 to make one.");
        // Decoded without a texture: tests that only start players compare off the engine's main thread.
        var golden = Texture2D.DecodeImage(File.ReadAllBytes(goldenPath)).Texels;
        Assert.Equal(actual.Length, golden.Length);
        var diff = new byte[actual.Length];
        var differing = 0;
        for (var p = 0; p < actual.Length; p += 4)
        {
            var worst = 0;
            for (var c = 0; c < 3; c++)
            {
                var d = Math.Abs(actual[p + c] - golden[p + c]);
                worst = Math.Max(worst, d);
                diff[p + c] = (byte)Math.Min(255, d * 8);
            }

            diff[p + 3] = 255;
            if (worst > ChannelTolerance)
            {
                differing++;
            }
        }

        var allowed = (int)(width * height * PixelFraction);
        if (differing > allowed)
        {
            var outDir = Path.Combine(AppContext.BaseDirectory, "golden-failures");
            Directory.CreateDirectory(outDir);
            File.WriteAllBytes(Path.Combine(outDir, name + ".actual.png"), ImageEncoding.EncodeRgba(actual, width, height, false));
            File.WriteAllBytes(Path.Combine(outDir, name + ".diff.png"), ImageEncoding.EncodeRgba(diff, width, height, false));
            Assert.Fail($"{name}: {differing} pixels differ by more than {ChannelTolerance}/255 (allowed {allowed}); images in {outDir}");
        }
    }
}
