/*
 * Pins the text format that carries host messages and calls as single lines: fields are parted by
 * tabs, and tabs, line breaks and backslashes inside a field are escaped so that they cannot break
 * the line.
 */
using Tavrin.Player.Hosts;
using Xunit;

namespace Tavrin.Tests.Bridge;

public sealed class HostLinesTests
{
    /// <summary>
    /// The backslash is escaped too; otherwise a literal backslash followed by n would come back as
    /// a line break.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a\tb", "a\\tb")]
    [InlineData("{\n  \"k\": 1\r\n}", "{\\n  \"k\": 1\\r\\n}")]
    [InlineData("back\\slash", "back\\\\slash")]
    [InlineData("\\n literally", "\\\\n literally")]
    [InlineData("😀 中文", "😀 中文")]
    public void Escaping_round_trips_any_text_on_one_line(string text, string escaped)
    {
        Assert.Equal(escaped, HostLines.Escape(text));
        Assert.Equal(text, HostLines.Unescape(escaped));
    }

    /// <summary>
    /// The split comes before unescaping, so an escaped tab stays inside the key. Without a raw tab
    /// the body is empty, and later raw tabs belong to the body.
    /// </summary>
    [Theory]
    [InlineData("checkUpdate\t{}", "checkUpdate", "{}")]
    [InlineData("noTab", "noTab", "")]
    [InlineData("k\tbody\twith\ttabs", "k", "body\twith\ttabs")]
    [InlineData("k\\tey\t{\\n}", "k\tey", "{\n}")]
    public void An_input_line_splits_at_its_first_tab(string line, string key, string body) =>
        Assert.Equal((key, body), HostLines.Parse(line));

    [Theory]
    [InlineData("bad\\x\t{}")]
    [InlineData("key\tends in \\")]
    public void A_line_with_a_broken_escape_is_refused_whole(string line) =>
        Assert.Throws<FormatException>(() => HostLines.Parse(line));

    [Fact]
    public void A_call_line_is_the_method_then_its_escaped_arguments()
    {
        Assert.Equal("onReceiveUnityMessage\tk\\tx\t{\\n}", HostLines.Format("onReceiveUnityMessage", [new("k\tx"), new("{\n}")]));
        // A null argument is written as an empty field, so the line cannot tell null from "".
        Assert.Equal("onError\t", HostLines.Format("onError", [new(null)]));
    }
}
