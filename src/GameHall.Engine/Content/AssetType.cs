namespace GameHall.Engine.Content;

/// <summary>The kinds of asset a content bundle can hold; the names are those written in "bundle.json".</summary>
public enum AssetType
{
    TextAsset,
    Texture,
    Sprite,
    SpriteAtlas,
    Font,
    AudioClip,
    SceneTemplate,
    BundleManifest,
}
