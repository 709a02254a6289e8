using GameHall.Engine.Rendering;

namespace GameHall.Engine.Content;

/// <summary>Where a scene template's pictures and fonts come from. Each look-up returns null with a reason when it fails.</summary>
public abstract class SceneTemplateAssets
{
    public abstract Texture2D? LoadTexture(string name, out string? failure);

    public abstract Font? LoadFont(string name, out string? failure);
}
