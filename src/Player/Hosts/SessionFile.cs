using System.Globalization;
using System.Text;

namespace Tavrin.Player.Hosts;

/// <summary>
/// A recorded host session as lines: a header with the frame time and the host line limit, then one line per
/// event, the frame number first and the fields tab-separated and escaped like the host's own lines:
/// <code>
/// tavrin-session	1	fixed-delta	0.016666668	host-line-limit	1048576
/// 2	msg	KEY	BODY                    a host message delivered before frame 2 ran
/// 2	call	METHOD	ARG…                a call the module made on the host during frame 2
/// 5	input	KIND	FIELD…              an input event handed to the engine before frame 5 (see SessionInput)
/// 120	end                             the last frame of the run
/// </code>
/// Frame 0 is the start-up before the first frame. Blank lines and lines starting with # are skipped. A header
/// without the host line limit has the default one. A line may be as long as the host line limit after its own
/// frame and kind, so every message the host took fits; lines are read as the host reads its input (strict
/// UTF-8, LF or CRLF ends), and a longer line is refused without being held in memory.
/// </summary>
internal static class SessionFile
{
    public const string Magic = "tavrin-session";
    public const string Version = "1";

    // The header is short; it is read before the line limit it gives is known.
    private const int HeaderBytes = 256;

    // The longest frame number an int writes (10 digits) and the longest kind ("input"), with their tabs.
    private const int LongestPrefix = 17;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static string Header(float fixedDelta, int hostLineLimit) =>
        Magic + "\t" + Version + "\tfixed-delta\t" + fixedDelta.ToString("R", CultureInfo.InvariantCulture)
        + "\thost-line-limit\t" + hostLineLimit.ToString(CultureInfo.InvariantCulture);

    public static string Line(int frame, SessionEventKind kind, string first, ReadOnlySpan<JavaArgText> rest)
    {
        var line = new StringBuilder();
        line.Append(frame.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(KindName(kind))
            .Append('\t').Append(HostLines.Escape(first));
        foreach (var field in rest)
        {
            line.Append('\t').Append(HostLines.Escape(field.Text ?? string.Empty));
        }

        return line.ToString();
    }

    public static string EndLine(int frame) => frame.ToString(CultureInfo.InvariantCulture) + "\tend";

    /// <summary>
    /// Why <paramref name="text"/> is too long for a session with <paramref name="hostLineLimit"/>, or null when
    /// it fits: what follows its frame and kind is held to the host line limit, in UTF-8 bytes.
    /// </summary>
    public static string? LengthProblem(string text, int hostLineLimit)
    {
        var prefix = PrefixLength(text);
        var bytes = Utf8.GetByteCount(text);
        return bytes - Utf8.GetByteCount(text.AsSpan(0, prefix)) <= hostLineLimit ? null : TooLong(bytes, hostLineLimit);
    }

    /// <summary>Reads a whole session; any line that cannot be read is a <see cref="SessionFormatException"/> with its number.</summary>
    public static RecordedSession Read(Stream stream)
    {
        var lines = new InputLines(stream, HeaderBytes);
        var (delta, limit) = ReadHeader(lines);
        lines.MaxLineBytes = (int)Math.Min((long)limit + LongestPrefix, Array.MaxLength - 1);

        var events = new List<SessionEvent>();
        int? end = null;
        var lastFrame = 0;
        var number = 1;
        while (Next(lines, ++number, limit) is { } text)
        {
            if (LengthProblem(text, limit) is { } tooLong)
            {
                throw new SessionFormatException(number, tooLong);
            }

            if (text.Length == 0 || text[0] == '#')
            {
                continue;
            }

            if (end is not null)
            {
                throw new SessionFormatException(number, "nothing may follow the end line");
            }

            var fields = text.Split('\t');
            if (!int.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
            {
                throw new SessionFormatException(number, "a line starts with its frame number, not '" + fields[0] + "'");
            }

            if (frame < lastFrame)
            {
                throw new SessionFormatException(number, string.Create(CultureInfo.InvariantCulture, $"frame {frame} comes after frame {lastFrame}; lines are in frame order"));
            }

            lastFrame = frame;
            if (fields is [_, "end"])
            {
                end = frame;
                continue;
            }

            events.Add(Event(number, frame, fields));
        }

        number--;
        if ((end ?? lastFrame) < 1)
        {
            throw new SessionFormatException(number, "the session ran no frame");
        }

        return new RecordedSession(delta, limit, events, end ?? lastFrame);
    }

    private static (float FixedDelta, int HostLineLimit) ReadHeader(InputLines lines)
    {
        const string Expected = "the first line must be '" + Magic + "<TAB>" + Version + "<TAB>fixed-delta<TAB>SECONDS', optionally followed by '<TAB>host-line-limit<TAB>BYTES'";
        string? header;
        try
        {
            header = lines.Next();
        }
        catch (InputLineTooLongException)
        {
            throw new SessionFormatException(1, Expected);
        }
        catch (FormatException error)
        {
            throw new SessionFormatException(1, error.Message);
        }

        // A byte order mark that an editor may have put in front.
        if (header is not null && header.StartsWith('\uFEFF'))
        {
            header = header[1..];
        }

        var fields = header?.Split('\t');
        if (fields is not ([Magic, Version, "fixed-delta", _] or [Magic, Version, "fixed-delta", _, "host-line-limit", _]))
        {
            throw new SessionFormatException(1, Expected);
        }

        if (!float.TryParse(fields[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var delta) || !CommandLine.IsFixedDelta(delta))
        {
            throw new SessionFormatException(1, "the fixed-delta must be " + CommandLine.FixedDeltaRange + ", as --fixed-delta takes, not '" + fields[3] + "'");
        }

        var limit = InputLines.DefaultMaxLineBytes;
        if (fields.Length > 4 && (!int.TryParse(fields[5], NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1))
        {
            throw new SessionFormatException(1, "the host-line-limit must be a positive whole number of bytes, as --host-line-limit takes, not '" + fields[5] + "'");
        }

        return (delta, limit);
    }

    private static string? Next(InputLines lines, int number, int limit)
    {
        try
        {
            return lines.Next();
        }
        catch (InputLineTooLongException error)
        {
            throw new SessionFormatException(number, TooLong(error.Length, limit));
        }
        catch (FormatException error)
        {
            throw new SessionFormatException(number, error.Message);
        }
    }

    private static SessionEvent Event(int number, int frame, string[] fields)
    {
        if (fields.Length < 3)
        {
            throw new SessionFormatException(number, "a line needs its frame, its kind (msg, call, input or end) and its fields");
        }

        var kind = fields[1] switch
        {
            "msg" => SessionEventKind.Message,
            "call" => SessionEventKind.Call,
            "input" => SessionEventKind.Input,
            _ => throw new SessionFormatException(number, "unknown kind '" + fields[1] + "' (msg, call, input or end)"),
        };
        var values = new string[fields.Length - 2];
        for (var i = 0; i < values.Length; i++)
        {
            try
            {
                values[i] = HostLines.Unescape(fields[i + 2]);
            }
            catch (FormatException error)
            {
                throw new SessionFormatException(number, error.Message);
            }
        }

        if (kind == SessionEventKind.Message && values.Length != 2)
        {
            throw new SessionFormatException(number, "a msg line has a key and a body");
        }

        if (kind == SessionEventKind.Input && SessionInput.Check(values) is { } problem)
        {
            throw new SessionFormatException(number, problem);
        }

        return new SessionEvent(frame, kind, values);
    }

    // The frame number and the kind with their tabs (an end line is all prefix), when the line starts like an event line.
    private static int PrefixLength(string text)
    {
        var first = text.IndexOf('\t', StringComparison.Ordinal);
        if (first <= 0 || !char.IsAsciiDigit(text[0]))
        {
            return 0;
        }

        var second = text.IndexOf('\t', first + 1);
        return second < 0 ? text.Length : second + 1;
    }

    private static string TooLong(long bytes, int limit) => string.Create(
        CultureInfo.InvariantCulture,
        $"the line is {bytes} bytes, longer than the session's host line limit of {limit} bytes plus its frame and kind");

    private static string KindName(SessionEventKind kind) => kind switch
    {
        SessionEventKind.Message => "msg",
        SessionEventKind.Call => "call",
        _ => "input",
    };
}

internal enum SessionEventKind
{
    Message,
    Call,
    Input,
}

/// <summary>One recorded line: its frame, its kind and its unescaped fields (a call's method first).</summary>
internal sealed record SessionEvent(int Frame, SessionEventKind Kind, string[] Fields)
{
    /// <summary>The fields as a host line, for reports.</summary>
    public string Text => string.Join('\t', Array.ConvertAll(Fields, HostLines.Escape));
}

/// <summary>A session read back: its frame time, its host line limit, its events in order and the last frame it ran.</summary>
internal sealed record RecordedSession(float FixedDelta, int HostLineLimit, IReadOnlyList<SessionEvent> Events, int EndFrame);
