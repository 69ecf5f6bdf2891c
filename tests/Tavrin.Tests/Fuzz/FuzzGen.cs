using System.Text;
using CsCheck;

namespace Tavrin.Tests.Fuzz;

/// <summary>Generators shared by the property tests: texts a host may send, and ways to spoil them.</summary>
internal static class FuzzGen
{
    /// <summary>Any text that is valid Unicode: controls, tabs, line breaks, backslashes, CJK, emoji.</summary>
    public static readonly Gen<string> Text = Gen.Frequency(
            (6, Gen.Char[' ', '~']),
            (2, Gen.OneOf('\t', '\n', '\r', '\\', '"', '{', '}', '\0')),
            (1, Gen.Char['\u0080', '\uD7FF']),
            (1, Gen.Char['\uE000', '\uFFFD']))
        .Array[0, 24]
        .SelectMany(chars => Gen.Bool.Select(emoji => new string(chars) + (emoji ? "😀" : "")));

    /// <summary>One edit of a text: a character replaced, dropped, doubled or inserted at random.</summary>
    public static Gen<string> Mutated(string text) =>
        Gen.Int[0, Math.Max(0, text.Length)].Select(Gen.Int[0, 3], Gen.Char[' ', '\u00FF'], (at, op, c) =>
        {
            var builder = new StringBuilder(text);
            var inRange = at < builder.Length;
            switch (op)
            {
                case 0 when inRange: builder[at] = c; break;
                case 1 when inRange: builder.Remove(at, 1); break;
                case 2 when inRange: builder.Insert(at, builder[at]); break;
                default: builder.Insert(at, c); break;
            }

            return builder.ToString();
        });

    /// <summary>Up to three edits in a row.</summary>
    public static Gen<string> MutatedTimes(string text) =>
        Gen.Int[1, 3].SelectMany(times => Enumerable.Range(0, times).Aggregate(Gen.Const(text), (gen, _) => gen.SelectMany(Mutated)));
}

/// <summary>A stream that hands its bytes out in the given read sizes, as a pipe does.</summary>
internal sealed class ChunkedStream(byte[] data, int[] chunks) : Stream
{
    private int _position;
    private int _chunk;

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => data.Length;

    public override long Position { get => _position; set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count)
    {
        var size = chunks.Length == 0 ? count : Math.Max(1, chunks[_chunk++ % chunks.Length]);
        size = Math.Min(Math.Min(size, count), data.Length - _position);
        Array.Copy(data, _position, buffer, offset, size);
        _position += size;
        return size;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
