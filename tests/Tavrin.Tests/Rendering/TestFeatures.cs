/*
 * Supplies render passes and features that tests plug into the pipeline to watch it work. A
 * ListFeature hands its passes to the renderer, and each RecordingPass then writes its setup,
 * execute and cleanup calls to a log. StoredSettingsFeature enqueues nothing and only shows which
 * settings it had when it was created.
 */
using Tavrin.Engine.Rendering;

namespace Tavrin.Tests.Rendering;

/// <summary>Records what the pipeline asks of passes, in order.</summary>
public sealed class RecordingPass : RenderPass
{
    public RecordingPass(string name, RenderPassEvent evt, List<string> log, PassInput input = PassInput.None)
    {
        PassName = name;
        Event = evt;
        Log = log;
        ConfigureInput(input);
    }

    /// <summary>
    /// The list belongs to the caller, so several passes given the same one leave a single sequence
    /// that shows their relative order.
    /// </summary>
    public List<string> Log { get; }

    public Action<RenderContext, RenderingData>? OnExecute { get; set; }

    public Action<CommandBuffer>? OnCleanup { get; set; }

    public override void OnCameraSetup(CommandBuffer cmd, ref RenderingData renderingData) => Log.Add("setup " + PassName);

    public override void Execute(RenderContext context, ref RenderingData renderingData)
    {
        Log.Add("execute " + PassName);
        // The entry is logged before the hook runs, so it stays even if the hook throws. The hook
        // takes its data by value, and assigning to its parameter does not reach the pipeline.
        OnExecute?.Invoke(context, renderingData);
    }

    public override void OnCameraCleanup(CommandBuffer cmd)
    {
        Log.Add("cleanup " + PassName);
        OnCleanup?.Invoke(cmd);
    }
}

/// <summary>Enqueues the passes it is given; records what the renderer had queued when it was asked.</summary>
public sealed class ListFeature : RendererFeature
{
    public List<RenderPass> Passes { get; } = [];

    public Action<CameraRenderer>? OnAdd { get; set; }

    public int Created { get; private set; }

    public override void Create() => Created++;

    public override void AddRenderPasses(CameraRenderer renderer, ref RenderingData renderingData)
    {
        // Runs before the loop, so the hook sees the renderer without this feature's own passes
        // from this call.
        OnAdd?.Invoke(renderer);
        foreach (var p in Passes)
        {
            renderer.EnqueuePass(p);
        }
    }
}

/// <summary>A feature with stored settings, restored from a renderer configuration.</summary>
public sealed class StoredSettingsFeature : RendererFeature
{
    /// <summary>
    /// Gives a test access to an instance it did not construct itself. Each Create overwrites it,
    /// so read it before another feature of this type is created.
    /// </summary>
    public static StoredSettingsFeature? LastCreated;

    public Settings settings = new();

    public int createdWithLayers;

    public override void Create()
    {
        LastCreated = this;
        // Copied during Create to show whether settings were restored by then: 20 is the default,
        // so a configuration must store another number to tell the two apart.
        createdWithLayers = settings.Layers;
    }

    public override void AddRenderPasses(CameraRenderer renderer, ref RenderingData renderingData)
    {
    }

    public sealed class Settings
    {
        public string tag = "Fur";
        public int Layers = 20;
        public RenderPassEvent PassEvent = RenderPassEvent.AfterSkybox;
        public Filter filter = new();
        public string[] names = ["A", "B"];
    }

    public sealed class Filter
    {
        public int LayerMask = -1;
        public int Queue = 2000;
    }
}
