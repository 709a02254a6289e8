using GameHall.Engine.Content;

namespace GameHall.Shell.Assets;

/// <summary>One queued asset request on a bundle; <see cref="AssetNames"/> null asks for the bundle itself.</summary>
public sealed class LoadABRequest(AssetType assetType, string[]? assetNames, Action<object?[]>? func)
{
    public AssetType AssetType = assetType;

    public string[]? AssetNames = assetNames;

    public Action<object?[]>? Func = func;
}
