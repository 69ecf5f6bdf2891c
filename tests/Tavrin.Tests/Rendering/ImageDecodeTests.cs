using StbImageWriteSharp;
using Tavrin.Engine.Rendering;
using Xunit;

namespace Tavrin.Tests.Rendering;

/// <summary>Image bytes from a package: a JPEG cut short is refused at once, never decoded forever.</summary>
public sealed class ImageDecodeTests
{
    private static byte[] Jpeg()
    {
        var pixels = new byte[32 * 24 * 3];
        new Random(7).NextBytes(pixels);
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, 32, 24, ColorComponents.RedGreenBlue, stream, 90);
        return stream.ToArray();
    }

    // Runs the decode off the test thread, so a decoder that loops fails the test instead of hanging it.
    private static Exception? Decode(byte[] bytes)
    {
        var decode = Task.Run(() => Record.Exception(() => Texture2D.DecodeImage(bytes)));
        Assert.True(decode.Wait(TimeSpan.FromSeconds(30)), "decoding " + bytes.Length + " bytes did not end");
        return decode.Result;
    }

    [Fact]
    public void A_jpeg_cut_anywhere_before_its_image_data_is_refused_as_unreadable()
    {
        var jpeg = Jpeg();
        var scan = jpeg.AsSpan().IndexOf(new byte[] { 0xFF, 0xDA });
        Assert.True(scan > 0);
        for (var cut = 2; cut <= scan + 1; cut++)
        {
            var error = Decode(jpeg[..cut]);
            Assert.True(error is InvalidDataException, "cut at " + cut + ": " + error);
        }

        Assert.IsType<InvalidDataException>(Decode([0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0x00]));
    }

    [Fact]
    public void A_whole_jpeg_decodes_and_one_cut_inside_its_image_data_still_does()
    {
        var jpeg = Jpeg();
        Assert.Null(Decode(jpeg));
        Assert.Null(Decode(jpeg[..(jpeg.Length - 40)]));
    }
}
