using System.Buffers.Text;

namespace Tavrin.Player;

/// <summary>
/// Writes one line per frame, "INTERVAL WORK" in whole microseconds: the time since the previous frame
/// began and the time the frame's own work took (events, the frame, present). Lines are formatted into a
/// reused buffer and written in blocks, so a frame allocates nothing.
/// </summary>
public sealed class FrameTimeLog : IDisposable
{
    private const int FlushAt = 60 * 1024;

    private readonly FileStream file;
    private readonly byte[] buffer = new byte[64 * 1024];
    private int used;

    public FrameTimeLog(string path) => file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1);

    /// <summary>The first write error, after which nothing more is written.</summary>
    public string? Error { get; private set; }

    public void Add(double intervalSeconds, double workSeconds)
    {
        var span = buffer.AsSpan(used);
        Utf8Formatter.TryFormat((long)(intervalSeconds * 1e6), span, out var a);
        span[a] = (byte)' ';
        Utf8Formatter.TryFormat((long)(workSeconds * 1e6), span[(a + 1)..], out var b);
        span[a + 1 + b] = (byte)'\n';
        used += a + b + 2;
        if (used >= FlushAt)
        {
            Flush();
        }
    }

    public void Dispose()
    {
        Flush();
        file.Dispose();
    }

    private void Flush()
    {
        if (Error is null && used > 0)
        {
            try
            {
                file.Write(buffer, 0, used);
                file.Flush();
            }
            catch (IOException error)
            {
                Error = error.Message;
            }
        }

        used = 0;
    }
}
