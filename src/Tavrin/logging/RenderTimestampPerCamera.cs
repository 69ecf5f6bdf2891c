using System.Diagnostics.CodeAnalysis;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;

namespace Tavrin;

/// <summary>
/// Measures how long the camera on its object takes to render one frame (wall clock, from its begin to
/// its end of rendering), sampled about every <c>frequency</c> seconds; the last sample is in <see cref="stamp"/>.
/// </summary>
public class RenderTimestampPerCamera : ScriptComponent
{
    /// <summary>Milliseconds the last sampled render of the camera took.</summary>
    public double stamp;

    private DateTime dt1;
    private float timer_start;
    private float timer_end;
    private float frequency = 2f;
    private Camera? thisCam;

    /// <summary>Samples taken so far; two samples may measure the same time, so <see cref="stamp"/> alone cannot tell.</summary>
    internal int SampleCount { get; private set; }

    /// <summary>Seconds between samples (the engine's time, advanced once per render of the camera).</summary>
    internal float Frequency { get => frequency; set => frequency = value; }

    protected override void OnEnable()
    {
        thisCam = GetComponent<Camera>();
        RenderPipeline.BeginCameraRendering += OnBeginRender;
        RenderPipeline.EndCameraRendering += OnEndRender;
    }

    protected override void OnDisable()
    {
        RenderPipeline.BeginCameraRendering -= OnBeginRender;
        RenderPipeline.EndCameraRendering -= OnEndRender;
    }

    [SuppressMessage("ApiDesign", "RS0030", Justification = "The diagnostics show local wall-clock time, as their contract asks.")]
    private void OnBeginRender(RenderContext context, Camera camera)
    {
        if (!ReferenceEquals(camera, thisCam))
        {
            return;
        }

        if (timer_start < frequency)
        {
            timer_start += Time.DeltaTime;
        }
        else
        {
            timer_start = 0;
            dt1 = DateTime.Now;
        }
    }

    [SuppressMessage("ApiDesign", "RS0030", Justification = "The diagnostics show local wall-clock time, as their contract asks.")]
    private void OnEndRender(RenderContext context, Camera camera)
    {
        if (!ReferenceEquals(camera, thisCam))
        {
            return;
        }

        if (timer_end < frequency)
        {
            timer_end += Time.DeltaTime;
        }
        else
        {
            timer_end = 0;
            stamp = (DateTime.Now - dt1).TotalMilliseconds;
            SampleCount++;
        }
    }
}
