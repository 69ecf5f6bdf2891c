namespace Sorn;

/// <summary>
/// Turns an RGBA frame (rows top first) into planar YUV 4:2:0 (Y, then U, then V) and a separate alpha
/// plane, with the BT.601 limited-range matrix that the video shader undoes. Chroma is the mean of each
/// 2 × 2 block.
/// </summary>
static class VideoFrameConverter
{
    public static void Convert(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> yuv, Span<byte> alpha)
    {
        var lumaSize = width * height;
        var chromaSize = lumaSize / 4;
        var yPlane = yuv[..lumaSize];
        var uPlane = yuv.Slice(lumaSize, chromaSize);
        var vPlane = yuv.Slice(lumaSize + chromaSize, chromaSize);
        var halfWidth = width / 2;
        for (var y = 0; y < height; y += 2)
        {
            for (var x = 0; x < width; x += 2)
            {
                int r = 0, g = 0, b = 0;
                for (var dy = 0; dy < 2; dy++)
                {
                    for (var dx = 0; dx < 2; dx++)
                    {
                        var p = ((y + dy) * width) + x + dx;
                        int pr = rgba[4 * p], pg = rgba[(4 * p) + 1], pb = rgba[(4 * p) + 2];
                        yPlane[p] = (byte)((((66 * pr) + (129 * pg) + (25 * pb) + 128) >> 8) + 16);
                        alpha[p] = rgba[(4 * p) + 3];
                        r += pr;
                        g += pg;
                        b += pb;
                    }
                }

                r = (r + 2) >> 2;
                g = (g + 2) >> 2;
                b = (b + 2) >> 2;
                var c = ((y / 2) * halfWidth) + (x / 2);
                uPlane[c] = (byte)((((-38 * r) - (74 * g) + (112 * b) + 128) >> 8) + 128);
                vPlane[c] = (byte)((((112 * r) - (94 * g) - (18 * b) + 128) >> 8) + 128);
            }
        }
    }
}
