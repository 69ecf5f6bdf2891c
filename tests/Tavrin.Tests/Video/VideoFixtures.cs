using System.Reflection;
using System.Runtime.InteropServices;
using System.Runtime.Loader;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.Assets;
using Tavrin.Tests.HotUpdate;

namespace Tavrin.Tests.Video;

/// <summary>Frames in native memory and the demo's video shaders, for the video tests.</summary>
internal static class VideoFixtures
{
    public static Shader DemoShader(string file) =>
        ShaderAsset.FromJson(File.ReadAllText(Path.Combine(DemoFiles.Content, "shaders", file + ".shader.json")));

    private delegate void Converter(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> yuv, Span<byte> alpha);

    /// <summary>
    /// The demo game's own RGBA to YUV 4:2:0 conversion, from its built assembly, loaded on its own so
    /// the game's types stay out of the tests' loaded assemblies.
    /// </summary>
    public static (byte[] Yuv, byte[] Alpha) DemoConvert(byte[] rgba, int width, int height)
    {
        var context = new AssemblyLoadContext("demo converter", isCollectible: true);
        try
        {
            var game = context.LoadFromAssemblyPath(Path.Combine(DemoFiles.Assemblies, "Sorn.Game.dll"));
            var method = game.GetType("Sorn.VideoFrameConverter", throwOnError: true)!.GetMethod("Convert", BindingFlags.Public | BindingFlags.Static)!;
            var convert = method.CreateDelegate<Converter>();
            var yuv = new byte[width * height * 3 / 2];
            var alpha = new byte[width * height];
            convert(rgba, width, height, yuv, alpha);
            return (yuv, alpha);
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>BT.601 limited range, the rounding of the usual 8-bit integer formula.</summary>
    public static (byte Y, byte U, byte V) Yuv601(int r, int g, int b) => (
        (byte)((((66 * r) + (129 * g) + (25 * b) + 128) >> 8) + 16),
        (byte)((((-38 * r) - (74 * g) + (112 * b) + 128) >> 8) + 128),
        (byte)((((112 * r) - (94 * g) - (18 * b) + 128) >> 8) + 128));

    /// <summary>
    /// A planar 4:2:0 frame and its alpha plane from a picture given per pixel (rows top first); chroma
    /// is taken from the top-left pixel of each 2 x 2 block.
    /// </summary>
    public static (byte[] Yuv, byte[] Alpha) Frame(int width, int height, Func<int, int, (int R, int G, int B, byte A)> pixel)
    {
        var n = width * height;
        var yuv = new byte[n * 3 / 2];
        var alpha = new byte[n];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                var (ly, u, v) = Yuv601(r, g, b);
                yuv[(y * width) + x] = ly;
                alpha[(y * width) + x] = a;
                if ((x & 1) == 0 && (y & 1) == 0)
                {
                    var c = ((y / 2) * (width / 2)) + (x / 2);
                    yuv[n + c] = u;
                    yuv[n + (n / 4) + c] = v;
                }
            }
        }

        return (yuv, alpha);
    }

    /// <summary>A planar 4:2:0 frame of one colour.</summary>
    public static byte[] SolidYuv(int width, int height, int r, int g, int b)
    {
        var (y, u, v) = Yuv601(r, g, b);
        var n = width * height;
        var frame = new byte[n * 3 / 2];
        frame.AsSpan(0, n).Fill(y);
        frame.AsSpan(n, n / 4).Fill(u);
        frame.AsSpan(n + (n / 4), n / 4).Fill(v);
        return frame;
    }
}

/// <summary>A copy of some bytes in unmanaged memory, freed on dispose.</summary>
internal sealed unsafe class NativeBytes : IDisposable
{
    public NativeBytes(ReadOnlySpan<byte> bytes)
    {
        Length = bytes.Length;
        Address = (IntPtr)NativeMemory.Alloc((nuint)Math.Max(1, bytes.Length));
        bytes.CopyTo(new Span<byte>((void*)Address, bytes.Length));
    }

    public IntPtr Address { get; private set; }

    public int Length { get; }

    public void Dispose()
    {
        NativeMemory.Free((void*)Address);
        Address = IntPtr.Zero;
    }
}

/// <summary>
/// A copy of some bytes that ends right where an unreadable page begins, so a read past the last byte
/// faults instead of passing unseen. Linux.
/// </summary>
internal sealed unsafe partial class GuardedBytes : IDisposable
{
    private const int ProtNone = 0;
    private const int ProtReadWrite = 3;
    private const int MapPrivateAnonymous = 0x22;
    private readonly nint mapping;
    private readonly nuint mappingLength;

    public GuardedBytes(ReadOnlySpan<byte> bytes)
    {
        var page = (nuint)Environment.SystemPageSize;
        var readable = ((nuint)bytes.Length + page - 1) / page * page;
        mappingLength = readable + page;
        mapping = Mmap(0, mappingLength, ProtReadWrite, MapPrivateAnonymous, -1, 0);
        if (mapping == -1 || Mprotect(mapping + (nint)readable, page, ProtNone) != 0)
        {
            throw new InvalidOperationException("Cannot map a guarded frame: errno " + Marshal.GetLastPInvokeError());
        }

        Address = mapping + (nint)readable - bytes.Length;
        bytes.CopyTo(new Span<byte>((void*)Address, bytes.Length));
    }

    public IntPtr Address { get; }

    public void Dispose() => _ = Munmap(mapping, mappingLength);

    [LibraryImport("libc", EntryPoint = "mmap", SetLastError = true)]
    private static partial nint Mmap(nint address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc", EntryPoint = "mprotect", SetLastError = true)]
    private static partial int Mprotect(nint address, nuint length, int protection);

    [LibraryImport("libc", EntryPoint = "munmap")]
    private static partial int Munmap(nint address, nuint length);
}
