using StbImageSharp;

namespace Tavrin.Tests.Player;

/// <summary>How many colours a screenshot shows: shading, the textured ground and the sky give many, a plain clear one.</summary>
internal static class ScreenshotColours
{
    /// <summary>The distinct colours of every <paramref name="step"/>-th pixel of an RGB image.</summary>
    public static int Count(ImageResult image, int step = 1)
    {
        var colours = new HashSet<int>();
        for (var i = 0; i < image.Data.Length; i += 3 * step)
        {
            colours.Add((image.Data[i] << 16) | (image.Data[i + 1] << 8) | image.Data[i + 2]);
        }

        return colours.Count;
    }
}
