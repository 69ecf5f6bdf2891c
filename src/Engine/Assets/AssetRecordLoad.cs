namespace Tavrin.Engine.Assets;

/// <summary>The pending part of an asset load: waits for its file to be read and decoded.</summary>
internal sealed class AssetRecordLoad(AssetRecord record, Action<AssetRecord> finish) : PendingLoad
{
    public AssetRecord Record { get; } = record;

    public override bool IsReady => Record.Decoding is { IsCompleted: true };

    public override bool IsSettled => Record.Finished || Record.Abandoned;

    public override void Finish() => finish(Record);

    public override void WaitForWorker() => Wait(Record.Decoding);
}
