namespace Tavrin.Engine.Assets;

/// <summary>One asset of a package while anything holds it: shared by every handle of its location.</summary>
internal sealed class AssetRecord(ManifestEntry entry, IAssetLoader loader, AssetLoadContext context)
{
    public ManifestEntry Entry { get; } = entry;

    public IAssetLoader Loader { get; } = loader;

    public AssetLoadContext Context { get; set; } = context;

    /// <summary>The worker-thread half of the load: verified bytes, decoded.</summary>
    public Task<object>? Decoding { get; set; }

    public OperationStatus Status { get; set; }

    public EngineObject? Asset { get; set; }

    public string Error { get; set; } = string.Empty;

    public int Priority { get; set; }

    /// <summary>Live handles of this record; the record goes when the last one is released.</summary>
    public List<AssetHandle> Handles { get; } = [];

    /// <summary>Set once its main-thread half has started, so it runs only once.</summary>
    public bool Finished { get; set; }

    /// <summary>Set when the record was unloaded while its file was still being read.</summary>
    public bool Abandoned { get; set; }
}
