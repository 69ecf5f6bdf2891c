/*
 * Runs RichText.Parse over a table of inputs and compares the characters that stay visible and the
 * colour each one carries. Code turns a parsed character's colour into one letter, so a row's
 * expected text and colours are two strings of equal length.
 */
using Tavrin.Engine;
using Tavrin.Engine.UI;
using Xunit;

namespace Tavrin.Tests.UI;

/// <summary>
/// The rows fix these rules: tags nest and the outer colour returns when the inner tag closes, an
/// open tag colours to the end, and a tag that is unknown, malformed or unmatched stays visible as
/// plain text.
/// </summary>
public sealed class RichTextTests
{
    // Input, the visible text, and each visible character's colour: '.' none, r red, g green (#00FF00), b blue, y yellow, h half-transparent white.
    public static TheoryData<string, string, string> Cases => new()
    {
        { "plain", "plain", "....." },
        { "<color=red>ab</color>c", "abc", "rr." },
        { "<color=#00FF00>x</color>", "x", "g" },
        { "<color=#FFFFFF80>x</color>", "x", "h" },
        { "<color=\"blue\">q</color>", "q", "b" },
        { "<COLOR=Red>a</Color>", "a", "r" },
        { "<color=red>a<color=blue>b</color>c</color>d", "abcd", "rbr." },
        { "<color=yellow>open to the end", "open to the end", "yyyyyyyyyyyyyyy" },
        { "<b>bold</b>", "<b>bold</b>", "..........." },
        { "a</color>b", "a</color>b", ".........." },
        { "<color=#12>x</color>", "<color=#12>x</color>", "...................." },
        { "<color=nope>x", "<color=nope>x", "............." },
        { "1 < 2 <color=red>>", "1 < 2 >", "......r" },
        { "<color=red>", string.Empty, string.Empty },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Markup_is_read_as_the_table_says(string input, string visible, string colours)
    {
        var chars = RichText.Parse(input);
        Assert.Equal(visible, new string(chars.Select(c => c.Char).ToArray()));
        Assert.Equal(colours, new string(chars.Select(Code).ToArray()));
    }

    [Fact]
    public void Without_markup_every_character_is_shown_uncoloured()
    {
        var chars = new List<TextChar>();
        // With false the tags are not interpreted, and the result goes into the list passed in.
        RichText.Parse("<color=red>x</color>", false, chars, []);
        Assert.Equal("<color=red>x</color>", new string(chars.Select(c => c.Char).ToArray()));
        Assert.All(chars, c => Assert.False(c.HasColor));
    }

    private static char Code(TextChar c)
    {
        if (!c.HasColor)
        {
            return '.';
        }

        // The 80 in #FFFFFF80 is 128 of 255, about 0.502, so that alpha is compared with a
        // tolerance. An unexpected colour becomes '?', which no row contains, so its row fails.
        return c.Color switch
        {
            { R: 1, G: 0, B: 0, A: 1 } => 'r',
            { R: 0, G: 1, B: 0, A: 1 } => 'g',
            { R: 0, G: 0, B: 1, A: 1 } => 'b',
            { R: 1, G: 1, B: 0, A: 1 } => 'y',
            { R: 1, G: 1, B: 1 } when MathF.Abs(c.Color.A - (128 / 255f)) < 1e-6f => 'h',
            _ => '?',
        };
    }
}
