using GameHall.Engine.Content;

namespace GameHall.Shell.Assets;

/// <summary>A bundle in memory and how many served requests hold it.</summary>
public sealed class AssetBundleInfo(ContentBundle bundle)
{
    public ContentBundle m_AssetBundle = bundle;

    public int m_ReferencedCount;
}
