/*
 * Measures milliseconds per frame for three setups and reduces the per-round samples to medians
 * and ratios. Run passes a frame delegate to Time, which loops it for a given wall time and
 * reports the bytes and the frames. Watch connects a WebSocket client whose background task drains
 * the stream while the calling thread keeps producing frames. The inspector is started and
 * disposed within each round, and the timed frames stay on the calling thread because Time reads
 * that thread's allocation counter.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using Tavrin.Engine;

namespace Tavrin.Bench;

/// <summary>
/// What the live inspector costs the frame (1,000 cubes through the whole frame loop), in rounds alternating in one
/// process: no inspector, the inspector with no client, and the inspector with a client streaming frame.stats+watch.
/// Prints the median ratios and the bytes the frame allocates on the main thread.
/// <c>dotnet run -c Release --project bench/Tavrin.Bench -- --paired-inspector [rounds]</c>
/// </summary>
internal static class PairedInspectorRuns
{
    public const string Option = "--paired-inspector";

    private const int RoundMilliseconds = 300;

    /// <summary>
    /// Expects at least one round: with zero, the sample arrays are empty and Median would index
    /// sorted[-1].
    /// </summary>
    public static void Run(int rounds)
    {
        var scene = new FrameScaleBenchmark { Objects = 1_000 };
        scene.Setup();
        Inspector.Inspector? inspector = null;
        // Captures the inspector variable, not its value, so each call uses the instance the
        // current round started.
        void Inspected()
        {
            var started = Stopwatch.GetTimestamp();
            scene.EngineLoopFrame();
            inspector!.BetweenFrames(1.0 / 60, Stopwatch.GetElapsedTime(started).TotalSeconds);
        }

        void Bare()
        {
            // Takes the same two clock readings as Inspected, so the sides differ only by the
            // BetweenFrames call.
            var started = Stopwatch.GetTimestamp();
            scene.EngineLoopFrame();
            _ = Stopwatch.GetElapsedTime(started).TotalSeconds;
        }

        var none = new double[rounds];
        var idle = new double[rounds];
        var watched = new double[rounds];
        long noneBytes = 0, idleBytes = 0, watchedBytes = 0, noneFrames = 0, idleFrames = 0, watchedFrames = 0;
        // The result is thrown away: this run takes the first-call costs, such as JIT compilation,
        // out of round 0.
        Time(Bare, RoundMilliseconds, out _);
        for (var i = 0; i < rounds; i++)
        {
            // Which side goes first alternates, so a load change within a round favours none of them.
            if (i % 2 == 0)
            {
                none[i] = Time(Bare, RoundMilliseconds, out var n, out var fn);
                noneBytes += n;
                noneFrames += fn;
            }

            // A new server per round keeps the bare runs free of one: even rounds measure Bare
            // before this start, odd rounds after the Dispose below.
            inspector = Inspector.Inspector.Start(new Inspector.InspectorOptions { AddressOutput = TextWriter.Null });
            // A server just started still warms up on other threads: let it settle first.
            Time(Inspected, 500, out _);
            idle[i] = Time(Inspected, RoundMilliseconds, out var a, out var fa);
            idleBytes += a;
            idleFrames += fa;
            using (var client = Watch(inspector))
            {
                // An unrecorded 200 ms with the stream already running, so connecting does not
                // count towards the sample.
                Time(Inspected, 200, out _);
                watched[i] = Time(Inspected, RoundMilliseconds, out var b, out var fb);
                watchedBytes += b;
                watchedFrames += fb;
                // Must come before the using block ends: closing the socket ends the reader's
                // loop, which Dispose then waits for.
                client.Stop();
            }

            inspector.Dispose();
            if (i % 2 == 1)
            {
                none[i] = Time(Bare, RoundMilliseconds, out var n, out var fn);
                noneBytes += n;
                noneFrames += fn;
            }
        }

        scene.Cleanup();
        var idleRatio = new double[rounds];
        var watchedRatio = new double[rounds];
        for (var i = 0; i < rounds; i++)
        {
            // Dividing within a round before taking the median cancels load that slowed the whole
            // round. With none = 2 and 4 ms and idle = 2.2 and 4.4 ms, both ratios are 1.1
            // although the times differ twofold.
            idleRatio[i] = idle[i] / none[i];
            watchedRatio[i] = watched[i] / none[i];
        }

        // Bytes per frame is total bytes over total frames, not a median, so a rare allocation
        // still shows up as a fraction.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"no inspector: {Median(none):F3} ms, {(double)noneBytes / noneFrames:F1} bytes per frame"));
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"inspector, no client / none: median ratio {Median(idleRatio):F3} ({Median(idle):F3} ms vs {Median(none):F3} ms, {(double)idleBytes / idleFrames:F1} bytes per frame, {rounds} rounds)"));
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"inspector, streaming frame.stats+watch / none: median ratio {Median(watchedRatio):F3} ({Median(watched):F3} ms vs {Median(none):F3} ms, {(double)watchedBytes / watchedFrames:F1} bytes per frame, {rounds} rounds)"));
    }

    private static double Time(Action frame, int milliseconds, out long bytes) => Time(frame, milliseconds, out bytes, out _);

    // Milliseconds per frame over frames run for about the given time, and the main thread's allocations.
    private static double Time(Action frame, int milliseconds, out long bytes, out long frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        frames = 0;
        // The clock is checked between frames, so the last frame may overrun the limit. At 0.7 ms
        // a frame, a 300 ms run stops after 429 frames and 300.3 ms; dividing by the real elapsed
        // time keeps the result at 0.7.
        while (watch.ElapsedMilliseconds < milliseconds)
        {
            frame();
            frames++;
        }

        var elapsed = watch.Elapsed.TotalMilliseconds;
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return elapsed / frames;
    }

    /// <summary>
    /// Returns only once the client has counted a message, so the caller starts timing with the
    /// subscription answered. The caller owns the returned client and disposes it.
    /// </summary>
    private static StreamingClient Watch(Inspector.Inspector inspector)
    {
        var address = inspector.Address;
        // Query includes the leading question mark, so the slice drops the seven characters of
        // "?token=" and takes all the rest as the token.
        var token = address.Query["?token=".Length..];
        var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        // Blocks instead of awaiting, which keeps Run synchronous and the frames on one thread.
        socket.ConnectAsync(new Uri("ws://127.0.0.1:" + address.Port + "/ws"), CancellationToken.None).GetAwaiter().GetResult();
        var request = Encoding.UTF8.GetBytes("{\"jsonrpc\":\"2.0\",\"id\":1,\"method\":\"frame.stats+watch\"}");
        socket.SendAsync(request, WebSocketMessageType.Text, true, CancellationToken.None).GetAwaiter().GetResult();
        var client = new StreamingClient(socket);
        // The answer comes between two frames: run them until it has.
        while (client.Received == 0)
        {
            EngineLoop.RunFrame(1f / 60);
            // These frames are not measured, so a fixed 0.001 s stands in for the frame time.
            inspector.BetweenFrames(1.0 / 60, 0.001);
        }

        return client;
    }

    /// <summary>
    /// Sorts a copy, because the callers' arrays are ordered by round. An odd count gives the
    /// middle value (3, 1, 2 gives 2), an even count the mean of the middle two (4, 1, 3, 2 gives
    /// 2.5).
    /// </summary>
    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>Reads every streamed line, as a page does.</summary>
    private sealed class StreamingClient : IDisposable
    {
        private readonly ClientWebSocket socket;
        private readonly Task reading;
        /// <summary>
        /// Written by the reader task and polled by the frame thread, hence the Interlocked
        /// increment and the Volatile read.
        /// </summary>
        private int received;

        public StreamingClient(ClientWebSocket socket)
        {
            this.socket = socket;
            // Started last, since Read uses the socket field at once.
            reading = Task.Run(Read);
        }

        public int Received => Volatile.Read(ref received);

        public void Stop()
        {
            try
            {
                // Waits at most two seconds and goes on if the close has not finished by then.
                // Wait wraps a failure in AggregateException, which is why that type is caught.
                socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).Wait(TimeSpan.FromSeconds(2));
            }
            catch (AggregateException)
            {
                // The server may close first.
            }
        }

        public void Dispose()
        {
            // Gives the reader time to leave ReceiveAsync before the socket is disposed under it.
            reading.Wait(TimeSpan.FromSeconds(2));
            socket.Dispose();
        }

        private async Task Read()
        {
            var buffer = new byte[64 * 1024];
            try
            {
                // The state leaves Open once either side starts closing, which ends the loop
                // without a cancellation token.
                while (socket.State == WebSocketState.Open)
                {
                    var result = await socket.ReceiveAsync(buffer, CancellationToken.None);
                    // A message larger than the buffer arrives in several pieces and only the last
                    // has this flag, so messages are counted, not pieces. The content is
                    // overwritten by the next read.
                    if (result.EndOfMessage)
                    {
                        Interlocked.Increment(ref received);
                    }
                }
            }
            catch (WebSocketException)
            {
                // Closed.
            }
        }
    }
}
