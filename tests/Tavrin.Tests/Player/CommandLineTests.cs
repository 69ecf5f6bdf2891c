/*
 * Pins how CommandLine.Parse turns an argument array into PlayerOptions. Parse returns the options
 * and hands an error out through its second parameter, and the tests hold it to one or the other:
 * options with a null error, or null options with a message. No player is started. The theories
 * write a command line as one string and split it at single spaces, so no value in them can
 * contain a space.
 */
using Tavrin.Player;
using Tavrin.Player.Hosts;
using Xunit;

namespace Tavrin.Tests.Player;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read_in_either_spelling_and_a_session_picks_the_stdio_host()
    {
        // Three spellings are mixed on purpose of coverage: '--frames 30', '--width=640' and
        // '--height:360' must all reach their option.
        var options = CommandLine.Parse(
            ["--frames", "30", "--headless", "--width=640", "--height:360", "--data-dir", "d", "--cache-dir", "c",
             "--screenshot", "s.png", "--frame-dump", "f.json", "--host-line-limit", "64", "--fixed-delta", "0.02",
             "--record", "r.session", "--frame-times", "t.txt", "--renderer", "r.json"],
            out var error);

        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal(30, options.Frames);
        Assert.True(options.Headless);
        Assert.Equal((640, 360), (options.Width, options.Height));
        // Paths come back absolute, resolved against the current directory, so a relative 'd' has
        // to be expanded here in the same way before comparing.
        Assert.Equal(Path.GetFullPath("d"), options.DataDir);
        Assert.Equal(Path.GetFullPath("c"), options.CacheDir);
        Assert.Equal(Path.GetFullPath("s.png"), options.Screenshot);
        Assert.Equal(Path.GetFullPath("f.json"), options.FrameDump);
        Assert.Equal(64, options.HostLineLimit);
        Assert.Equal(0.02f, options.FixedDelta);
        Assert.Equal(Path.GetFullPath("r.session"), options.Record);
        Assert.Equal(Path.GetFullPath("t.txt"), options.FrameTimes);
        Assert.Equal(Path.GetFullPath("r.json"), options.Renderer);
        // No --host is among the arguments. The --record session alone turns the host into Stdio;
        // with no arguments the test below expects the plain defaults.
        Assert.Equal(HostKind.Stdio, options.Host);
    }

    [Fact]
    public void Nothing_given_is_a_windowed_run_without_a_host_at_the_default_size()
    {
        var options = CommandLine.Parse([], out var error);

        Assert.Null(error);
        // The two instances are distinct, so this passes only while PlayerOptions compares by
        // value. An option whose default in Parse differs from the default of its property fails
        // here.
        Assert.Equal(new PlayerOptions(), options);
    }

    [Theory]
    [InlineData("--headless false", false)]
    [InlineData("--headless true --frames 2", true)]
    [InlineData("--frames 2 --headless", true)]
    public void A_switch_takes_an_optional_true_or_false(string line, bool headless)
    {
        var options = CommandLine.Parse(line.Split(' '), out var error);

        Assert.Null(error);
        Assert.Equal(headless, options!.Headless);
    }

    /// <summary>
    /// Neighbouring rows mark fine distinctions. In '--headless maybe' the switch does not take the
    /// next argument, so 'maybe' is left over as unrecognized, while '--headless=maybe' ties the
    /// value to the switch and blames that. '--screenshot --headless' does not accept an option
    /// name as a value, yet '--width -5' does take '-5' and then fails its range check.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unrecognized command or argument '--bogus'")]
    [InlineData("extra", "Unrecognized command or argument 'extra'")]
    [InlineData("--frames 0", "--frames must be a positive whole number, not '0'")]
    [InlineData("--frames many", "--frames must be a positive whole number, not 'many'")]
    [InlineData("--width -5", "--width must be a positive whole number, not '-5'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--screenshot --headless", "--screenshot needs a value")]
    [InlineData("--frames 1 --frames 2", "--frames is given more than once")]
    [InlineData("--headless maybe", "Unrecognized command or argument 'maybe'")]
    [InlineData("--headless=maybe", "--headless takes no value, or true or false, not 'maybe'")]
    [InlineData("--host tcp", "--host must be one of none, stdio or jvm, not 'tcp'")]
    [InlineData("--fixed-delta 2", "--fixed-delta must be a number of seconds above 0 and at most 1, not '2'")]
    [InlineData("--inspect 65536", "--inspect must be a port from 0 to 65535, not '65536'")]
    [InlineData("--inspect=-1", "--inspect must be a port from 0 to 65535, not '-1'")]
    [InlineData("--record a --replay b", "--record and --replay cannot be used together")]
    [InlineData("--record a --host jvm", "--record and --replay work with the stdio host")]
    [InlineData("--replay a --frames 3", "leave out --frames and --fixed-delta")]
    [InlineData("--watch a --package b", "--watch plays its content folder itself: leave out --package.")]
    [InlineData("--assemblies a", "--assemblies names the game assemblies of a --watch build: give --watch too.")]
    [InlineData("--watch a --watch-code nowhere/Game.csproj", "--watch-code 'nowhere/Game.csproj' is neither a project file nor a folder holding one project file.")]
    public void A_bad_command_line_names_its_first_mistake(string line, string says)
    {
        var options = CommandLine.Parse(line.Split(' '), out var error);

        Assert.Null(options);
        Assert.Contains(says, error, StringComparison.Ordinal);
    }
}
