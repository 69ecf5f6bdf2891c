/*
 * Runs the player as a child process, feeds bytes to its standard input and checks the calls it
 * writes to standard output and its diagnostics on standard error. Most inputs mix bad lines with
 * two good ones that produce exactly Expected, so a bad line that got through would add to the
 * output. Play also demands exit code 0, while Run hands the exit code to the caller.
 */
using Tavrin.Tests.Interop;
using Tavrin.Tests.Player;
using Xunit;

namespace Tavrin.Tests.Bridge;

/// <summary>The player run headless as a separate process, talking to its host over standard input and output.</summary>
[OwnProcesses]
public sealed class PlayerHostTests : IDisposable
{
    /// <summary>
    /// The first four lines come from start-up; the last two answer the "checkUpdate" and "hello"
    /// lines that the tests send.
    /// </summary>
    private static readonly string[] Expected =
    [
        "getInstance",
        "setupOpenGL",
        "registerUnityMessageSender\tio.tavrin.sorn.renderer.unity.internal.IUnityEngineMessageSender",
        "onReceiveUnityMessage\tunityLoadFinish\t{}",
        "onReceiveUnityMessage\tcb_checkUpdate\tcheckUpdate message has been deprecated",
        "onError\tmxr Unity no other messages can be accepted when the scene is not loaded",
    ];

    /// <summary>
    /// Holds the player's data and cache folders and the fake Java home. The test class is created
    /// anew for each test, so runs do not share state.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("tavrin-player-host-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Stdio_host_writes_the_handshake_and_the_replies()
    {
        (string[] lines, string errors) = Play("stdio", "checkUpdate\t{}\nhello\t{}\n");
        Assert.Equal(Expected, lines);
        // Log text goes to standard error, which keeps standard output free for host calls.
        Assert.Contains("AndroidMgr init", errors, StringComparison.Ordinal);
    }

    [JvmFact]
    public void Jvm_host_writes_the_same_lines()
    {
        (string[] lines, _) = Play("jvm", "checkUpdate\t{}\nhello\t{}\n");
        Assert.Equal(Expected, lines);
    }

    /// <summary>
    /// The unknown escape \q spoils its own line and nothing after it.
    /// </summary>
    [Fact]
    public void An_undecodable_input_line_is_reported_and_skipped()
    {
        (string[] lines, string errors) = Play("stdio", "bad\\q\t{}\ncheckUpdate\t{}\nhello\t{}\n");
        Assert.Equal(Expected, lines);
        Assert.Contains("cannot be decoded", errors, StringComparison.Ordinal);
    }

    // Each line would reach the module as an extra message if a host let it through or split it.
    public static TheoryData<string, byte[]> MalformedLines() => new()
    {
        { "byte that is never UTF-8", [.. "hello\t{"u8, 0xFF, .. "}\n"u8] },
        { "sequence cut short", [0xC3, .. "hello\t{}\n"u8] },
        { "overlong encoding", [.. "hello\t{"u8, 0xC0, 0xAF, .. "}\n"u8] },
        { "encoded surrogate", [.. "hello\t{"u8, 0xED, 0xA0, 0x80, .. "}\n"u8] },
        { "bare CR inside", [.. "hello\t{}\rhello\t{}\n"u8] },
        { "CR left after stripping CRLF", [.. "hello\t{}\r\r\n"u8] },
    };

    [Theory]
    [MemberData(nameof(MalformedLines))]
    public void Stdio_host_reports_and_skips_a_malformed_line(string fault, byte[] line) => AssertSkipped("stdio", fault, line);

    [JvmTheory]
    [MemberData(nameof(MalformedLines))]
    public void Jvm_host_reports_and_skips_a_malformed_line(string fault, byte[] line) => AssertSkipped("jvm", fault, line);

    /// <summary>
    /// A null limit leaves the option out and tests the default of 1,048,576 bytes with a line one
    /// byte longer; the other row sets 1000 and sends 5000.
    /// </summary>
    [Theory]
    [InlineData("stdio", null, 1024 * 1024 + 1)]
    [InlineData("stdio", "1000", 5000)]
    public void Stdio_host_skips_a_line_longer_than_the_limit(string host, string? limit, int length) => AssertLongLineSkipped(host, limit, length);

    [JvmTheory]
    [InlineData("jvm", null, 1024 * 1024 + 1)]
    [InlineData("jvm", "1000", 5000)]
    public void Jvm_host_skips_a_line_longer_than_the_limit(string host, string? limit, int length) => AssertLongLineSkipped(host, limit, length);

    [Fact]
    public void Stdio_host_reports_and_skips_blank_lines() => AssertBlankSkipped("stdio");

    [JvmFact]
    public void Jvm_host_reports_and_skips_blank_lines() => AssertBlankSkipped("jvm");

    [Fact]
    public void Stdio_host_accepts_crlf_line_ends() => AssertCrlfAccepted("stdio");

    [JvmFact]
    public void Jvm_host_accepts_crlf_line_ends() => AssertCrlfAccepted("jvm");

    [JvmFact]
    public void A_jvm_library_that_cannot_be_loaded_is_reported_and_the_player_exits_with_1()
    {
        string home = Path.Combine(dir, "broken-java");
        Directory.CreateDirectory(Path.Combine(home, "lib", "server"));
        // A text file where JAVA_HOME should offer the JVM library makes loading fail, without
        // needing a damaged Java installation.
        File.WriteAllText(Path.Combine(home, "lib", "server", "libjvm.so"), "not a shared library");
        (int exitCode, string[] lines, string errors) = Run("jvm", [], new() { ["JAVA_HOME"] = home });
        Assert.Equal(1, exitCode);
        Assert.Empty(lines);
        Assert.Contains("the JVM host could not start", errors, StringComparison.Ordinal);
        // The failure must be caught and reported; a crash would also give a non-zero exit code in
        // many cases.
        Assert.DoesNotContain("Unhandled exception", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_host_nothing_is_written_to_standard_output()
    {
        (string[] lines, string errors) = Play("none", "checkUpdate\t{}\n");
        Assert.Empty(lines);
        Assert.Contains("android message wrapper not found", errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// The good lines come after the malformed one, so matching Expected shows both that the bad
    /// line made no call and that reading resumed at the next line.
    /// </summary>
    private void AssertSkipped(string host, string fault, byte[] line)
    {
        (string[] lines, string errors) = Play(host, [.. line, .. "checkUpdate\t{}\nhello\t{}\n"u8]);
        // Compares by hand so that a failure names the malformed case and prints the lines
        // received.
        Assert.True(Expected.SequenceEqual(lines), $"{fault}: got\n{string.Join('\n', lines)}");
        Assert.Contains("cannot be decoded", errors, StringComparison.Ordinal);
    }

    private void AssertLongLineSkipped(string host, string? limit, int length)
    {
        // A line of the limit's length itself (CRLF-ended) still gets through.
        int max = limit is null ? 1024 * 1024 : int.Parse(limit, System.Globalization.CultureInfo.InvariantCulture);
        // The key and tab take 12 bytes, so 12 plus length - 12 makes the line exactly length
        // bytes without its line end; for 5000 that is 4988 times 'x'.
        byte[] longLine = [.. "checkUpdate\t"u8, .. System.Text.Encoding.ASCII.GetBytes(new string('x', length - 12)), .. "\n"u8];
        // This line supplies the one checkUpdate reply in Expected. Its CR must not count towards
        // the limit, and if the long line got through there would be a second reply.
        byte[] atLimit = [.. "checkUpdate\t"u8, .. System.Text.Encoding.ASCII.GetBytes(new string('y', max - 12)), .. "\r\n"u8];
        (int exitCode, string[] lines, string errors) = Run(host, [.. longLine, .. atLimit, .. "hello\t{}\n"u8], [], limit is null ? [] : ["--host-line-limit", limit]);

        Assert.True(exitCode == 0, errors);
        Assert.Equal(Expected, lines);
        Assert.Contains($"skipped an input line: line of {length} bytes is longer than the limit of {max} bytes (--host-line-limit)", errors, StringComparison.Ordinal);
    }

    // Each blank line would reach the module as a message with an empty key.
    private void AssertBlankSkipped(string host)
    {
        (string[] lines, string errors) = Play(host, "\ncheckUpdate\t{}\r\n\r\nhello\t{}\n"u8.ToArray());
        Assert.Equal(Expected, lines);
        // The input holds two blank lines, one ended by LF and one by CRLF. Matching line ends
        // allows for text before the message.
        Assert.Equal(2, errors.Split('\n').Count(l => l.EndsWith("host: skipped a blank input line", StringComparison.Ordinal)));
    }

    private void AssertCrlfAccepted(string host)
    {
        (string[] lines, string errors) = Play(host, "checkUpdate\t{}\r\nhello\t{}\r\n"u8.ToArray());
        Assert.Equal(Expected, lines);
        // A CR left on the body would make the line malformed, so the missing report shows that it
        // was taken as part of the line end.
        Assert.DoesNotContain("cannot be decoded", errors, StringComparison.Ordinal);
    }

    private (string[] Lines, string Errors) Play(string host, string input) => Play(host, System.Text.Encoding.UTF8.GetBytes(input));

    private (string[] Lines, string Errors) Play(string host, byte[] input)
    {
        (int exitCode, string[] lines, string errors) = Run(host, input, []);
        // Puts standard error into the failure text, since the output lines alone would not
        // explain a failed start.
        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}");
        return (lines, errors);
    }

    /// <summary>
    /// The limited frame count lets the player end by itself. Extra options go last, and the
    /// environment entries are handed to the child process.
    /// </summary>
    private (int ExitCode, string[] Lines, string Errors) Run(string host, byte[] input, Dictionary<string, string?> environment, params string[] extra)
    {
        PlayerProcess.Result result = PlayerProcess.Run(
            ["--headless", "--frames", "30", "--host", host, "--data-dir", Path.Combine(dir, "data"), "--cache-dir", Path.Combine(dir, "cache"), .. extra],
            input,
            environment);
        return (result.ExitCode, result.OutputLines, result.StandardError);
    }
}
