/*
 * Keeps the newest console lines in a fixed ring and passes each new one to the sockets that asked
 * for it. ConsoleLog calls Add on the logging thread; Add stores the line and streams it, while
 * Write answers a request from what the ring still holds. The ring, its sequence counter and the
 * watcher list share one lock. The constructor subscribes to the log and Dispose undoes it.
 */
using System.Text.Json;
using Tavrin.Engine;

namespace Tavrin.Inspector;

/// <summary>The last lines of the console log, and the sockets that watch new ones. Any thread logs.</summary>
internal sealed class LogTail : IDisposable
{
    public const int Capacity = 1000;

    private readonly Entry[] entries = new Entry[Capacity];
    private readonly List<(SocketSink Sink, LogType[]? Types)> watchers = [];
    private readonly Lock gate = new();
    private readonly LogCallback received;
    private long sequence;

    public LogTail()
    {
        received = Add;
        ConsoleLog.MessageReceivedThreaded += received;
    }

    /// <summary>The last <paramref name="max"/> lines of the given types (all when null), oldest first.</summary>
    public void Write(Utf8JsonWriter json, int max, LogType[]? types)
    {
        var picked = new List<Entry>();
        lock (gate)
        {
            for (var back = 0; back < Math.Min(sequence, Capacity) && picked.Count < max; back++)
            {
                var entry = entries[(int)((sequence - 1 - back) % Capacity)];
                if (types is null || Array.IndexOf(types, entry.Type) >= 0)
                {
                    picked.Add(entry);
                }
            }
        }

        json.WriteStartArray();
        // Picked newest first, so written backwards.
        for (var i = picked.Count - 1; i >= 0; i--)
        {
            WriteEntry(json, picked[i]);
        }

        json.WriteEndArray();
    }

    public void Watch(SocketSink sink, LogType[]? types)
    {
        lock (gate)
        {
            // A sink is listed once: watching again replaces its type filter.
            watchers.RemoveAll(w => w.Sink == sink);
            watchers.Add((sink, types));
        }
    }

    public void Dispose() => ConsoleLog.MessageReceivedThreaded -= received;

    private void Add(string condition, string stackTrace, LogType type)
    {
        Entry entry;
        (SocketSink Sink, LogType[]? Types)[] watching;
        lock (gate)
        {
            entry = new Entry(++sequence, DateTime.UtcNow, type, condition, stackTrace);
            entries[(int)((entry.Sequence - 1) % Capacity)] = entry;
            if (watchers.Count == 0)
            {
                return;
            }

            // Closed sinks are dropped here, when the next line arrives; the copy lets the sending
            // below run outside the lock.
            watchers.RemoveAll(w => w.Sink.IsClosed);
            watching = [.. watchers];
        }

        byte[]? message = null;
        foreach (var (sink, types) in watching)
        {
            if (types is null || Array.IndexOf(types, type) >= 0)
            {
                // Built for the first watcher whose filter matches, then shared by the rest.
                message ??= Rpc.Notification("log.tail", json => WriteEntry(json, entry));
                sink.Stream(message);
            }
        }
    }

    private static void WriteEntry(Utf8JsonWriter json, Entry entry)
    {
        json.WriteStartObject();
        json.WriteNumber("seq", entry.Sequence);
        json.WriteString("time", entry.Time);
        json.WriteString("type", entry.Type.ToString());
        json.WriteString("message", entry.Message);
        if (entry.StackTrace.Length > 0)
        {
            json.WriteString("stackTrace", entry.StackTrace);
        }

        json.WriteEndObject();
    }

    private sealed record Entry(long Sequence, DateTime Time, LogType Type, string Message, string StackTrace);
}
