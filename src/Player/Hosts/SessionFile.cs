using System.Globalization;

namespace Tavrin.Player.Hosts;

/// <summary>
/// A recorded host session as lines: a header with the frame time, then one line per event, the frame
/// number first and the fields tab-separated and escaped like the host's own lines:
/// <code>
/// tavrin-session	1	fixed-delta	0.016666668
/// 2	msg	KEY	BODY                    a host message delivered before frame 2 ran
/// 2	call	METHOD	ARG…                a call the module made on the host during frame 2
/// 5	input	KIND	FIELD…              an input event handed to the engine before frame 5 (see SessionInput)
/// 120	end                             the last frame of the run
/// </code>
/// Frame 0 is the start-up before the first frame. Blank lines and lines starting with # are skipped.
/// </summary>
internal static class SessionFile
{
    public const string Magic = "tavrin-session";
    public const string Version = "1";

    public static string Header(float fixedDelta) =>
        Magic + "\t" + Version + "\tfixed-delta\t" + fixedDelta.ToString("R", CultureInfo.InvariantCulture);

    public static string Line(int frame, SessionEventKind kind, string first, ReadOnlySpan<JavaArgText> rest)
    {
        var line = new System.Text.StringBuilder();
        line.Append(frame.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(KindName(kind))
            .Append('\t').Append(HostLines.Escape(first));
        foreach (var field in rest)
        {
            line.Append('\t').Append(HostLines.Escape(field.Text ?? string.Empty));
        }

        return line.ToString();
    }

    public static string EndLine(int frame) => frame.ToString(CultureInfo.InvariantCulture) + "\tend";

    /// <summary>Reads a whole session; any line that cannot be read is a <see cref="SessionFormatException"/>.</summary>
    public static RecordedSession Read(TextReader reader)
    {
        var header = reader.ReadLine();
        var headerFields = header?.Split('\t');
        if (headerFields is not [Magic, Version, "fixed-delta", var deltaText]
            || !float.TryParse(deltaText, NumberStyles.Float, CultureInfo.InvariantCulture, out var delta)
            || !(delta > 0f) || float.IsInfinity(delta))
        {
            throw new SessionFormatException(1, "the first line must be '" + Magic + "<TAB>" + Version + "<TAB>fixed-delta<TAB>SECONDS'");
        }

        var events = new List<SessionEvent>();
        int? end = null;
        var lastFrame = 0;
        var number = 1;
        while (reader.ReadLine() is { } text)
        {
            number++;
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

            events.Add(new SessionEvent(frame, kind, values));
        }

        if ((end ?? lastFrame) < 1)
        {
            throw new SessionFormatException(number, "the session ran no frame");
        }

        return new RecordedSession(delta, events, end ?? lastFrame);
    }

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

/// <summary>A session read back: its frame time, its events in order and the last frame it ran.</summary>
internal sealed record RecordedSession(float FixedDelta, IReadOnlyList<SessionEvent> Events, int EndFrame);
