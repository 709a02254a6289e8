using GameHall.Shell.Core;

namespace GameHall.Shell.Assets;

/// <summary>The manager of the sprite atlases. Until its own work is built it keeps the base phases, so the start-up chain waits here.</summary>
public class AtlasManager : Manager
{
    /// <summary>Drops the cached atlases of a game.</summary>
    public virtual void RemoveSpriteAtlas(int gameID)
    {
    }
}
