/*
 * Checks that InputLines rejects a line over its limit without buffering it, and can still be read
 * from afterwards. A generated stream supplies the long line, one short line and then its end, so
 * the test itself never holds the 100 MB either.
 */
using Tavrin.Player.Hosts;
using Xunit;

namespace Tavrin.Tests.Player;

public sealed class InputLinesTests
{
    [Fact]
    public void A_100_MB_line_is_skipped_without_being_held_and_the_next_line_is_read()
    {
        const long Length = 100L * 1024 * 1024;
        var lines = new InputLines(new LongLineStream(Length, "\nhello\t{}\n"u8.ToArray()));

        // This counter covers only the current thread, so tests running in parallel do not disturb
        // the measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<InputLineTooLongException>(() => lines.Next());
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("line of 104857600 bytes is longer than the limit of 1048576 bytes", error.Message, StringComparison.Ordinal);
        // The bound leaves room for buffers around the 1 MiB limit, but is far below what holding
        // the 100 MiB line would take.
        Assert.True(allocated < 8L * 1024 * 1024, $"skipping the line allocated {allocated} bytes");
        Assert.Equal("hello\t{}", lines.Next());
        Assert.Null(lines.Next());
    }

    /// <summary>A stream of <c>length</c> bytes 'a' followed by <c>tail</c>, made up as it is read.</summary>
    private sealed class LongLineStream(long length, byte[] tail) : Stream
    {
        private long position;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => length + tail.Length;

        public override long Position { get => position; set => throw new NotSupportedException(); }

        /// <summary>
        /// Fills the buffer as far as the stream reaches and returns 0 once position arrives at
        /// Length, which a reader takes as the end.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            var n = 0;
            while (n < count && position < Length)
            {
                // Lowercase length excludes the tail, while Length includes it. Position 104857600
                // is therefore tail[0], the newline that ends the long line.
                buffer[offset + n++] = position < length ? (byte)'a' : tail[position - length];
                position++;
            }

            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
