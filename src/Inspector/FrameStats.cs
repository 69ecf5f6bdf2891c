/*
 * Measures each frame and keeps the newest 600 in fixed arrays used as rings. While a frame
 * renders, the pipeline's camera events fill a small scratch array; Record, called after the
 * frame, moves it and the frame's own numbers into the next slot. Write reads a slot back by its
 * age. Nothing here locks, so the events, Record and Write must share one thread.
 */
using System.Diagnostics;
using System.Text.Json;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;

namespace Tavrin.Inspector;

/// <summary>
/// The last frames' times, draws and collections, kept in fixed rings: recording a frame allocates nothing.
/// Camera times come from the pipeline's begin and end camera events. Main thread.
/// </summary>
internal sealed class FrameStats : IDisposable
{
    public const int Capacity = 600;
    public const int MaxCameras = 8;

    private readonly Sample[] samples = new Sample[Capacity];
    /// <summary>
    /// One flat ring: slot n owns entries n * 8 to n * 8 + 7, so slot 3 has 24 to 31. Entries past
    /// the sample's CameraCount may be left from an older frame.
    /// </summary>
    private readonly CameraTime[] cameras = new CameraTime[Capacity * MaxCameras];
    private readonly CameraTime[] current = new CameraTime[MaxCameras];
    private readonly Action<RenderContext, Camera> begin;
    private readonly Action<RenderContext, Camera> end;
    private int currentCount;
    private long cameraStarted;
    private long cameraDrawsStarted;
    /// <summary>
    /// -1 until the first Record, which then reports 0 draws instead of the device's whole running
    /// total.
    /// </summary>
    private long lastDraws = -1;
    private int next;
    private int count;

    public FrameStats()
    {
        begin = BeginCamera;
        end = EndCamera;
        RenderPipeline.BeginCameraRendering += begin;
        RenderPipeline.EndCameraRendering += end;
    }

    public int Count => count;

    /// <summary>Adds the frame just run, with its interval and work time as the frame loop measured them.</summary>
    public void Record(double intervalSeconds, double workSeconds)
    {
        var draws = RenderPipeline.Current?.Device.DrawCalls ?? 0;
        ref var sample = ref samples[next];
        sample.Frame = Time.FrameCount;
        sample.IntervalMs = (float)(intervalSeconds * 1000);
        sample.WorkMs = (float)(workSeconds * 1000);
        sample.Draws = lastDraws < 0 ? 0 : (int)(draws - lastDraws);
        // Totals since the process started: a frame's own collections are the difference from the
        // sample before it.
        sample.Gc0 = GC.CollectionCount(0);
        sample.Gc1 = GC.CollectionCount(1);
        sample.Gc2 = GC.CollectionCount(2);
        sample.CameraCount = currentCount;
        // Copied before the clear and the reset that ready the scratch array for the next frame.
        Array.Copy(current, 0, cameras, next * MaxCameras, currentCount);
        Array.Clear(current, 0, currentCount);
        currentCount = 0;
        lastDraws = draws;
        next = (next + 1) % Capacity;
        count = Math.Min(count + 1, Capacity);
    }

    /// <summary>Writes the <paramref name="back"/>-th newest frame (0: the last one) as a JSON object.</summary>
    public void Write(Utf8JsonWriter json, int back)
    {
        // C#'s remainder keeps the sign, hence the second step: next 0 and back 0 give -1, then
        // 599, the slot written last. Callers keep back below Count, or an unfilled slot is
        // written.
        var index = ((next - 1 - back) % Capacity + Capacity) % Capacity;
        ref readonly var s = ref samples[index];
        json.WriteStartObject();
        json.WriteNumber("frame", s.Frame);
        json.WriteNumber("intervalMs", s.IntervalMs);
        json.WriteNumber("workMs", s.WorkMs);
        json.WriteNumber("draws", s.Draws);
        json.WriteStartObject("gc");
        json.WriteNumber("gen0", s.Gc0);
        json.WriteNumber("gen1", s.Gc1);
        json.WriteNumber("gen2", s.Gc2);
        json.WriteEndObject();
        json.WriteStartArray("cameras");
        for (var i = 0; i < s.CameraCount; i++)
        {
            ref readonly var c = ref cameras[index * MaxCameras + i];
            json.WriteStartObject();
            json.WriteString("name", c.Name);
            json.WriteNumber("renderMs", c.Ms);
            json.WriteNumber("draws", c.Draws);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>
    /// The events are static: left subscribed, they would keep this object alive and called.
    /// </summary>
    public void Dispose()
    {
        RenderPipeline.BeginCameraRendering -= begin;
        RenderPipeline.EndCameraRendering -= end;
    }

    private void BeginCamera(RenderContext context, Camera camera)
    {
        // One pair of start values serves every camera, so a camera must end before the next
        // begins.
        cameraStarted = Stopwatch.GetTimestamp();
        cameraDrawsStarted = context.Device.DrawCalls;
    }

    private void EndCamera(RenderContext context, Camera camera)
    {
        // A ninth camera is left out of the list, though its draws still count in the frame's
        // total.
        if (currentCount == MaxCameras)
        {
            return;
        }

        ref var c = ref current[currentCount++];
        c.Name = camera.Name;
        c.Ms = (float)Stopwatch.GetElapsedTime(cameraStarted).TotalMilliseconds;
        c.Draws = (int)(context.Device.DrawCalls - cameraDrawsStarted);
    }

    private struct Sample
    {
        public int Frame;
        public float IntervalMs;
        public float WorkMs;
        public int Draws;
        public int Gc0;
        public int Gc1;
        public int Gc2;
        public int CameraCount;
    }

    private struct CameraTime
    {
        public string Name;
        public float Ms;
        public int Draws;
    }
}
