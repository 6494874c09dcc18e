namespace Velk.Engine;

/// <summary>An asynchronous load of one asset of a bundle; <see cref="Asset"/> is null when it is missing or unreadable.</summary>
public sealed class AssetLoadOperation : AsyncOperation
{
    internal AssetLoadOperation()
    {
    }

    public EngineObject? Asset { get; private set; }

    public T? GetAsset<T>() where T : EngineObject => Asset as T;

    internal void ReportProgress(float value) => Progress = value;

    internal void Finish(EngineObject? asset)
    {
        if (IsDone)
            return;
        Asset = asset;
        Complete();
    }
}
