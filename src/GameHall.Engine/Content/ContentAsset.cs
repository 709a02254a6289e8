using GameHall.Engine.Scene;

namespace GameHall.Engine.Content;

/// <summary>
/// An object loaded from a content bundle. Unloading its bundle "thoroughly" destroys it; a
/// destroyed asset compares equal to null like every engine object and drops its data.
/// </summary>
public abstract class ContentAsset : EngineObject
{
    protected ContentAsset(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public abstract AssetType Type { get; }

    public override string ToString() => Name + " (" + Type + ")";

    internal override void DestroyNow()
    {
        IsDestroyPending = false;
        IsDestroyed = true;
        ReleaseData();
    }

    /// <summary>Lets go of the asset's data once it is destroyed.</summary>
    protected abstract void ReleaseData();
}
