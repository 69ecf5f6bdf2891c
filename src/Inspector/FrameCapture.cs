using System.Text.Json.Nodes;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;

namespace Tavrin.Inspector;

/// <summary>
/// Stands in front of the frame loop's renderer to record the next frame's dump or read its picture when a
/// request waits for one; otherwise it only passes the frame on. Main thread.
/// </summary>
internal sealed class FrameCapture(IFrameRenderer inner) : IFrameRenderer
{
    private readonly List<TaskCompletionSource<JsonNode?>> dumps = [];
    private readonly List<TaskCompletionSource<JsonNode?>> shots = [];

    public IFrameRenderer Inner => inner;

    public void RequestDump(TaskCompletionSource<JsonNode?> done) => dumps.Add(done);

    public void RequestScreenshot(TaskCompletionSource<JsonNode?> done) => shots.Add(done);

    public void RenderFrame()
    {
        if (dumps.Count == 0 && shots.Count == 0)
        {
            inner.RenderFrame();
            return;
        }

        RenderCaptured();
    }

    // Apart from the plain frame: the closures here would otherwise be allocated on every frame.
    private void RenderCaptured()
    {
        var pipeline = RenderPipeline.Current;
        var dumping = dumps.Count > 0 && pipeline is not null;
        if (dumping)
        {
            pipeline!.StartFrameDump();
        }

        try
        {
            inner.RenderFrame();
        }
        finally
        {
            if (dumping)
            {
                Complete(dumps, () => DumpWithTimes(pipeline!.StopFrameDump()));
            }

            if (shots.Count > 0)
            {
                Complete(shots, Screenshot);
            }
        }
    }

    /// <summary>Fails what still waits (the inspector stops).</summary>
    public void Abandon()
    {
        foreach (var done in dumps)
        {
            done.TrySetException(new RpcException(RpcException.Refused, "the game has stopped"));
        }

        foreach (var done in shots)
        {
            done.TrySetException(new RpcException(RpcException.Refused, "the game has stopped"));
        }

        dumps.Clear();
        shots.Clear();
    }

    private static void Complete(List<TaskCompletionSource<JsonNode?>> waiting, Func<JsonNode?> result)
    {
        try
        {
            var value = result();
            foreach (var done in waiting)
            {
                done.TrySetResult(value?.DeepClone());
            }
        }
        catch (Exception e)
        {
            foreach (var done in waiting)
            {
                done.TrySetException(new RpcException(RpcException.Refused, "the frame could not be captured: " + e.Message));
            }
        }

        waiting.Clear();
    }

    // The dump as --frame-dump writes it, and each pass's time beside its record as "cpuMs".
    private static JsonNode? DumpWithTimes(FrameDump dump)
    {
        var json = JsonNode.Parse(dump.ToJson());
        var frames = json?["frames"]?.AsArray();
        for (var f = 0; f < dump.Frames.Count && frames is not null; f++)
        {
            var cameras = frames[f]?["cameras"]?.AsArray();
            for (var c = 0; c < dump.Frames[f].Cameras.Count && cameras is not null; c++)
            {
                var passes = cameras[c]?["passes"]?.AsArray();
                var records = dump.Frames[f].Cameras[c].Passes;
                for (var p = 0; p < records.Count && passes is not null; p++)
                {
                    if (records[p].CpuMilliseconds is { } ms && passes[p] is JsonObject pass)
                    {
                        pass["cpuMs"] = Math.Round(ms, 4);
                    }
                }
            }
        }

        return json;
    }

    // The window's back buffer as the frame left it, before it is presented.
    private static JsonNode? Screenshot()
    {
        var device = RenderPipeline.Current?.Device ?? throw new InvalidOperationException("nothing renders: no pipeline");
        int width = Screen.Width, height = Screen.Height;
        var pixels = new byte[width * height * 4];
        device.ReadPixels(0, 0, 0, width, height, pixels);
        for (var i = 3; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
        }

        var png = ImageEncoding.EncodeRgba(pixels, width, height, jpeg: false);
        return new JsonObject { ["width"] = width, ["height"] = height, ["png"] = Convert.ToBase64String(png) };
    }
}
