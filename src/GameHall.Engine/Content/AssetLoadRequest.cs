using GameHall.Engine.Routines;

namespace GameHall.Engine.Content;

/// <summary>An asset load that a routine can wait on; bundles are in memory, so it is done when handed out.</summary>
public sealed class AssetLoadRequest : IAsyncOperation
{
    internal AssetLoadRequest(ContentAsset? asset)
    {
        Asset = asset;
    }

    public bool IsDone => true;

    /// <summary>The loaded asset, or null when the bundle holds no asset of that name and type.</summary>
    public ContentAsset? Asset { get; }
}
