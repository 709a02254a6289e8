namespace GameHall.Engine.Content;

/// <summary>TrueType font data; the text renderer rasterizes glyphs from it on demand.</summary>
public sealed class FontAsset : ContentAsset
{
    public FontAsset(string name, byte[] data)
        : base(name)
    {
        Data = data;
    }

    public override AssetType Type => AssetType.Font;

    public byte[] Data { get; private set; }

    protected override void ReleaseData() => Data = [];
}
