/*
 * Checks the text format that carries one key and body per line, from single lines up to whole
 * byte streams. The first two tests call Escape and Parse directly, with random text and with
 * spoilt lines. The third builds a stream of good and broken lines, feeds it through InputLines in
 * random pieces and compares the outcome of each line, in order, with a list made from the
 * generated input.
 */
using System.Text;
using CsCheck;
using Tavrin.Player.Hosts;
using Xunit;

namespace Tavrin.Tests.Fuzz;

public sealed class HostLineCodecProperties
{
    /// <summary>
    /// The tab is the only separator, so getting the same pair back also shows that tabs inside a
    /// key or body are escaped.
    /// </summary>
    [Fact]
    public void Any_key_and_body_survive_one_line_unchanged() =>
        Gen.Select(FuzzGen.Text, FuzzGen.Text).Sample((key, body) =>
        {
            var line = HostLines.Escape(key) + "\t" + HostLines.Escape(body);
            Assert.DoesNotContain('\n', line);
            Assert.DoesNotContain('\r', line);
            Assert.Equal((key, body), HostLines.Parse(line));
        }, iter: 2_000);

    [Fact]
    public void Any_line_parses_or_is_refused_with_a_format_error() =>
        Gen.OneOf(
                FuzzGen.Text,
                Gen.Select(FuzzGen.Text, FuzzGen.Text).SelectMany((k, b) => FuzzGen.MutatedTimes(HostLines.Escape(k) + "\t" + HostLines.Escape(b))))
            .Sample(line =>
            {
                try
                {
                    var (key, body) = HostLines.Parse(line);
                    // What parses gives the key as written before the first tab, and re-encodes stably. (Raw line
                    // breaks never reach here from a stream: the line reader splits or refuses them.)
                    var tab = line.IndexOf('\t', StringComparison.Ordinal);
                    // Such a line may parse, but its raw break would not match the escaped form
                    // compared below.
                    if (line.AsSpan().IndexOfAny('\n', '\r') >= 0)
                    {
                        return;
                    }

                    // Without a tab the whole line is the key: "abc" must give key "abc" and an
                    // empty body.
                    Assert.Equal(tab < 0 ? line : line[..tab], HostLines.Escape(key));
                    Assert.True(tab >= 0 || body.Length == 0);
                    Assert.Equal((key, body), HostLines.Parse(HostLines.Escape(key) + "\t" + HostLines.Escape(body)));
                }
                catch (FormatException error)
                {
                    // Only FormatException is caught, so any other exception type from Parse fails
                    // the sample.
                    Assert.False(string.IsNullOrWhiteSpace(error.Message));
                }
            }, iter: 5_000);

    // A line of the stream: either a message as a host writes it, or bytes that break the line format.
    private static readonly Gen<(bool Good, byte[] Bytes, string Key, string Body)> StreamLine = Gen.Frequency(
        (4, Gen.Select(FuzzGen.Text, FuzzGen.Text, Gen.Bool).Select((key, body, crlf) =>
            (true, Encoding.UTF8.GetBytes(HostLines.Escape(key) + "\t" + HostLines.Escape(body) + (crlf ? "\r" : "")), key, body))),
        (1, Gen.Select(FuzzGen.Text, Gen.OneOf<byte[]>([0xFF], [0xC3], [0xED, 0xA0, 0x80], [(byte)'\r', (byte)'x'], [0xF8, 0x88, 0x80, 0x80, 0x80]), Gen.Int[0, 20])
            .Select((text, bad, at) =>
            {
                var good = Encoding.UTF8.GetBytes(HostLines.Escape(text));
                // The position is clamped to the text: for "abc" and at 20 the bad bytes go to the
                // end. A cut may also fall inside a multi-byte character.
                var cut = Math.Min(at, good.Length);
                return (false, (byte[])[.. good.AsSpan(0, cut), .. bad, .. good.AsSpan(cut)], "", "");
            })));

    [Fact]
    public void A_stream_of_lines_read_in_any_pieces_gives_every_good_line_once_in_order_and_refuses_each_bad_one() =>
        Gen.Select(StreamLine.Array[0, 12], Gen.Int[1, 9].Array[0, 6], Gen.Bool).Sample((lines, chunks, finalFeed) =>
        {
            var bytes = new List<byte>();
            for (var i = 0; i < lines.Length; i++)
            {
                bytes.AddRange(lines[i].Bytes);
                if (i < lines.Length - 1 || finalFeed)
                {
                    // A line made with crlf already ends in a carriage return, so this completes
                    // the pair. Without the final feed the last line ends with the stream and is
                    // still expected whole.
                    bytes.Add((byte)'\n');
                }
            }

            var reader = new InputLines(new ChunkedStream([.. bytes], chunks));
            // One entry per line, in stream order, so a lost, repeated or swapped line shows up as
            // a difference.
            var expected = lines.Select(l => l.Good ? "ok " + l.Key + "\u0001" + l.Body : "refused").ToList();
            // An empty last line without a final line feed is no line at all.
            if (!finalFeed && lines.Length > 0 && lines[^1].Bytes.Length == 0)
            {
                expected.RemoveAt(expected.Count - 1);
            }

            var actual = new List<string>();
            while (true)
            {
                // The try is inside the loop because a refused line must not end the reading: both
                // Next and Parse may throw, and the lines after it are still expected.
                try
                {
                    if (reader.Next() is not { } line)
                    {
                        break;
                    }

                    var (key, body) = HostLines.Parse(line);
                    actual.Add("ok " + key + "\u0001" + body);
                }
                catch (FormatException)
                {
                    actual.Add("refused");
                }
            }

            Assert.Equal(expected, actual);
        }, iter: 2_000);
}
