/*
 * Parses the C# sources under two folders, gathers the distinct visible code points of their
 * literals and asks the demo's primary font which font would draw each. GlyphKey gives that font's
 * position in its upper bits, 0 for the font itself and 1 for its first fallback, and is 0 as a
 * whole when no font has the character. The test fails if any character has no glyph, or if too
 * few come from the fallback to show that it is in use.
 */
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Tavrin.Engine.UI;
using Tavrin.Tests.Docs;
using Tavrin.Tests.Rendering;
using Xunit;

namespace Tavrin.Tests.UI;

/// <summary>
/// Every character of the string and character literals of the module's sources (its log texts, the
/// console's tags) is drawn by the demo's font or its committed fallback subset, never as the
/// missing-glyph box. The literals are read by the C# compiler's own parser.
/// </summary>
[Collection(GLCollection.Name)]
public sealed class ConsoleGlyphCoverageTests : EngineTest
{
    private static readonly string[] Sources = ["src/Tavrin", "src/Sorn.Base"];

    [Fact]
    public void The_fallback_subset_covers_every_character_of_the_module_literals_that_the_demo_font_lacks()
    {
        // The fallback has to stay alive until the lookups are done, since disposing it takes it
        // out of the primary font's list.
        var (primary, fallback) = FontFallbackTests.DemoFonts();
        var found = new SortedSet<int>();
        foreach (var folder in Sources)
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(DocsCommandsTests.Root, folder), "*.cs", SearchOption.AllDirectories))
            {
                // Build output can hold generated C#, whose literals are not the module's own.
                if (file.Contains("/obj/", StringComparison.Ordinal) || file.Contains("/bin/", StringComparison.Ordinal))
                {
                    continue;
                }

                var tree = CSharpSyntaxTree.ParseText(File.ReadAllText(file), path: file);
                foreach (var token in tree.GetRoot().DescendantTokens())
                {
                    // For an interpolated string the text token is only the fixed text between the
                    // holes; values filled in at run time are not checked.
                    if (token.Kind() is SyntaxKind.StringLiteralToken or SyntaxKind.CharacterLiteralToken or SyntaxKind.InterpolatedStringTextToken
                        or SyntaxKind.SingleLineRawStringLiteralToken or SyntaxKind.MultiLineRawStringLiteralToken
                        or SyntaxKind.Utf8StringLiteralToken or SyntaxKind.Utf8SingleLineRawStringLiteralToken or SyntaxKind.Utf8MultiLineRawStringLiteralToken)
                    {
                        // ValueText has its escapes resolved, so an escaped character counts as
                        // the one it stands for. Runes keep a surrogate pair together as one code
                        // point, where a loop over chars would look up two halves.
                        foreach (var rune in token.ValueText.EnumerateRunes())
                        {
                            if (!Rune.IsControl(rune) && !Rune.IsWhiteSpace(rune))
                            {
                                found.Add(rune.Value);
                            }
                        }
                    }
                }
            }
        }

        // Two characters expected in the sources prove that the scan reached them: with nothing
        // found, the list of missing characters would be empty too.
        Assert.Contains('【', found);
        Assert.Contains('模', found);
        var fromFallback = found.Where(c => primary.GlyphKey(c) >> 16 == 1).ToList();
        var missing = found.Where(c => primary.GlyphKey(c) == 0).Select(c => $"U+{c:X4} {char.ConvertFromUtf32(c)}").ToList();
        Assert.True(missing.Count == 0, "the fallback font lacks " + string.Join(", ", missing) + "; run tools/fonts/subset-fallback-font.py");
        Assert.True(fromFallback.Count > 20, $"{fromFallback.Count} characters from the fallback");
        Assert.True(File.Exists(FontFallbackTests.FontFile("DroidSansFallback.LICENSE.txt")));
        primary.Dispose();
        fallback.Dispose();
    }
}
