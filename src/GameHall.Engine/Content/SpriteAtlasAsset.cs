namespace GameHall.Engine.Content;

/// <summary>A packed page texture and the sprites cut from it, found by name.</summary>
public sealed class SpriteAtlasAsset : ContentAsset
{
    private Dictionary<string, SpriteAsset> _sprites;

    public SpriteAtlasAsset(string name, TextureAsset texture, IEnumerable<SpriteAsset> sprites)
        : base(name)
    {
        Texture = texture;
        _sprites = new Dictionary<string, SpriteAsset>(StringComparer.Ordinal);
        foreach (var sprite in sprites)
        {
            _sprites[sprite.Name] = sprite;
        }
    }

    public override AssetType Type => AssetType.SpriteAtlas;

    public TextureAsset Texture { get; }

    public int SpriteCount => _sprites.Count;

    /// <summary>The sprite of that name, or null.</summary>
    public SpriteAsset? GetSprite(string name) => _sprites.GetValueOrDefault(name);

    /// <summary>All sprites, ordered by name.</summary>
    public IReadOnlyList<SpriteAsset> GetSprites() => [.. _sprites.Values.OrderBy(s => s.Name, StringComparer.Ordinal)];

    protected override void ReleaseData() => _sprites = new Dictionary<string, SpriteAsset>(StringComparer.Ordinal);
}
