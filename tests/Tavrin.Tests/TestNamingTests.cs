/*
 * Reflects over the types of the test assembly, picks the methods that carry a fact attribute and
 * fails with a list of those whose names do not match one regular expression.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Xunit;

namespace Tavrin.Tests;

/// <summary>The suite's one naming style: a test's name is the sentence it checks, words joined by underscores.</summary>
public sealed partial class TestNamingTests
{
    [Fact]
    public void Every_test_is_named_as_a_sentence_with_words_joined_by_underscores()
    {
        var offenders = new List<string>();
        foreach (var type in typeof(TestNamingTests).Assembly.GetTypes())
        {
            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                // TheoryAttribute derives from FactAttribute, so theories are held to the same
                // style.
                if (method.IsDefined(typeof(FactAttribute), inherit: true) && !Sentence().IsMatch(method.Name))
                {
                    offenders.Add(type.Name + "." + method.Name);
                }
            }
        }

        Assert.Empty(offenders);
    }

    /// <summary>
    /// At least one underscore is required: Draws_a_box matches, while DrawsABox, draws_a_box and
    /// Draws__box do not.
    /// </summary>
    [GeneratedRegex("^[A-Z0-9][A-Za-z0-9]*(_[A-Za-z0-9]+)+$")]
    private static partial Regex Sentence();
}
