/*
 * Collects frames, cameras, passes and draws into one growing dump, using a cursor of current
 * frame, camera and pass. Callers begin a camera, then bracket each pass with BeginPass and
 * EndPass; draws and commands recorded in between join the pass that is open. Work arriving with
 * no pass open gets a pass named "Camera", so it is still recorded. Records enter the dump when
 * begun, not when finished, so details added to them later still appear.
 */
using System.Diagnostics;

namespace Tavrin.Engine.Rendering;

/// <summary>Builds a <see cref="FrameDump"/> while the pipeline records; allocates freely, so it is off by default.</summary>
internal sealed class FrameRecorder
{
    private FrameRecord? frame;
    private CameraRecord? camera;
    private PassRecord? pass;
    /// <summary>
    /// Stopwatch timestamp of the latest pass begun; meaningful only while a pass is open.
    /// </summary>
    private long passStarted;

    public FrameDump Dump { get; } = new();

    public void BeginFrame(int index)
    {
        frame = new FrameRecord { Frame = index };
        Dump.Frames.Add(frame);
    }

    public void BeginCamera(Camera cam, int width, int height, int msaa)
    {
        // A camera begun before any frame opens one itself, numbered from the engine's frame
        // count.
        if (frame is null)
        {
            BeginFrame(Time.FrameCount);
        }

        camera = new CameraRecord
        {
            Name = cam.Name,
            RenderType = cam.RenderType.ToString(),
            Target = cam.TargetTexture is { } t ? t.Name : "screen",
            Width = width,
            Height = height,
            Msaa = msaa,
        };
        frame!.Cameras.Add(camera);
        // Closes the previous camera's pass, so work before this camera's first pass is not added
        // to the wrong camera.
        pass = null;
    }

    /// <summary>What is drawn over the window after every camera (overlay canvases), as a camera record of its own.</summary>
    public void BeginWindowOverlay(string name, int width, int height)
    {
        if (frame is null)
        {
            BeginFrame(Time.FrameCount);
        }

        camera = new CameraRecord { Name = name, RenderType = "WindowOverlay", Target = "screen", Width = width, Height = height };
        frame!.Cameras.Add(camera);
        // The overlay's only pass is opened here, so draws can follow without BeginPass; EndPass
        // then times it.
        pass = new PassRecord { Name = name, Event = (int)RenderPassEvent.AfterRendering, EventName = nameof(RenderPassEvent.AfterRendering) };
        camera.Passes.Add(pass);
        passStarted = Stopwatch.GetTimestamp();
    }

    public void BeginPass(RenderPass p)
    {
        pass = new PassRecord
        {
            Name = p.PassName,
            Event = (int)p.Event,
            EventName = p.Event.ToString(),
            ColorTarget = p.ColorTarget.IsNone ? null : p.ColorTarget.ToString(),
            DepthTarget = p.DepthTarget.IsNone ? null : p.DepthTarget.ToString(),
        };
        // With no camera begun, the pass still becomes current and takes draws, but it is not
        // attached to the dump.
        camera?.Passes.Add(pass);
        passStarted = Stopwatch.GetTimestamp();
    }

    /// <summary>The pass begun last has ended: its time is taken.</summary>
    public void EndPass()
    {
        if (pass is not null)
        {
            pass.CpuMilliseconds = Stopwatch.GetElapsedTime(passStarted).TotalMilliseconds;
        }

        // Later work must not join the timed pass: a command recorded now opens a "Camera" pass,
        // and a draw after it shares that pass.
        pass = null;
    }

    private PassRecord Current
    {
        get
        {
            if (pass is null)
            {
                BeginPass(new CameraSetupMarker());
            }

            return pass!;
        }
    }

    public DrawRecord BeginDraw(in DrawingSettings drawing, in FilteringSettings filtering, in RenderStateBlock block)
    {
        var tags = new List<string>(drawing.TagCount);
        for (var i = 0; i < drawing.TagCount; i++)
        {
            tags.Add(drawing.GetShaderPassName(i).Name);
        }

        // A state override is recorded only when the block's mask includes depth; its blend, cull
        // and other non-depth values are then the defaults, not the block's.
        var record = new DrawRecord
        {
            Kind = "renderers",
            Tags = tags,
            QueueMin = filtering.RenderQueueRange.LowerBound,
            QueueMax = filtering.RenderQueueRange.UpperBound,
            LayerMask = filtering.LayerMask,
            RenderingLayerMask = filtering.RenderingLayerMask,
            Sorting = drawing.Sorting.ToString(),
            StateOverride = (block.Mask & RenderStateMask.Depth) != 0
                ? StateRecord.From(RenderState.Default.WithDepth(block.DepthState.WriteEnabled, block.DepthState.CompareFunction))
                : null,
        };
        Current.Draws.Add(record);
        return record;
    }

    public DrawRecord BeginOther(string kind, string tag)
    {
        var record = new DrawRecord { Kind = kind, Tags = [tag] };
        Current.Draws.Add(record);
        return record;
    }

    public void Command(string text) => Current.Commands.Add(text);

    /// <summary>Stands for work the renderer does outside any queued pass (camera setup, final copy).</summary>
    private sealed class CameraSetupMarker : RenderPass
    {
        public CameraSetupMarker()
        {
            PassName = "Camera";
            Event = RenderPassEvent.BeforeRendering;
        }

        public override void Execute(RenderContext context, ref RenderingData renderingData)
        {
        }
    }
}
