/*
 * Checks how log arguments are joined into one line and which console kind each level produces,
 * using the entries the test base collects.
 */
using Tavrin.Engine;
using Xunit;

namespace Tavrin.Tests.Logging;

public class LogTests : EngineTest
{
    /// <summary>
    /// Up to four arguments are joined with single spaces, while five run together without any.
    /// Null becomes empty text but keeps its separator, which gives "x ".
    /// </summary>
    public static TheoryData<object?[], string> Compositions => new()
    {
        { [], string.Empty },
        { ["a"], "a" },
        { ["a", "b"], "a b" },
        { ["x", null], "x " },
        { ["a", 1, "c"], "a 1 c" },
        { ["a", "b", "c", "d"], "a b c d" },
        { ["a", "b", "c", "d", "e"], "abcde" },
        { ["{\"k\":", "{\"v\":1}}"], "{\"k\": {\"v\":1}}" },
    };

    [Theory]
    [MemberData(nameof(Compositions))]
    public void Arguments_compose_into_one_line(object?[] args, string expected)
    {
        Log.I(args);
        Assert.Equal(expected, Assert.Single(Logs).Text);
    }

    [Fact]
    public void Levels_map_to_the_console_kinds()
    {
        Log.I("i");
        Log.W("w");
        Log.E("e");
        Assert.Equal([LogType.Log, LogType.Warning, LogType.Error], Logs.Select(l => l.Type));
    }
}
